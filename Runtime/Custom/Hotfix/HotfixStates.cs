using Kestro;
using Kestro.Packages;
using KestroZolvic.Runtime;
using KXFramework.Utils;
using Zolvic;
using Zolvic.Fsm;
using Zolvic.Resource;

namespace KXFramework;

/// <summary>What the five states share: they report their steps, and whatever throws in them fails the run instead of stalling it.</summary>
internal abstract class HotfixState(EnumHotfixStep start, EnumHotfixStep end) : FsmState<IHotfixHandler>
{
    private HotfixComponent m_HotfixComponent = null!;
    private bool m_IsRunOver;

    protected ResourceComponent Resource { get; private set; } = null!;

    /// <summary>False once the state has been left; an answer that arrives after that is for a run that is over.</summary>
    protected bool IsCurrent { get; private set; }

    protected internal sealed override void OnInit(IFsm<IHotfixHandler> fsm)
    {
        m_HotfixComponent = GameModuleEntry.GetComponent<HotfixComponent>()!;
        Resource = GameModuleEntry.GetComponent<ResourceComponent>()!;
    }

    protected internal sealed override async void OnEnter(IFsm<IHotfixHandler> fsm)
    {
        IsCurrent = true;

        // Most states decide in their first update, which the player should not have to wait for.
        Engine.Current.MainThread.Hurry();
        try
        {
            fsm.Owner.UpdateHotfixStep(start);
            await EnterAsync(fsm);
        }
        catch (Exception exception)
        {
            Fail(exception);
        }
    }

    protected internal sealed override void OnUpdate(IFsm<IHotfixHandler> fsm, float elapseSeconds, float realElapseSeconds)
    {
        try
        {
            Decide(fsm);
        }
        catch (Exception exception)
        {
            Fail(exception);
        }
    }

    protected internal sealed override void OnLeave(IFsm<IHotfixHandler> fsm, bool isShutdown)
    {
        m_IsRunOver |= isShutdown;
        try
        {
            if (IsCurrent)
            {
                IsCurrent = false;
                fsm.Owner.UpdateHotfixStep(end);
            }
        }
        catch (Exception exception)
        {
            Fail(exception);
        }
    }

    protected internal sealed override void OnDestroy(IFsm<IHotfixHandler> fsm) => m_IsRunOver = true;

    protected virtual Task EnterAsync(IFsm<IHotfixHandler> fsm) => Task.CompletedTask;

    /// <summary>Called every frame while the state is current.</summary>
    protected virtual void Decide(IFsm<IHotfixHandler> fsm)
    {
    }

    protected void Finish(EnumErrorCode errorCode, string? message)
    {
        if (!m_IsRunOver)
        {
            m_HotfixComponent.FinishHotfix(errorCode, message ?? "");
        }
    }

    private void Fail(Exception exception)
    {
        // The framework's own failures say all there is to say in their message.
        if (exception is not ZolvicException || m_IsRunOver)
        {
            EngineConsole.Report(exception);
        }

        Finish(EnumErrorCode.Failed, exception.Message);
    }
}

internal sealed class StateCheckNetwork() : HotfixState(EnumHotfixStep.StartCheckNetwork, EnumHotfixStep.EndCheckNetwork)
{
    protected override void Decide(IFsm<IHotfixHandler> fsm)
    {
        if (Resource.PlayMode == PackagePlayMode.Offline || Device.Reachability != Reachability.NotReachable)
        {
            ChangeState<StateGetLatestVersion>(fsm);
        }
        else
        {
            Finish(EnumErrorCode.Failed, "Network Not Reachable");
        }
    }
}

internal sealed class StateGetLatestVersion() : HotfixState(EnumHotfixStep.StartGetLatestVersion, EnumHotfixStep.EndGetLatestVersion)
{
    protected override async Task EnterAsync(IFsm<IHotfixHandler> fsm)
    {
        bool isSimulated = Resource.PlayMode == PackagePlayMode.EditorSimulation;
        GetLatestVersionResult answer = isSimulated ? ReadEditorDocument() : await fsm.Owner.GetLatestVersion();
        (bool isSuccess, string? text, string? error) = (answer.IsSuccess, answer.Version, answer.ErrorMessage);
        ReferencePool.Release(answer);
        if (!isSuccess)
        {
            Finish(EnumErrorCode.Failed, error);
        }
        else if (IsCurrent)
        {
            LatestVersionInfo document = Parse(text);
            if (FindNonWebHost(document) is { } host && !isSimulated && !IsBuiltIn(text))
            {
                throw new ZolvicException($"Latest version info is invalid. '{host}' is not an http or https URL.");
            }

            Resource.UpdateVersionList(document);
            ChangeState<StateCheckVersion>(fsm);
        }
    }

    // Only a document of this machine may point at its files.
    private static string? FindNonWebHost(LatestVersionInfo? document) =>
        Array.Find([document?.ResourceUrl, document?.FallbackResourceUrl], host => !string.IsNullOrEmpty(host) && !Transfer.IsHttp(host));

    private static bool IsBuiltIn(string? text) => text == FileUtil.GetTextFromShipdata(LatestVersionInfo.BuiltInPath);

    private static GetLatestVersionResult ReadEditorDocument()
    {
        GetLatestVersionResult answer = ReferencePool.Acquire<GetLatestVersionResult>();
        answer.Version = FileUtil.GetTextFromAssets($"file:///{Device.ProjectDataFolder}/Configs/Runtime/LatestVersion.txt");
        answer.IsSuccess = true;
        return answer;
    }

    private static LatestVersionInfo Parse(string? text)
    {
        try
        {
            return Utility.Json.ToObject<LatestVersionInfo>(text)!;
        }
        catch (ZolvicException exception)
        {
            // The player gets to see this message, so it leaves out the stack.
            throw new ZolvicException($"Latest version info is invalid. {exception.GetBaseException().Message}", exception);
        }
    }
}

internal sealed class StateCheckVersion() : HotfixState(EnumHotfixStep.StartCheckVersion, EnumHotfixStep.EndCheckVersion)
{
    protected override void Decide(IFsm<IHotfixHandler> fsm)
    {
        if (fsm.Owner.CheckNeedForceUpdate(Resource.LatestVersionInfo!))
        {
            Finish(EnumErrorCode.NeedForceUpdate, "");
        }
        else
        {
            ChangeState<StateCheckResources>(fsm);
        }
    }
}

internal sealed class StateCheckResources() : HotfixState(EnumHotfixStep.StartCheckResources, EnumHotfixStep.EndCheckResources)
{
    private bool m_CheckResourcesComplete;
    private bool m_NeedUpdateResources;

    protected override Task EnterAsync(IFsm<IHotfixHandler> fsm)
    {
        m_CheckResourcesComplete = m_NeedUpdateResources = false;
        Resource.CheckResources(OnCheckResourcesComplete, reason => Finish(EnumErrorCode.Failed, reason));
        return Task.CompletedTask;
    }

    protected override void Decide(IFsm<IHotfixHandler> fsm)
    {
        if (m_NeedUpdateResources)
        {
            ChangeState<StateUpdateResources>(fsm);
        }
        else if (m_CheckResourcesComplete)
        {
            Finish(EnumErrorCode.NotNeedUpdateResources, "");
        }
    }

    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
    {
        m_CheckResourcesComplete = true;
        m_NeedUpdateResources = updateCount > 0;
        Log.Info(
            "Check resources complete, '{0}' resources need to update, compressed length is '{1}', uncompressed length is '{2}'.",
            updateCount, updateTotalCompressedLength, updateTotalLength);
    }
}

internal sealed class StateUpdateResources() : HotfixState(EnumHotfixStep.StartUpdateResources, EnumHotfixStep.EndUpdateResources)
{
    protected override async Task EnterAsync(IFsm<IHotfixHandler> fsm)
    {
        ResultInfo answer = await fsm.Owner.InquireUpdateResources();
        bool agreed = answer.IsSuccess;
        ReferencePool.Release(answer);
        if (!agreed)
        {
            Finish(EnumErrorCode.Failed, "InquireUpdateResources failed");
        }
        else if (Resource.GetAllResourceGroups().Length < Resource.LatestVersionInfo!.PackageVersions!.Length)
        {
            // The missing groups would pass for having nothing to download.
            Finish(EnumErrorCode.Failed, ResourceManager.CheckOvertaken);
        }
        else if (IsCurrent)
        {
            Log.Info("Start update resources");
            fsm.Owner.UpdateResources(OnUpdateResourcesComplete);
        }
    }

    private void OnUpdateResourcesComplete(IResourceGroup? resourceGroup, bool result) =>
        Finish(result ? EnumErrorCode.Success : EnumErrorCode.Failed, result ? "UpdateResources success" : "UpdateResources failed");
}
