namespace Kestro.Packages;

/// <summary>What a cache drops when the application has been installed over an earlier one.</summary>
public enum InstallClearMode
{
    None,

    /// <summary>The cached manifests, which are then fetched again; the default.</summary>
    Manifests,
}

/// <summary>Describes one file system of a package.</summary>
public sealed class FileSystemParameters
{
    /// <summary>A flag: cached files keep their extension, for programs that go by it. Built-in files always have theirs.</summary>
    public const string AppendFileExtension = "APPEND_FILE_EXTENSION";

    /// <summary>A flag on a built-in file system: its manifest is copied into the package's cache, and so outlasts a new install.</summary>
    public const string CopyBuiltInManifest = "COPY_BUILDIN_PACKAGE_MANIFEST";

    /// <summary>An <see cref="Packages.InstallClearMode"/> on a cache.</summary>
    public const string InstallClearMode = "INSTALL_CLEAR_MODE";

    private readonly Dictionary<string, object> m_Values = [];
    private readonly Func<string, FileSystemParameters, PackageFileSystem> m_Create;

    private FileSystemParameters(Func<string, FileSystemParameters, PackageFileSystem> create) => m_Create = create;

    /// <summary>Reads a content folder as it is; by default the one that holds <see cref="Device.ProjectDataFolder"/>.</summary>
    public static FileSystemParameters Editor(string? contentFolder = null) =>
        new((package, _) => new EditorFileSystem(package, contentFolder ?? Path.GetFullPath(Path.Combine(Device.ProjectDataFolder, ".."))));

    /// <summary>The files that ship in the read-only data folder.</summary>
    public static FileSystemParameters BuiltIn(IDecryptionService? decryption) =>
        new((package, self) => new BuiltInFileSystem(package, decryption, self.Get(CopyBuiltInManifest, false)));

    /// <summary>The files downloaded from a content server.</summary>
    public static FileSystemParameters Cache(IRemoteServices remote, IDecryptionService? decryption) => CacheIn("", remote, decryption);

    /// <summary>The unscrambled files that are served with the application.</summary>
    public static FileSystemParameters WebServer() => BuiltIn(null);

    /// <summary>The unscrambled files of a content server, kept in a web cache of their own.</summary>
    public static FileSystemParameters WebRemote(IRemoteServices remote) => CacheIn(".web", remote, null);

    /// <summary>Sets one of the parameters named by this class's constants.</summary>
    public FileSystemParameters With(string name, object value)
    {
        m_Values[name] = name is AppendFileExtension or CopyBuiltInManifest or InstallClearMode
            ? value
            : throw new ArgumentException($"'{name}' is not a file-system parameter.", nameof(name));
        return this;
    }

    internal PackageFileSystem Create(string package) => m_Create(package, this);

    private static FileSystemParameters CacheIn(string subfolder, IRemoteServices remote, IDecryptionService? decryption) =>
        new((package, self) => new CacheFileSystem(package, Path.Combine(Device.CacheFolder, subfolder, package), remote, decryption)
        {
            KeepsExtensions = self.Get(AppendFileExtension, false),
            ClearMode = self.Get(InstallClearMode, Packages.InstallClearMode.Manifests),
        });

    private T Get<T>(string name, T otherwise) => m_Values.TryGetValue(name, out object? value) ? (T)value : otherwise;
}
