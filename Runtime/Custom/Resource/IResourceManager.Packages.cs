using Kestro.Packages;
using KXFramework;

namespace Zolvic.Resource;

public partial interface IResourceManager
{
    /// <summary>The play mode of the packages that the next resource check creates. Only the host mode downloads updates.</summary>
    PackagePlayMode PlayMode { get; set; }

    /// <summary>The version document last handed over, or null.</summary>
    LatestVersionInfo? LatestVersionInfo { get; }

    /// <summary>Keeps a version document and points the content-server addresses at it.</summary>
    void UpdateVersionList(LatestVersionInfo latestVersionInfo);

    /// <summary>Starts a load and returns its handle. A name that no package serves throws at once.</summary>
    AssetHandle LoadAssetAsync<T>(string assetName, int priority)
        where T : class;

    /// <inheritdoc cref="LoadAssetAsync{T}"/>
    AssetHandle LoadAssetAsync(string assetName, Type? assetType, int priority);

    /// <summary>Loads an asset and blocks until it is there; any failure throws.</summary>
    T LoadAssetSync<T>(string assetName)
        where T : class;

    /// <summary>Releases one load of an asset, whichever is the newest.</summary>
    internal void UnloadHandle(AssetHandle handle);
}
