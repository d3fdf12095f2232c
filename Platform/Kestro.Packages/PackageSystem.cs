namespace Kestro.Packages;

/// <summary>Where the files of a package come from.</summary>
public enum PackagePlayMode
{
    /// <summary>A content folder, read as it is.</summary>
    EditorSimulation,

    /// <summary>The built-in files only.</summary>
    Offline,

    /// <summary>The built-in files, and a cache filled from a content server.</summary>
    Host,

    /// <summary>Unscrambled files, fetched when they are needed.</summary>
    Web,
    Custom,
}

/// <summary>The application's asset packages by name. Main thread only; the packages outlive a change of scene.</summary>
public static class PackageSystem
{
    private static Dictionary<string, ResourcePackage>? s_Packages;

    public static bool IsInitialized => s_Packages != null;

    public static IReadOnlyCollection<ResourcePackage> All => Packages.Values;

    private static Dictionary<string, ResourcePackage> Packages =>
        s_Packages ?? throw new InvalidOperationException("The package system is not initialised.");

    /// <summary>Initialises the system, unless that has been done.</summary>
    public static void Initialize() => s_Packages ??= [];

    /// <summary>Creates a package. A name that is taken, or that could leave its folder, is an <see cref="ArgumentException"/>.</summary>
    public static ResourcePackage Create(string name)
    {
        var package = new ResourcePackage(PackageLayout.CheckName(name, "package name"));
        return Packages.TryAdd(name, package) ? package : throw new ArgumentException($"The package '{name}' already exists.");
    }

    /// <summary>The package of that name, or null.</summary>
    public static ResourcePackage? Find(string? name) => name == null ? null : s_Packages?.GetValueOrDefault(name);

    /// <summary>Destroys the package of that name, if there is one, and frees the name once its downloads have stopped.</summary>
    public static async Task RemoveAsync(string name)
    {
        if (Find(name) is { } package)
        {
            await package.DestroyAsync();
            if (Find(name) == package)
            {
                Packages.Remove(name);
            }
        }
    }

    /// <summary>Destroys every package without waiting, and leaves the system uninitialised.</summary>
    public static void Shutdown()
    {
        foreach (ResourcePackage package in s_Packages?.Values.ToArray() ?? [])
        {
            package.DestroyAsync();
        }

        s_Packages = null;
        ContentHosts.Forget();
    }
}
