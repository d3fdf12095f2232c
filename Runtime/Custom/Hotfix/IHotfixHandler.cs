using Zolvic;
using Zolvic.Resource;

namespace KXFramework;

public delegate void HotfixCompleteCallback(EnumErrorCode errorCode, string errorMessage);

public delegate void HotfixStartCallback();

public delegate void HotfixFinishCallback();

public delegate void UpdateResourceStartCallback(int needUpdateFileCount, long needUpdateLength);

public delegate void UpdateResourceUpdatedCallback(int updatedFileCount, long updatedLength);

public delegate void UpdateResourceFinishCallback();

/// <summary>The outcome of a hot-update run.</summary>
public enum EnumErrorCode
{
    None,
    Success,
    NotNeedUpdateResources,
    Failed,
    NeedForceUpdate,
}

/// <summary>Each state of a run reports its start when it is entered and its end when it is left.</summary>
public enum EnumHotfixStep
{
    None,
    StartCheckNetwork,
    EndCheckNetwork,
    StartGetLatestVersion,
    EndGetLatestVersion,
    StartCheckVersion,
    EndCheckVersion,
    StartCheckResources,
    EndCheckResources,
    StartUpdateResources,
    EndUpdateResources,
}

/// <summary>
/// The product's side of the hot-update flow: a behaviour on the object of <see cref="HotfixComponent"/>. An operation that
/// throws fails the run.
/// </summary>
public interface IHotfixHandler
{
    /// <summary>The run has failed.</summary>
    void StopHotfix(string errorMessage);

    /// <summary>The application itself must be replaced.</summary>
    void ForceUpdate(string? downloadUrl);

    /// <summary>The run has succeeded and the app shell's assets have changed.</summary>
    void LaunchApp();

    /// <summary>The run has succeeded and the game's code is loaded.</summary>
    void LaunchGame();

    /// <summary>The run has succeeded and the app shell's code has changed.</summary>
    void RestartAppProcess();

    /// <summary>Supplies the text of the latest version document.</summary>
    Task<GetLatestVersionResult> GetLatestVersion();

    bool CheckNeedForceUpdate(LatestVersionInfo latestVersionInfo);

    /// <summary>Asks whether the download may start.</summary>
    Task<ResultInfo> InquireUpdateResources();

    /// <summary>Downloads the groups that are not ready and calls back once.</summary>
    void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback);

    void UpdateHotfixStep(EnumHotfixStep step);
}

/// <summary>A handler's answer. The handler takes it from the reference pool, and the flow returns it.</summary>
public class ResultInfo : IReference
{
    public bool IsSuccess { get; set; }

    public string? ErrorMessage { get; set; }

    /// <summary>For the handler's own use.</summary>
    public EnumErrorCode ErrorCode { get; set; }

    public virtual void Clear()
    {
        IsSuccess = false;
        ErrorMessage = "";
        ErrorCode = EnumErrorCode.None;
    }
}

public class GetLatestVersionResult : ResultInfo
{
    /// <summary>The whole text of the version document.</summary>
    public string? Version { get; set; }

    public override void Clear()
    {
        base.Clear();
        Version = "";
    }
}
