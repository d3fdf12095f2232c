using System.Reflection;
using Kestro;
using KestroZolvic.Runtime;
using KXFramework.Utils;
using Zolvic;
using Zolvic.Resource;

namespace KXFramework;

/// <summary>
/// The simplest answers: the built-in document is the latest, nobody is asked, and a restart reloads the first scene. Derive
/// from it to change some.
/// </summary>
public class DefaultHotfixHandler : Behaviour, IHotfixHandler
{
    private const string GameAssembly = "KXGame.GameMain";
    private const string GameEntryType = "GameMain.GameMainEntry";
    private const string GameEntryMethod = "Run";

    private static readonly string[] s_StepTexts =
    [
        "----开始检查网络>>>>", "<<<<结束检查网络----",
        "----开始获取最新版本信息>>>>", "<<<<结束获取最新版本信息----",
        "----开始版本对比>>>>", "<<<<结束版本对比----",
        "----开始资源版本对比>>>>", "<<<<结束资源版本对比----",
        "----开始更新资源>>>>", "<<<<结束更新资源----",
    ];

    private HotfixComponent? m_HotfixComponent;

    /// <summary>Where <see cref="GetLatestVersion"/> gets the document.</summary>
    protected virtual string LatestVersionUrl => FileUtil.GetShipdataPath(LatestVersionInfo.BuiltInPath);

    private HotfixComponent Hotfix => Check.NotNull(m_HotfixComponent, "Can not find HotfixComponent.");

    public virtual void StopHotfix(string errorMessage) => Log.Error("热更失败，错误信息：" + errorMessage);

    public virtual void ForceUpdate(string? downloadUrl)
    {
    }

    public virtual void LaunchApp() => GameModuleEntry.Shutdown(ShutdownType.Restart);

    public virtual void RestartAppProcess() => GameModuleEntry.Shutdown(ShutdownType.Restart);

    /// <summary>Calls <c>GameMain.GameMainEntry.Run</c>, or throws an error that names what is missing.</summary>
    public virtual void LaunchGame()
    {
        Assembly assembly = Check.NotNull(HotfixUtil.GetAssembly(GameAssembly), $"Can not find game assembly '{GameAssembly}'.");
        Type entry = Check.NotNull(assembly.GetType(GameEntryType), $"Can not find type '{GameEntryType}' in '{GameAssembly}'.");
        MethodInfo? run = entry.GetMethod(GameEntryMethod, BindingFlags.Public | BindingFlags.Static, []);
        Check.NotNull(run, $"Can not find public static method '{GameEntryMethod}' in '{GameEntryType}'.");
        run.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    public virtual async Task<GetLatestVersionResult> GetLatestVersion()
    {
        using var request = new HttpRequest(LatestVersionUrl);
        await request.Send();
        Log.Debug("www.downloadHandler.text: " + request.Text);
        GetLatestVersionResult result = ReferencePool.Acquire<GetLatestVersionResult>();
        result.IsSuccess = request.Succeeded;
        if (request.Succeeded)
        {
            result.Version = request.Text;
        }
        else
        {
            result.ErrorMessage = request.Error;
        }

        return result;
    }

    public virtual bool CheckNeedForceUpdate(LatestVersionInfo latestVersionInfo)
    {
        Log.Info("强更版本对比。Latest game version is '{0}', local game version is '{1}'.", latestVersionInfo.ForceUpdateVersion, Hotfix.ForceUpdateVersion);
        return Hotfix.ForceUpdateVersion < latestVersionInfo.ForceUpdateVersion;
    }

    public virtual Task<ResultInfo> InquireUpdateResources()
    {
        ResultInfo result = ReferencePool.Acquire<ResultInfo>();
        result.IsSuccess = true;
        return Task.FromResult(result);
    }

    public virtual void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
        IEnumerable<IResourceGroup> incomplete = GameEntry.Resource.GetAllResourceGroups().Where(group => !group.Ready);
        Hotfix.UpdateResources([.. incomplete.Select(group => group.Name)], updateResourcesCompleteCallback);
    }

    public virtual void UpdateHotfixStep(EnumHotfixStep step)
    {
        if (step is >= EnumHotfixStep.StartCheckNetwork and <= EnumHotfixStep.EndUpdateResources)
        {
            Log.Info(s_StepTexts[(int)step - 1]);
        }
    }

    protected override void Wake() => m_HotfixComponent = GetComponent<HotfixComponent>();
}
