using System.Collections;
using Kestro;
using Kestro.Packages;
using KestroZolvic.Runtime;
using KXFramework;
using KXVistrel.Shell;
using Zolvic;
using Zolvic.Event;
using Zolvic.Resource;

namespace AppShell;

/// <summary>The app shell: shows the update screen, runs the hot update and answers its questions.</summary>
public sealed class Shell : DefaultHotfixHandler
{
    private readonly string? m_Server = Engine.Current.Settings.Arguments.GetValueOrDefault("server");

    // Null when the screen does not open. The update runs all the same, since only an update can mend that.
    private UpdateViewLogic? m_Screen;

    protected override string LatestVersionUrl => m_Server == null ? base.LatestVersionUrl : m_Server + "/LatestVersion.json";

    private bool CanAsk => m_Screen != null && !Engine.Current.Host.IsHeadless;

    public override void UpdateHotfixStep(EnumHotfixStep step)
    {
        base.UpdateHotfixStep(step);
        m_Screen?.ShowStep(step);
    }

    // Without a server the document is the player's own, and can not be ahead of it.
    public override bool CheckNeedForceUpdate(LatestVersionInfo latestVersionInfo) => m_Server != null && base.CheckNeedForceUpdate(latestVersionInfo);

    public override async Task<ResultInfo> InquireUpdateResources()
    {
        IResourceGroup[] groups = GameEntry.Resource.GetAllResourceGroups();
        int files = groups.Sum(group => group.TotalCount);
        long bytes = groups.Sum(group => group.TotalLength);
        if (CanAsk)
        {
            var agreed = new TaskCompletionSource();
            m_Screen!.AskToDownload(files, bytes, agreed.SetResult);
            await agreed.Task;
        }

        m_Screen?.ShowProgress(0, files, 0, bytes);
        GameEntry.Hotfix.UpdateResourceUpdatedCallback = (doneFiles, doneBytes) => m_Screen?.ShowProgress(doneFiles, files, doneBytes, bytes);
        return await base.InquireUpdateResources();
    }

    public override void StopHotfix(string errorMessage)
    {
        base.StopHotfix(errorMessage);

        // The outcome of a failed download says only that; the downloader knows why.
        string reason = GameEntry.Resource.GetAllResourceGroups().OfType<ResourceGroup>()
            .Select(group => group.ResourceDownloaderOperation!.Error)
            .FirstOrDefault(error => error.Length > 0 && errorMessage == "UpdateResources failed", errorMessage);
        if (CanAsk)
        {
            m_Screen!.ShowFailure(reason, retry: Update);
        }
        else
        {
            Engine.Current.Fail(reason);
        }
    }

    public override void ForceUpdate(string? downloadUrl)
    {
        string notice = $"This version is too old to be updated; get the new one at {downloadUrl}";
        Log.Warning(notice);
        if (CanAsk)
        {
            m_Screen!.ShowForcedUpdate(downloadUrl);
        }
        else
        {
            Engine.Current.Fail(notice);
        }
    }

    protected override void Start()
    {
        if (m_Server != null)
        {
            IResourceManager resources = ZolvicEntry.GetModule<IResourceManager>();
            resources.PlayMode = PackagePlayMode.Host;
            resources.DownloadingMaxNum = 4;
            resources.UpdateRetryCount = 3;
        }

        GameEntry.UI.AddUIGroup("Shell", depth: -1);
        StartRoutine(UpdateOnceOpen(GameEntry.UI.OpenUIForm("ui://Shell/UpdateView", "Shell")));
    }

    private static void Update() => GameEntry.Hotfix.StartHotfix(static (_, _) => { });

    // Everything the screen needs is loaded first: the update moves this package to bundles that may not be there yet.
    private IEnumerator UpdateOnceOpen(int screen)
    {
        while (GameEntry.UI.IsLoadingUIForm(screen))
        {
            yield return null;
        }

        m_Screen = GameEntry.UI.GetUIForm(screen)?.Logic as UpdateViewLogic;
        GameEntry.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, CloseScreenBehindGame);
        Update();
    }

    private void CloseScreenBehindGame(object? sender, GameEventArgs e)
    {
        if (((OpenUIFormSuccessEventArgs)e).UIForm.Logic != m_Screen)
        {
            GameEntry.Event.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, CloseScreenBehindGame);
            m_Screen?.CloseSelf();
            m_Screen = null;
        }
    }
}
