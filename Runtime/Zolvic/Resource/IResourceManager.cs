namespace Zolvic.Resource;

/// <summary>Called once when a resource check has succeeded, with what there is to download.</summary>
public delegate void CheckResourcesCompleteCallback(
    int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);

/// <summary>Called once when resource groups have been downloaded, with the group that failed, if any.</summary>
public delegate void UpdateResourcesCompleteCallback(IResourceGroup? resourceGroup, bool result);

/// <summary>What one asset package has to download, in files and bytes.</summary>
public interface IResourceGroup
{
    string Name { get; }

    bool Ready { get; }

    int TotalCount { get; }

    int ReadyCount { get; }

    long TotalLength { get; }

    long TotalCompressedLength { get; }

    long ReadyLength { get; }

    long ReadyCompressedLength { get; }

    /// <summary>From 0 to 1; 1 when there is nothing to download.</summary>
    float Progress { get; }
}

/// <summary>The resource module: assets, the version document and the resource groups.</summary>
public partial interface IResourceManager
{
    /// <summary>The names of the packages that serve asset loads, in the order in which they are consulted.</summary>
    string[] AssetPackages { get; set; }

    /// <summary>How many files download at a time; below 1 counts as 1.</summary>
    int DownloadingMaxNum { get; set; }

    /// <summary>How often a failed file is tried again.</summary>
    int UpdateRetryCount { get; set; }

    /// <summary>Whether a package serves that name.</summary>
    bool HasAsset(string assetName);

    /// <summary>Loads an asset and calls exactly one of the callbacks, unless the framework shuts down first.</summary>
    void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData);

    /// <summary>Releases the newest load of an asset; an object that the module does not hold is ignored.</summary>
    void UnloadAsset(object asset);

    /// <summary>Brings every package to its version in the version document and builds the resource groups anew. A check under way fails.</summary>
    /// <param name="failureCallback">Gets the reason of a failure, which is otherwise reported as an unhandled exception.</param>
    void CheckResources(bool ignoreOtherVariant, CheckResourcesCompleteCallback checkResourcesCompleteCallback, Action<string>? failureCallback = null);

    IResourceGroup? GetResourceGroup(string resourceGroupName);

    /// <summary>The groups of the latest check, in the order of the version document.</summary>
    IResourceGroup[] GetAllResourceGroups();
}
