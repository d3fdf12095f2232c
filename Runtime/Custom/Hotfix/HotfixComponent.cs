using Kestro;
using Kestro.Packages;
using KestroZolvic.Runtime;
using KXFramework.Utils;
using Zolvic;
using Zolvic.Fsm;
using Zolvic.Resource;

namespace KXFramework;

/// <summary>The settings of <see cref="HotfixComponent"/>.</summary>
public class HotfixComponentInfo : SettingsAsset
{
    /// <summary>The version of the installed application, for the force-update test. It is not read when the launcher uses the stored document.</summary>
    public int ForceUpdateVersion = 1;

    /// <summary>The package that holds the game's code.</summary>
    public string CodePackageName = "DefaultPackage";

    /// <summary>The game's assemblies, in load order.</summary>
    public string[] HotfixDllNames = [];
    public string CodePath = "Assets/GameAssets/Code";
}

/// <summary>Runs the hot-update flow and ends it with a restart, a relaunch of the app shell or the launch of the game.</summary>
public sealed class HotfixComponent : ZolvicComponent
{
    private const string LauncherGroupName = "AppAssetPackage";

    /// <summary>Like the next two, cleared at the end of every download run.</summary>
    public UpdateResourceStartCallback? UpdateResourceStartCallback;
    public UpdateResourceUpdatedCallback? UpdateResourceUpdatedCallback;
    public UpdateResourceFinishCallback? UpdateResourceFinishCallback;
    public HotfixStartCallback? HotfixStartCallback;
    public HotfixFinishCallback? HotfixFinishCallback;

    [Authored] private readonly HotfixComponentInfo m_Settings = new();
    private ResourceComponent? m_ResourceComponent;
    private FsmComponent? m_FsmComponent;
    private IFsm<IHotfixHandler>? m_FsmHotfix;
    private IHotfixHandler? m_HotfixHandler;
    private HotfixCompleteCallback? m_HotfixCompleteCallback;
    private int m_NeedUpdateTotalCount;
    private long m_NeedUpdateTotalLength;
    private List<string> m_PackageNames = [];

    /// <summary>The version of the installed application. Where an update can replace the settings, it is the built-in document's.</summary>
    public int ForceUpdateVersion => LaunchRecord.InstalledVersion ?? m_Settings.ForceUpdateVersion;

    /// <summary>Starts a run, which ends by calling back. A new run may start from the callback or at any later time.</summary>
    public void StartHotfix(HotfixCompleteCallback hotfixCompleteCallback)
    {
        Check.NotNull(hotfixCompleteCallback, "Hotfix complete callback is invalid.");
        if (m_FsmHotfix != null)
        {
            Log.Error("Fsm is not null.");
            return;
        }

        if (m_FsmComponent == null || m_HotfixHandler == null)
        {
            const string Message = "Can not start hotfix: the component has not started, or found no FsmComponent or no IHotfixHandler.";
            Log.Error(Message);
            hotfixCompleteCallback(EnumErrorCode.Failed, Message);
            return;
        }

        m_FsmHotfix = m_FsmComponent.CreateFsm(
            m_HotfixHandler,
            new StateCheckNetwork(), new StateGetLatestVersion(), new StateCheckVersion(), new StateCheckResources(), new StateUpdateResources());
        m_HotfixCompleteCallback = hotfixCompleteCallback;
        EngineConsole.Raise(() => HotfixStartCallback?.Invoke());
        m_FsmHotfix.Start<StateCheckNetwork>();
    }

    /// <summary>Downloads the named resource groups one after another, and stops at the first that fails.</summary>
    public void UpdateResources(List<string> packageNames, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
        Check.NotNull(updateResourcesCompleteCallback, "Update resources complete callback is invalid.");
        m_PackageNames = Check.NotNull(packageNames, "Package names is invalid.");
        ResourceGroup[] groups = [.. m_PackageNames.Select(name => m_ResourceComponent?.GetResourceGroup(name) as ResourceGroup
            ?? throw new ZolvicException(Utility.Text.Format("Can not find resource group '{0}'.", name)))];
        (m_NeedUpdateTotalCount, m_NeedUpdateTotalLength) = Remaining(groups);
        EngineConsole.Raise(() => UpdateResourceStartCallback?.Invoke(m_NeedUpdateTotalCount, m_NeedUpdateTotalLength));
        Download(groups, updateResourcesCompleteCallback);
    }

    internal void FinishHotfix(EnumErrorCode errorCode, string errorMessage)
    {
        Log.Info("Finish hotfix, error code: {0}, error message: {1}", errorCode, errorMessage);
        HotfixCompleteCallback complete = m_HotfixCompleteCallback!;
        m_FsmComponent!.DestroyFsm(m_FsmHotfix!);
        m_FsmHotfix = null;
        try
        {
            ActOn(errorCode, errorMessage, m_HotfixHandler!);
        }
        catch (Exception exception)
        {
            EngineConsole.Report(exception);
            (errorCode, errorMessage) = (EnumErrorCode.Failed, errorCode == EnumErrorCode.Failed ? errorMessage : exception.Message);
        }

        EngineConsole.Raise(() => HotfixFinishCallback?.Invoke());
        EngineConsole.Raise(() => complete(errorCode, errorMessage));
    }

    protected override void Start()
    {
        if ((m_ResourceComponent = GameModuleEntry.GetComponent<ResourceComponent>()) == null)
        {
            Log.Error("Can not find ResourceComponent.");
        }
        else if ((m_FsmComponent = GameModuleEntry.GetComponent<FsmComponent>()) == null)
        {
            Log.Error("Can not find FsmComponent.");
        }
        else if ((m_HotfixHandler = GetComponent<IHotfixHandler>()) == null)
        {
            Log.Fatal("Can not find IHotfixHandler component.");
        }
    }

    private static (int Count, long Length) Remaining(ResourceGroup[] groups) =>
        (groups.Sum(group => group.TotalCount - group.ReadyCount), groups.Sum(group => group.TotalLength - group.ReadyLength));

    private void ActOn(EnumErrorCode errorCode, string errorMessage, IHotfixHandler handler)
    {
        if (errorCode == EnumErrorCode.NeedForceUpdate)
        {
            handler.ForceUpdate(m_ResourceComponent!.LatestVersionInfo!.ForceUpdateUrl);
            return;
        }

        if (errorCode is not (EnumErrorCode.Success or EnumErrorCode.NotNeedUpdateResources))
        {
            handler.StopHotfix(errorMessage);
            return;
        }

        LauncherStore.TrySet(LatestVersionInfo.StoreKey, Utility.Json.ToJson(m_ResourceComponent!.LatestVersionInfo));
        var launcher = m_ResourceComponent.GetResourceGroup(LauncherGroupName) as ResourceGroup;
        (bool hasNewCode, bool hasNewAssets) = (launcher?.NeedUpdateLaunchCode == true, launcher?.NeedUpdateLaunchAsset == true);
        if (launcher != null)
        {
            Log.Debug("Resource group {0} need update launch code: {1}, need update launch asset: {2}", launcher.Name, hasNewCode, hasNewAssets);
        }

        if (hasNewCode && ShellTrial.MayRestart)
        {
            Log.Info("Restart App Process.");
            ShellTrial.EndInRestart();
            handler.RestartAppProcess();
        }
        else if (hasNewAssets && ShellTrial.MayRestart)
        {
            Log.Info("Launch App.");
            ShellTrial.EndInRestart();
            handler.LaunchApp();
        }
        else
        {
            Log.Info("Launch Game.");
            LaunchGame();
        }
    }

    private async void LaunchGame()
    {
        try
        {
            string? cause = await HotfixUtil.LoadCodeAsync(m_Settings.CodePackageName, m_Settings.CodePath, m_Settings.HotfixDllNames);
            if (IsDestroyed)
            {
                return;
            }

            if (cause == null)
            {
                HandOverToGame();
            }
            else
            {
                Log.Error("InitAssembly error");
                Engine.Current.Fail($"InitAssembly error\n{cause}");
            }
        }
        catch (Exception exception)
        {
            EngineConsole.Report(exception);
            Engine.Current.Fail(exception.Message);
        }
    }

    private void HandOverToGame()
    {
        m_HotfixHandler!.LaunchGame();
        bool hasShutDown = GameModuleEntry.GetComponent<HotfixComponent>() != this;
        if (!hasShutDown)
        {
            ShellTrial.EndInGame();
        }
    }

    private async void Download(ResourceGroup[] groups, UpdateResourcesCompleteCallback complete)
    {
        Log.Info("Update resource group start, package count: {0}", groups.Length);
        ResourceGroup? failed = null;
        for (int i = 0; i < groups.Length && failed == null; i++)
        {
            failed = await DownloadAsync(groups[i], groups) ? null : groups[i];

            // A restart has ended this run; the next one must not hear from it.
            if (IsDestroyed)
            {
                return;
            }
        }

        Log.Debug("Update resource group complete, result: {0}", failed == null);
        EngineConsole.Raise(() => complete(failed, failed == null));
        EngineConsole.Raise(() => UpdateResourceFinishCallback?.Invoke());
        UpdateResourceStartCallback = null;
        UpdateResourceUpdatedCallback = null;
        UpdateResourceFinishCallback = null;
    }

    private async Task<bool> DownloadAsync(ResourceGroup group, ResourceGroup[] allGroups)
    {
        Log.Info("Update resource group {0} start", group.Name);
        ResourceDownloaderOperation downloader = group.ResourceDownloaderOperation!;
        downloader.FileBegun = (package, file, size) => Log.Debug("{0}里的{1}开始下载，Length:{2}", package, file, size);
        downloader.FileFailed = (package, file, error) => Log.Error("{0}里的{1}下载失败，Info:{2}", package, file, error);
        downloader.Finished = (package, succeeded) => Log.Debug("Download of {0} finished, succeeded: {1}", package, succeeded);
        downloader.Progressed = _ =>
        {
            (int count, long length) = Remaining(allGroups);
            UpdateResourceUpdatedCallback?.Invoke(m_NeedUpdateTotalCount - count, m_NeedUpdateTotalLength - length);
        };
        downloader.Begin();
        await downloader;
        if (IsDestroyed)
        {
            return false;
        }

        Log.Debug("Update resource group {0} complete, result: {1}", group.Name, downloader.Status);
        if (downloader.Status != OperationStatus.Succeed)
        {
            return false;
        }

        if (group is { TotalCount: > 0, ResourcePackage.Manifest: { } version })
        {
            ShellTrial.Renew(version);
        }

        PackageOperation clear = await group.ResourcePackage.ClearUnusedBundlesAsync(spared: LaunchRecord.NeededVersionsOf(group.Name));
        Log.Debug("Clear cache files complete, result: {0}", clear.Status);
        return true;
    }
}
