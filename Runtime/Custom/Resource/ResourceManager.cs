using Kestro;
using Kestro.Packages;
using KXFramework;

namespace Zolvic.Resource;

internal sealed class ResourceManager : ZolvicModule, IResourceManager
{
    internal const string CheckOvertaken = "Another resource check has taken over.";

    private const string NoName = "Asset name is invalid.";
    private const string UnknownName = "Asset name '{0}' is invalid.";

    // Not emptied at shutdown: the object pools shut down later and still give assets back.
    private readonly Dictionary<object, AssetHandle> m_ObjectMap = [];
    private readonly OrderedDictionary<string, ResourceGroup> m_ResourceGroups = [];
    private int m_CurrentCheck;
    private bool m_IsShutdown;

    public string[] AssetPackages { get; set; } = [];

    public PackagePlayMode PlayMode { get; set; } = PackagePlayMode.Offline;

    public int DownloadingMaxNum { get; set; }

    public int UpdateRetryCount { get; set; }

    public LatestVersionInfo? LatestVersionInfo { get; private set; }

    internal override int Priority => 3;

    public void UpdateVersionList(LatestVersionInfo latestVersionInfo)
    {
        LatestVersionInfo = latestVersionInfo is { IsValid: true } ? latestVersionInfo : throw new ZolvicException("Latest version info is invalid.");
        RemoteServices.Instance.UpdateHostServerURL(
            latestVersionInfo.ResourceUrl,
            string.IsNullOrEmpty(latestVersionInfo.FallbackResourceUrl) ? latestVersionInfo.ResourceUrl : latestVersionInfo.FallbackResourceUrl,
            latestVersionInfo.ForceUpdateVersion);
    }

    public async void CheckResources(
        bool ignoreOtherVariant, CheckResourcesCompleteCallback checkResourcesCompleteCallback, Action<string>? failureCallback = null)
    {
        Check.NotNull(checkResourcesCompleteCallback, "Check resources complete callback is invalid.");
        try
        {
            await BuildGroupsAsync(check: DropGroups());
        }
        catch (Exception) when (m_IsShutdown)
        {
            // Nobody is left to be told.
            return;
        }
        catch (Exception exception) when (failureCallback != null)
        {
            failureCallback(exception.Message);
            return;
        }

        long length = m_ResourceGroups.Values.Sum(group => group.TotalLength);
        checkResourcesCompleteCallback(0, 0, m_ResourceGroups.Values.Sum(group => group.TotalCount), length, length);
    }

    public IResourceGroup? GetResourceGroup(string resourceGroupName) => m_ResourceGroups.GetValueOrDefault(resourceGroupName ?? "");

    public IResourceGroup[] GetAllResourceGroups() => [.. m_ResourceGroups.Values];

    public bool HasAsset(string assetName) => FindServingPackage(Check.NotEmpty(assetName, NoName)) != null;

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
    {
        Check.NotNull(loadAssetCallbacks, "Load asset callbacks is invalid.");
        if (FindServingPackage(Check.NotEmpty(assetName, NoName)) is not { } package)
        {
            Fail(LoadResourceStatus.NotExist, Utility.Text.Format(UnknownName, assetName));
            return;
        }

        float start = GameClock.Time;
        package.LoadAssetAsync(assetName, null, (uint)priority).Completed += handle =>
        {
            if (m_IsShutdown)
            {
                handle.Release();
            }
            else if (handle.Status == OperationStatus.Succeed)
            {
                loadAssetCallbacks.LoadAssetSuccessCallback(assetName, Record(handle), GameClock.Time - start, userData);
            }
            else
            {
                Fail(LoadResourceStatus.AssetError, handle.Error);
            }
        };

        void Fail(LoadResourceStatus status, string message) =>
            Check.NotNull(loadAssetCallbacks.LoadAssetFailureCallback, message)(assetName, status, message, userData);
    }

    public AssetHandle LoadAssetAsync<T>(string assetName, int priority)
        where T : class => LoadAssetAsync(assetName, typeof(T), priority);

    public AssetHandle LoadAssetAsync(string assetName, Type? assetType, int priority)
    {
        AssetHandle handle = GetServingPackage(assetName).LoadAssetAsync(assetName, assetType, (uint)priority);
        handle.Completed += done =>
        {
            if (!done.IsReleased)
            {
                Record(done);
            }
        };
        return handle;
    }

    public T LoadAssetSync<T>(string assetName)
        where T : class => (T)Record(GetServingPackage(assetName).LoadAssetSync(assetName, typeof(T)));

    public void UnloadAsset(object asset)
    {
        if (m_ObjectMap.Remove(Check.NotNull(asset, "asset is invalid."), out AssetHandle? handle))
        {
            handle.Release();
        }
    }

    public void UnloadHandle(AssetHandle handle)
    {
        if (handle.AssetObject is { } asset && m_ObjectMap.GetValueOrDefault(asset) == handle)
        {
            m_ObjectMap.Remove(asset);
        }

        handle.Release();
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    internal override void Shutdown()
    {
        m_IsShutdown = true;
        DropGroups();
    }

    /// <summary>Ends the latest check and its downloads, and returns the number of the next.</summary>
    private int DropGroups()
    {
        foreach (ResourceGroup group in m_ResourceGroups.Values)
        {
            group.ResourceDownloaderOperation?.Cancel();
        }

        m_ResourceGroups.Clear();
        return ++m_CurrentCheck;
    }

    private async Task BuildGroupsAsync(int check)
    {
        PackageSystem.Initialize();
        ContentHosts.Forget();
        foreach (PackageVersionInfo entry in Check.NotNull(LatestVersionInfo, "You must update version list first.").PackageVersions!)
        {
            ResourcePackage package = await PreparePackageAsync(entry, check);
            await Require(PackageSetup.UpdateManifestAsync(package, entry, PlayMode), check);
            m_ResourceGroups.Add(package.Name, new ResourceGroup(package, entry, DownloadingMaxNum, UpdateRetryCount));
        }
    }

    private async Task Require(PackageOperation operation, int check)
    {
        await operation;
        RequireCurrent(check);
        if (operation.Status != OperationStatus.Succeed)
        {
            throw new ZolvicException(operation.Error);
        }
    }

    private void RequireCurrent(int check)
    {
        if (check != m_CurrentCheck)
        {
            throw new ZolvicException(CheckOvertaken);
        }
    }

    private async Task<ResourcePackage> PreparePackageAsync(PackageVersionInfo entry, int check)
    {
        if (PackageSystem.Find(entry.PackageName) is { InitializeStatus: OperationStatus.Succeed } held)
        {
            return held;
        }

        await PackageSystem.RemoveAsync(entry.PackageName!);
        RequireCurrent(check);
        ResourcePackage package = PackageSystem.Create(entry.PackageName!);
        await Require(PackageSetup.InitializeAsync(package, entry, PlayMode), check);
        return package;
    }

    private ResourcePackage? FindServingPackage(string assetName) => AssetPackages
        .Select(PackageSystem.Find)
        .FirstOrDefault(package => package is { InitializeStatus: OperationStatus.Succeed } && package.HasLocation(assetName));

    private ResourcePackage GetServingPackage(string assetName) =>
        FindServingPackage(Check.NotEmpty(assetName, NoName)) ?? throw new ZolvicException(Utility.Text.Format(UnknownName, assetName));

    private object Record(AssetHandle handle)
    {
        object asset = handle.AssetObject ?? throw new ZolvicException(handle.Error);
        m_ObjectMap[asset] = handle;
        return asset;
    }
}
