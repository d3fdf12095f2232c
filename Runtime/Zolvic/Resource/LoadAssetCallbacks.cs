namespace Zolvic.Resource;

public enum LoadResourceStatus : byte
{
    Success,
    NotExist,
    NotReady,
    DependencyError,
    TypeError,
    AssetError,
}

public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>The two ways in which an asset load can end; the loader calls exactly one.</summary>
public sealed class LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback = null)
{
    public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; } = Check.NotNull(loadAssetSuccessCallback, "Load asset success callback is invalid.");

    public LoadAssetFailureCallback? LoadAssetFailureCallback => loadAssetFailureCallback;
}
