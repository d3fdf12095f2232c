namespace KXFramework;

/// <summary>The version document: which packages exist, at which versions, and where they are served.</summary>
public class LatestVersionInfo
{
    /// <summary>Where the built-in copy lies in the read-only data folder.</summary>
    public const string BuiltInPath = "tlv/LatestVersion.json";

    /// <summary>The key under which the document of the last successful update is stored.</summary>
    public const string StoreKey = "LaunchAssetPackageVersion";

    /// <summary>Where a player gets the newer application.</summary>
    public string? ForceUpdateUrl;
    public string? ResourceUrl;
    public string? FallbackResourceUrl;

    /// <summary>The application version that the content needs; also the version folder on the content server.</summary>
    public int ForceUpdateVersion;
    public int BuildVersion;
    public PackageVersionInfo[]? PackageVersions;
    public string? CustomData;

    /// <summary>Whether the document has the package list that every step relies on.</summary>
    internal bool IsValid => PackageVersions != null && Array.TrueForAll(PackageVersions, entry => entry != null);

    internal IEnumerable<PackageVersionInfo> LauncherPackages => PackageVersions!.Where(entry => entry.IsLauncher);
}

/// <summary>One package of the version document.</summary>
public class PackageVersionInfo
{
    public const int LauncherPackageType = 1;

    public string? PackageName;
    public string? PackageVersion;

    /// <summary><see cref="LauncherPackageType"/> for a package that the launcher prepares before any code runs.</summary>
    public int PackageType;
    public bool IsVideo;

    internal bool IsLauncher => PackageType == LauncherPackageType;
}
