/*
 * Hands out counted leases on the assets and raw files of one package, so that handles asking for
 * the same one share a single load and, for assets, an open bundle. Lease joins or starts the
 * load, on the caller's thread or through LoadQueue; the holder then awaits ReceiveAsync and ends
 * with Release or Fail. The last lease drops the asset, and Free closes the bundle once nothing in
 * it is held or still loading. The collections and counts have no lock, so leases must be taken
 * and released on one thread, though reads run on others.
 */
namespace Kestro.Packages;

internal sealed record LoadRequest(string Location, Type? Type, uint Priority = 0, bool Blocking = false);

/// <summary>One handle's share of an asset that is loaded or being loaded.</summary>
internal sealed class AssetLease(Task<object> loading, Action<AssetLease> giveBack)
{
    public object? Asset { get; private set; }

    public bool IsReleased { get; private set; }

    public bool HasFailed { get; private set; }

    /// <summary>Takes the result on the main thread. The load itself never needs that thread, so blocking on it is safe.</summary>
    public async Task ReceiveAsync(bool blocking)
    {
        object asset = blocking || loading.IsCompleted ? loading.GetAwaiter().GetResult() : await Engine.Current.MainThread.Receive(loading);
        // A release can come during the await above, after which Free may dispose of the asset, so
        // it must not be handed out.
        Asset = IsReleased ? throw new InvalidOperationException("The handle was released before its load ended.") : asset;
    }

    public void Fail()
    {
        // Set ahead of Release, which turns IsReleased on. A lease that its holder had already
        // released keeps false, so its handle reports a release and not a failure.
        HasFailed = !IsReleased;
        Release();
    }

    public void Release()
    {
        // A second pass would lower Users twice and free an asset that another handle still holds.
        if (!IsReleased)
        {
            IsReleased = true;
            Asset = null;
            giveBack(this);
        }
    }
}

/// <summary>Shares the open bundles and loaded assets of one package between their handles.</summary>
internal sealed class AssetLoader(ResourcePackage package)
{
    private static readonly TimeSpan s_WebSilence = TimeSpan.FromSeconds(60);

    // Keyed by content, so that a new version of the package never gets the old version's bundle.
    private readonly Dictionary<string, OpenBundle> m_Bundles = [];
    private readonly HashSet<AssetLease> m_Leases = [];

    public string PackageName => package.Name;

    public int HandleCount => m_Leases.Count;

    /// <summary>
    /// Lists a bundle or raw file from its first lease, even before it is opened, but no longer
    /// once its last asset is given up.
    /// </summary>
    public IEnumerable<BundleEntry> OpenBundles => m_Bundles.Values.Select(bundle => bundle.Entry);

    public AssetLease Lease(LoadRequest request)
    {
        Manifest manifest = package.Manifest ?? throw new InvalidOperationException("The package has no manifest.");
        BundleEntry entry = manifest.BundleOf(request.Location) ?? throw new FileNotFoundException("The package has no such asset.");
        Type type = ChooseType(request, manifest.IsRaw);

        string bundleKey = entry.Name + entry.Sha256;
        // The type is the resolved one, so an untyped request for "a.png" shares the key
        // "a.png:Texture" with a request for a Texture.
        string assetKey = request.Location + ":" + type.Name;
        OpenBundle bundle = m_Bundles.GetValueOrDefault(bundleKey) ?? (m_Bundles[bundleKey] = new OpenBundle(entry, manifest.IsScrambled));
        if (!bundle.Assets.TryGetValue(assetKey, out SharedAsset? asset))
        {
            Task<object> Read() => ReadAsync(bundle, request with { Type = type });
            // The first request settles priority and thread; later ones join its task, and a
            // blocking one waits for it in ReceiveAsync.
            bundle.Assets[assetKey] = asset = new SharedAsset(request.Blocking ? Read() : LoadQueue.Run(request.Priority, Read));
        }

        asset.Users++;
        var lease = new AssetLease(asset.Loading, released =>
        {
            m_Leases.Remove(released);
            if (--asset.Users == 0)
            {
                // Removed before Free looks at Assets, and so that a later lease starts a new load
                // instead of joining one about to be disposed of.
                bundle.Assets.Remove(assetKey);
                if (bundle.Assets.Count == 0)
                {
                    m_Bundles.Remove(bundleKey);
                }

                Free(asset, bundle);
            }
        });
        m_Leases.Add(lease);
        return lease;
    }

    public void ReleaseAll()
    {
        foreach (AssetLease lease in m_Leases.ToArray())
        {
            lease.Release();
        }
    }

    private static Type ChooseType(LoadRequest request, bool isRaw)
    {
        if (isRaw != (request.Type == typeof(FileInfo)))
        {
            throw new InvalidOperationException(isRaw ? "It is a raw file, not an asset." : "It is an asset, not a raw file.");
        }

        if (request.Type == null || request.Type == typeof(object))
        {
            return Path.GetExtension(request.Location).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".webp" ? typeof(Texture) : typeof(TextAsset);
        }

        return isRaw || request.Type == typeof(TextAsset) || request.Type == typeof(Texture)
            ? request.Type
            : throw new NotSupportedException($"{request.Type.Name} is not an asset type.");
    }

    private static async void Free(SharedAsset asset, OpenBundle bundle)
    {
        // A load that was given up still reads from the bundle until it ends.
        bundle.Draining++;
        // The cast is needed because SuppressThrowing is refused on a Task with a result. A failed
        // load must not throw here, since nobody awaits this method.
        await ((Task)asset.Loading).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        if (asset.Loading.IsCompletedSuccessfully)
        {
            (asset.Loading.Result as IDisposable)?.Dispose();
        }

        // If two assets are given up while loading, Draining goes from 2 to 1 as the first ends,
        // and only the second closes the bundle.
        if (--bundle.Draining == 0 && bundle.Assets.Count == 0 && bundle.Opening is { IsCompletedSuccessfully: true } opened)
        {
            opened.Result.Dispose();
        }
    }

    private async Task<object> ReadAsync(OpenBundle bundle, LoadRequest request)
    {
        if (request.Type == typeof(FileInfo))
        {
            return new FileInfo((await LocateAsync(bundle.Entry, request.Blocking).ConfigureAwait(false)).OpenRaw(bundle.Entry));
        }

        lock (bundle)
        {
            // Loads of several assets may arrive here at once, and the lock lets one of them open
            // the bundle for all. A failed opening is kept too, until the last lease drops this
            // OpenBundle.
            bundle.Opening ??= OpenAsync(bundle, request.Blocking);
        }

        byte[] contents = (await bundle.Opening.ConfigureAwait(false)).Read(request.Location);
        return request.Type == typeof(Texture) ? Texture.Decode(contents) : new TextAsset(contents);
    }

    private async Task<Bundle> OpenAsync(OpenBundle bundle, bool blocking)
    {
        PackageFileSystem fileSystem = await LocateAsync(bundle.Entry, blocking).ConfigureAwait(false);
        return await fileSystem.OpenAsync(bundle.Entry, bundle.IsScrambled, blocking).ConfigureAwait(false);
    }

    private async Task<PackageFileSystem> LocateAsync(BundleEntry entry, bool blocking)
    {
        if (package.FileSystemOf(entry) is { } fileSystem)
        {
            return fileSystem;
        }

        // Only web play fetches a missing file on demand, and not for a blocking load, which would
        // hold its caller for the whole download.
        if (package.PlayMode != PackagePlayMode.Web || package.Cache == null || blocking)
        {
            throw new FileNotFoundException($"Its file {entry.FileName} is neither built in nor downloaded.");
        }

        await package.Cache.FetchAsync(entry, retries: 0, s_WebSilence, null, package.Destroyed).ConfigureAwait(false);
        return package.Cache;
    }

    private sealed class OpenBundle(BundleEntry entry, bool isScrambled)
    {
        public BundleEntry Entry => entry;

        public bool IsScrambled => isScrambled;

        public Dictionary<string, SharedAsset> Assets { get; } = [];

        /// <summary>
        /// Stays null for raw files, which are never opened as bundles.
        /// </summary>
        public Task<Bundle>? Opening { get; set; }

        public int Draining { get; set; }
    }

    private sealed class SharedAsset(Task<object> loading)
    {
        public Task<object> Loading => loading;

        public int Users { get; set; }
    }
}
