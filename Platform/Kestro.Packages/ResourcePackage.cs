namespace Kestro.Packages;

/// <summary>A named, versioned set of assets. Main thread only.</summary>
public sealed class ResourcePackage
{
    private readonly CancellationTokenSource m_Destroyed = new();
    private readonly List<ResourceDownloaderOperation> m_Downloads = [];
    private readonly AssetLoader m_Loader;
    private PackageFileSystem[] m_FileSystems = [];
    private PackageOperation? m_Initialization;
    private int m_ManifestUpdates;

    internal ResourcePackage(string name)
    {
        Name = name;
        m_Loader = new AssetLoader(this);
    }

    public string Name { get; }

    public PackagePlayMode PlayMode { get; private set; }

    /// <summary>How the initialisation stands; <see cref="OperationStatus.None"/> before it and after destruction.</summary>
    public OperationStatus InitializeStatus => m_Destroyed.IsCancellationRequested ? OperationStatus.None : m_Initialization?.Status ?? OperationStatus.None;

    /// <summary>The version in use; null before the first manifest update.</summary>
    public Manifest? Manifest { get; private set; }

    /// <summary>How many handles have not been released.</summary>
    public int HandleCount => m_Loader.HandleCount;

    public int OpenBundleCount => m_Loader.OpenBundles.Count();

    internal CacheFileSystem? Cache { get; private set; }

    internal CancellationToken Destroyed => m_Destroyed.Token;

    private Manifest ActiveManifest => Manifest ?? throw new InvalidOperationException($"Package '{Name}' has no manifest yet.");

    /// <summary>Sets the package up with its file systems, which are consulted in the order given; once only.</summary>
    public PackageOperation InitializeAsync(PackagePlayMode playMode, params FileSystemParameters[] fileSystems)
    {
        if (m_Initialization != null)
        {
            throw new InvalidOperationException($"Package '{Name}' has already been initialised.");
        }

        PlayMode = playMode;
        return m_Initialization = new PackageOperation(() =>
        {
            if (playMode is < PackagePlayMode.EditorSimulation or >= PackagePlayMode.Custom)
            {
                throw new NotSupportedException($"The play mode {playMode} is not supported.");
            }

            m_FileSystems = Array.ConvertAll(fileSystems, parameters => parameters.Create(Name));
            CacheFileSystem? cache = Cache = m_FileSystems.OfType<CacheFileSystem>().FirstOrDefault();
            BuiltInFileSystem? builtIn = m_FileSystems.OfType<BuiltInFileSystem>().FirstOrDefault();
            return cache != null ? Engine.Current.MainThread.Receive(Task.Run(() => cache.Prepare(builtIn)))
                : builtIn is { Exists: false } ? throw new DirectoryNotFoundException($"Package '{Name}' is not in the built-in data.")
                : Task.CompletedTask;
        });
    }

    /// <summary>Moves the package to a version that is built in, cached or on the content server. Loaded assets stay as they are.</summary>
    public PackageOperation UpdateManifestAsync(string? version, int timeoutSeconds) => new(async () =>
    {
        string wanted = PackageLayout.CheckName(version, $"version of package '{Name}'");
        if (InitializeStatus != OperationStatus.Succeed)
        {
            throw new InvalidOperationException($"Package '{Name}' is not initialised.");
        }

        int update = ++m_ManifestUpdates;
        if (Manifest?.PackageVersion != wanted || PlayMode == PackagePlayMode.EditorSimulation)
        {
            Manifest found = await Engine.Current.MainThread.Receive(Task.Run(() => FindManifestAsync(wanted, TimeSpan.FromSeconds(timeoutSeconds))));
            Manifest = update == m_ManifestUpdates ? found : throw new OperationCanceledException("The manifest update was overtaken.");
        }
    });

    /// <summary>Whether the version in use has an asset at that location.</summary>
    public bool HasLocation(string location) => Manifest?.BundleOf(location) != null;

    /// <summary>The locations of the assets that carry a tag.</summary>
    public string[] GetLocations(string tag) => [.. ActiveManifest.BundlesTagged(tag).SelectMany(bundle => bundle.Assets)];

    /// <summary>
    /// Starts to load a <see cref="TextAsset"/> or a <see cref="Texture"/>; without a type the extension decides. A higher priority
    /// starts sooner.
    /// </summary>
    public AssetHandle LoadAssetAsync(string location, Type? type, uint priority = 0) => new AssetHandle().Load(m_Loader, new(location, type, priority));

    /// <summary>Loads an asset and returns its finished handle.</summary>
    public AssetHandle LoadAssetSync(string location, Type? type) => new AssetHandle().Load(m_Loader, new(location, type, Blocking: true));

    /// <summary>Checks a raw file and returns its finished handle.</summary>
    public RawFileHandle LoadRawFileSync(string location) => new RawFileHandle().Load(m_Loader, new(location, typeof(FileInfo), Blocking: true));

    /// <summary>
    /// Replaces the loaded scene with one of this package, which ends a framework that lives in it. The location may leave out
    /// the extension <c>.scene</c>.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, uint priority = 0) =>
        new SceneHandle().Load(m_Loader, new(HasLocation(location + ".scene") ? location + ".scene" : location, typeof(TextAsset), priority));

    /// <summary>Releases every handle, for when none of their holders is left.</summary>
    public void ReleaseAllHandles() => m_Loader.ReleaseAll();

    /// <summary>A downloader for the files that are neither built in nor cached: all of them, or those with a tag.</summary>
    public ResourceDownloaderOperation CreateDownloader(int maxConcurrent, int retries, int timeoutSeconds, string? tag = null) => new(
        this,
        (tag == null ? ActiveManifest.Bundles : ActiveManifest.BundlesTagged(tag)).Where(bundle => FileSystemOf(bundle) == null),
        maxConcurrent,
        retries,
        TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>Deletes the cached files that are not open and belong neither to the version in use nor to <paramref name="spared"/>.</summary>
    public PackageOperation ClearUnusedBundlesAsync(params Manifest[] spared) => new(() =>
    {
        BundleEntry[] kept = [.. ActiveManifest.Bundles, .. spared.SelectMany(manifest => manifest.Bundles), .. m_Loader.OpenBundles];
        return Engine.Current.MainThread.Receive(Task.Run(() => Cache?.ClearAllBut(kept)));
    });

    /// <summary>Releases every handle, stops the package's downloads and waits for them.</summary>
    public PackageOperation DestroyAsync() => new(async () =>
    {
        m_Destroyed.Cancel();
        m_ManifestUpdates++;
        Manifest = null;
        ReleaseAllHandles();
        foreach (ResourceDownloaderOperation download in m_Downloads.ToArray())
        {
            await download;
        }
    });

    internal PackageFileSystem? FileSystemOf(BundleEntry bundle) => Array.Find(m_FileSystems, fileSystem => fileSystem.Contains(bundle));

    internal void Watch(ResourceDownloaderOperation download)
    {
        m_Downloads.Add(download);
        download.Completed += done => m_Downloads.Remove(done);
    }

    private Task<Manifest> FindManifestAsync(string version, TimeSpan silence)
    {
        foreach (PackageFileSystem fileSystem in m_FileSystems)
        {
            if (fileSystem.FindManifest(version) is { } manifest)
            {
                return Task.FromResult(manifest);
            }
        }

        return Cache?.FetchManifestAsync(version, silence, Destroyed)
            ?? throw new FileNotFoundException($"Version '{version}' of package '{Name}' is not in the application's data.");
    }
}
