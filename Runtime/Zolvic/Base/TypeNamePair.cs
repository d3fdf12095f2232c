namespace Zolvic;

/// <summary>The key of state machines, object pools and data tables. No name counts as the empty name.</summary>
internal readonly record struct TypeNamePair
{
    public TypeNamePair(Type? type, string? name)
    {
        Type = type;
        Name = name ?? "";
    }

    public Type? Type { get; }

    public string Name { get; }

    public override string ToString()
    {
        string typeName = Check.NotNull(Type, "Type is invalid.").FullName!;
        return string.IsNullOrEmpty(Name) ? typeName : Utility.Text.Format("{0}.{1}", typeName, Name);
    }
}
