namespace Zolvic;

/// <summary>A pooled box for a value, such as the named data of a state machine.</summary>
public abstract class Variable : IReference
{
    public abstract void Clear();
}

/// <inheritdoc/>
public class Variable<T> : Variable
{
    public T? Value { get; set; }

    public override void Clear() => Value = default;
}
