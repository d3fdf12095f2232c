using Kestro.Packages;

namespace KXFramework;

/// <summary>What the latest launch started from, for the update flow to compare with and to protect.</summary>
internal static class LaunchRecord
{
    private static Manifest[] s_Started = [];
    private static Manifest[] s_Stored = [];

    /// <summary>The application version of the built-in document, if the launcher uses the stored one; null otherwise.</summary>
    public static int? InstalledVersion { get; private set; }

    public static void Begin(int? installedVersion) => (InstalledVersion, s_Started, s_Stored) = (installedVersion, [], []);

    /// <summary>Notes the manifests now in use as those of the stored shell, which a later launch may need though this one does not.</summary>
    public static void NoteStored(LatestVersionInfo document) => s_Stored = ManifestsOf(document);

    /// <summary>Notes the manifests now in use as those of the shell that runs.</summary>
    public static void NoteStarted(LatestVersionInfo document) => s_Started = ManifestsOf(document);

    /// <summary>The manifest that the running app shell came from; null for an ordinary package.</summary>
    public static Manifest? StartedWith(string packageName) => Array.Find(s_Started, manifest => manifest.PackageName == packageName);

    /// <summary>The versions of a package that a launch may need until a new document is stored.</summary>
    public static Manifest[] NeededVersionsOf(string packageName) => [.. s_Started.Concat(s_Stored).Where(manifest => manifest.PackageName == packageName)];

    /// <summary>Whether a restart would bring other bundles of that tag.</summary>
    public static bool IsOutdated(ResourcePackage package, string tag)
    {
        bool restartTakesUpdates = InstalledVersion != null;
        if (!restartTakesUpdates || StartedWith(package.Name) is not { } started || package.Manifest is not { } latest)
        {
            return false;
        }

        return !ShellTrial.IsSpent(latest) && !HashesOf(started, tag).SetEquals(HashesOf(latest, tag));
    }

    private static HashSet<string> HashesOf(Manifest manifest, string tag) => [.. manifest.BundlesTagged(tag).Select(bundle => bundle.Sha256)];

    private static Manifest[] ManifestsOf(LatestVersionInfo document) =>
        [.. document.LauncherPackages.Select(entry => PackageSystem.Find(entry.PackageName)!.Manifest!)];
}
