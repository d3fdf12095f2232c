using Kestro;
using Kestro.Packages;
using Zolvic;
using Zolvic.Resource;

namespace KestroZolvic.Runtime;

/// <summary>The door to the resource module. Its operations throw until the component has started.</summary>
public sealed partial class ResourceComponent : ZolvicComponent
{
    [Authored] private readonly string[] m_AssetPackages = ["AppAssetPackage", "DefaultPackage"];
    [Authored] private PackagePlayMode m_PlayMode = PackagePlayMode.Offline;
    private IResourceManager? m_ResourceManager;

    /// <summary>Offline from the start on. Downloads follow the module's own play mode, which the app shell may set.</summary>
    public PackagePlayMode PlayMode => m_PlayMode;

    private IResourceManager Module => Check.NotNull(m_ResourceManager, "Resource component has not started.");

    /// <inheritdoc cref="IResourceManager.HasAsset"/>
    public bool HasAsset(string assetName) => Module.HasAsset(assetName);

    /// <inheritdoc cref="IResourceManager.LoadAsset"/>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        Module.LoadAsset(assetName, priority, loadAssetCallbacks, userData);

    /// <inheritdoc cref="IResourceManager.UnloadAsset"/>
    public void UnloadAsset(object asset) => Module.UnloadAsset(asset);

    /// <inheritdoc cref="IResourceManager.CheckResources"/>
    public void CheckResources(CheckResourcesCompleteCallback checkResourcesCompleteCallback, Action<string>? failureCallback = null) =>
        Module.CheckResources(false, checkResourcesCompleteCallback, failureCallback);

    /// <summary>The group of a package of the latest check, or null.</summary>
    public IResourceGroup? GetResourceGroup(string resourceGroupName) => Module.GetResourceGroup(resourceGroupName);

    /// <inheritdoc cref="IResourceManager.GetAllResourceGroups"/>
    public IResourceGroup[] GetAllResourceGroups() => Module.GetAllResourceGroups();

    protected override void Start()
    {
        m_ResourceManager = ZolvicEntry.GetModule<IResourceManager>();
        m_ResourceManager.PlayMode = m_PlayMode = PackagePlayMode.Offline;
        m_ResourceManager.AssetPackages = m_AssetPackages;
    }
}
