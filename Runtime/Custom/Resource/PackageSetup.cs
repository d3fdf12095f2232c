using Kestro.Packages;

namespace KXFramework;

/// <summary>What the launcher's package step and the resource check share.</summary>
internal static class PackageSetup
{
    /// <summary>The file systems of a play mode: the application's own first, then the one that downloads.</summary>
    public static FileSystemParameters[] FileSystemsFor(PackagePlayMode playMode) => playMode switch
    {
        PackagePlayMode.EditorSimulation => [FileSystemParameters.Editor()],
        PackagePlayMode.Offline => [FileSystemParameters.BuiltIn(new DefaultDecryption())],
        PackagePlayMode.Host => [FileSystemParameters.BuiltIn(new DefaultDecryption()), FileSystemParameters.Cache(RemoteServices.Instance, new DefaultDecryption())],
        PackagePlayMode.Web => [FileSystemParameters.WebServer(), FileSystemParameters.WebRemote(RemoteServices.Instance)],
        _ => [],
    };

    public static string? VersionFor(PackageVersionInfo entry, PackagePlayMode playMode) => playMode == PackagePlayMode.EditorSimulation ? "Simulate" : entry.PackageVersion;

    public static PackageOperation UpdateManifestAsync(ResourcePackage package, PackageVersionInfo entry, PackagePlayMode playMode) =>
        package.UpdateManifestAsync(VersionFor(entry, playMode), ResourceGroup.TimeoutSeconds);
}
