using Kestro.Packages;

namespace KXFramework;

/// <summary>What the latest launch started from, for the update flow to compare with and to protect.</summary>
internal static class LaunchRecord
{
    private static Dictionary<string, Manifest?> s_StartedWith = [];
    private static PackageVersionInfo[] s_Rejected = [];
    private static bool s_RestartTakesUpdates;

    /// <summary>Notes the manifests now in use by a document's launcher packages.</summary>
    /// <param name="rejected">The stored document, if the launcher could not start from it.</param>
    public static void Note(LatestVersionInfo? started, LatestVersionInfo? rejected, bool restartTakesUpdates)
    {
        s_StartedWith = [];
        foreach (PackageVersionInfo entry in started?.PackageVersions ?? [])
        {
            if (entry.PackageType == PackageVersionInfo.LauncherPackageType)
            {
                s_StartedWith[entry.PackageName!] = PackageSystem.Find(entry.PackageName)?.Manifest;
            }
        }

        s_Rejected = rejected?.PackageVersions ?? [];
        s_RestartTakesUpdates = restartTakesUpdates;
    }

    /// <summary>The manifest that the running app shell came from; null for an ordinary package.</summary>
    public static Manifest? StartedWith(string packageName) => s_StartedWith.GetValueOrDefault(packageName);

    /// <summary>Whether a restart would bring other bundles of that tag. Not so for a version that was just rejected: it would be again, for ever.</summary>
    public static bool IsOutdated(ResourcePackage package, string tag) =>
        s_RestartTakesUpdates
        && StartedWith(package.Name) is { } started
        && package.Manifest is { } latest
        && !Array.Exists(s_Rejected, entry => entry.PackageName == package.Name && entry.PackageVersion == latest.PackageVersion)
        && !started.BundlesTagged(tag).Select(bundle => bundle.Sha256).ToHashSet().SetEquals(latest.BundlesTagged(tag).Select(bundle => bundle.Sha256));
}
