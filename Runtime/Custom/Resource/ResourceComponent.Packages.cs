using Kestro.Packages;
using KXFramework;
using Zolvic.Resource;

namespace KestroZolvic.Runtime;

public sealed partial class ResourceComponent
{
    /// <inheritdoc cref="IResourceManager.LatestVersionInfo"/>
    public LatestVersionInfo? LatestVersionInfo => Module.LatestVersionInfo;

    /// <inheritdoc cref="IResourceManager.UpdateVersionList"/>
    public void UpdateVersionList(LatestVersionInfo latestVersionInfo) => Module.UpdateVersionList(latestVersionInfo);

    /// <inheritdoc cref="IResourceManager.LoadAssetAsync{T}"/>
    public AssetHandle LoadAssetAsync<T>(string assetName, int priority)
        where T : class => Module.LoadAssetAsync<T>(assetName, priority);

    /// <inheritdoc cref="IResourceManager.LoadAssetAsync{T}"/>
    public AssetHandle LoadAssetAsync(string assetName, Type assetType, int priority) => Module.LoadAssetAsync(assetName, assetType, priority);

    /// <inheritdoc cref="IResourceManager.LoadAssetSync"/>
    public T LoadAssetSync<T>(string assetName)
        where T : class => Module.LoadAssetSync<T>(assetName);

    internal void UnloadHandle(AssetHandle handle) => Module.UnloadHandle(handle);
}
