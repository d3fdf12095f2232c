using Kestro;

namespace Vistrel;

/// <summary>The two names in <c>ui://Package/Item</c>.</summary>
public readonly record struct ItemUrl(string Package, string Item)
{
    public const string Scheme = "ui://";

    /// <summary>Null for a text of any other form.</summary>
    public static ItemUrl? Parse(string? url) =>
        url != null && url.StartsWith(Scheme, StringComparison.Ordinal) && url[Scheme.Length..].Split('/', 2) is [{ Length: > 0 } package, var item]
            ? new ItemUrl(package, item)
            : null;
}

/// <summary>Asks for the asset of an item; the answer comes, then or later, through <see cref="PackageItem.SetAsset"/>.</summary>
public delegate void ResourceCallback(string name, string extension, Type assetType, PackageItem item);

/// <summary>A named set of items from which widgets are created.</summary>
public sealed class WidgetPackage
{
    private static readonly Dictionary<string, WidgetPackage> s_Packages = [];

    private readonly Dictionary<string, PackageItem> m_Items;

    private WidgetPackage(PackageFile file, string assetNamePrefix, ResourceCallback loadResource)
    {
        Name = Path.GetFileName(assetNamePrefix);
        AssetNamePrefix = assetNamePrefix;
        LoadResource = loadResource;
        Dependencies = file.Dependencies;
        m_Items = file.Items.ToDictionary(item => item.Key, item => new PackageItem(this, item.Key, item.Value));
    }

    public static IReadOnlyCollection<WidgetPackage> All => s_Packages.Values;

    public string Name { get; }

    /// <summary>The names of the packages whose items this one uses directly.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    internal string AssetNamePrefix { get; }

    internal ResourceCallback LoadResource { get; }

    internal bool IsRegistered => Find(Name) == this;

    /// <summary>Registers a package, or writes the mistake in its description to the console and returns null.</summary>
    /// <param name="assetNamePrefix">Ends with the package's name. A picture's asset is this prefix, an underscore and its file name.</param>
    public static WidgetPackage? Add(byte[] description, string assetNamePrefix, ResourceCallback loadResource)
    {
        try
        {
            var package = new WidgetPackage(JsonValue.Parse(description, assetNamePrefix + "_vtu.bytes").Read<PackageFile>(), assetNamePrefix, loadResource);

            // Packages end with the root, so there must be one.
            _ = Root.Instance;
            return s_Packages.TryAdd(package.Name, package) ? package : throw new InvalidDataException($"UI package '{package.Name}' is already registered.");
        }
        catch (InvalidDataException exception)
        {
            EngineConsole.Error(exception.Message);
            return null;
        }
    }

    /// <summary>The registered package of that name, or null.</summary>
    public static WidgetPackage? Find(string name) => s_Packages.GetValueOrDefault(name);

    /// <summary>Removes a registered package and lets go of its textures.</summary>
    public static void Remove(string name)
    {
        if (!s_Packages.Remove(name, out WidgetPackage? package))
        {
            throw new KeyNotFoundException($"UI package '{name}' is not registered.");
        }

        foreach (PackageItem item in package.m_Items.Values)
        {
            item.ReleaseTexture();
        }
    }

    /// <summary>Creates the widget of an item, or writes a warning and returns null.</summary>
    public static Widget? CreateObject(string packageName, string itemName) => CreateObjectFromUrl($"{ItemUrl.Scheme}{packageName}/{itemName}");

    /// <inheritdoc cref="CreateObject"/>
    /// <param name="warn">Gets the warning in place of the console.</param>
    public static Widget? CreateObjectFromUrl(string? url, Action<string>? warn = null) => WidgetBuilder.Build(url, warn ?? EngineConsole.Warning);

    /// <summary>The item of that name, or null.</summary>
    public PackageItem? FindItem(string name) => m_Items.GetValueOrDefault(name);

    internal static void RemoveAll() => Array.ForEach([.. s_Packages.Keys], Remove);

    private sealed class PackageFile
    {
        public string[] Dependencies = [];
        public required Dictionary<string, WidgetDescription> Items = [];
    }
}
