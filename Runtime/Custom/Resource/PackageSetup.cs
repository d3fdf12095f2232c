using Kestro.Packages;

namespace KXFramework;

/// <summary>What the launcher's package step and the resource check share.</summary>
internal static class PackageSetup
{
    /// <summary>The file systems of a play mode: the application's own first, then the one that downloads.</summary>
    public static FileSystemParameters[] FileSystemsFor(PackagePlayMode playMode) => playMode switch
    {
        PackagePlayMode.EditorSimulation => [FileSystemParameters.Editor()],
        PackagePlayMode.Offline => [BuiltIn()],
        PackagePlayMode.Host => [BuiltIn(), FileSystemParameters.Cache(RemoteServices.Instance, new DefaultDecryption())],
        PackagePlayMode.Web => [FileSystemParameters.WebServer(), FileSystemParameters.WebRemote(RemoteServices.Instance)],
        _ => [],
    };

    /// <summary>Initialises a package. A launcher package gets the launcher's parameters, also when the check is the first to meet it.</summary>
    public static PackageOperation InitializeAsync(ResourcePackage package, PackageVersionInfo entry, PackagePlayMode playMode)
    {
        FileSystemParameters[] fileSystems = FileSystemsFor(playMode);
        if (entry.IsLauncher && playMode == PackagePlayMode.Host)
        {
            fileSystems[0].With(FileSystemParameters.CopyBuiltInManifest, true);
            fileSystems[1].With(FileSystemParameters.InstallClearMode, InstallClearMode.None);
        }

        if (entry is { IsLauncher: true, IsVideo: true } && playMode is PackagePlayMode.Offline or PackagePlayMode.Host)
        {
            Array.ForEach(fileSystems, fileSystem => fileSystem.With(FileSystemParameters.AppendFileExtension, true));
        }

        return package.InitializeAsync(playMode, fileSystems);
    }

    public static string? VersionFor(PackageVersionInfo entry, PackagePlayMode playMode) =>
        playMode == PackagePlayMode.EditorSimulation ? "Simulate" : entry.PackageVersion;

    public static PackageOperation UpdateManifestAsync(ResourcePackage package, PackageVersionInfo entry, PackagePlayMode playMode) =>
        package.UpdateManifestAsync(VersionFor(entry, playMode), ResourceGroup.TimeoutSeconds);

    private static FileSystemParameters BuiltIn() => FileSystemParameters.BuiltIn(new DefaultDecryption());
}
