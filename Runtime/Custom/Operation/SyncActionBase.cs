using Kestro;
using KestroZolvic.Runtime;
using Zolvic;

namespace KXFramework;

public enum EnumOperationStatus
{
    None,
    Processing,
    Succeed,
    Failed,
}

/// <summary>
/// A small timed step that the operation queue ticks and an operation waits on. It is pooled: do not keep it past the frame in
/// which it is done.
/// </summary>
public abstract class SyncActionBase : WaitObject, IReference
{
    private Action<SyncActionBase>? m_FinishCallback;
    private float m_StartTime;

    /// <summary>Raised late in the frame in which the action is done; a handler added once it is done is called at once.</summary>
    public event Action<SyncActionBase> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                m_FinishCallback += value;
            }
        }

        remove => m_FinishCallback -= value;
    }

    public EnumOperationStatus Status
    {
        get;
        protected set
        {
            field = value;
            if (IsDone)
            {
                Signal();
            }
        }
    }

    public string? Error { get; protected set; }

    public float Progress { get; protected set; }

    /// <summary>The operation whose suspension aborts this action.</summary>
    public OperationBase? OwnerOperation { get; set; }

    /// <summary>Seconds of game time until the action is aborted. The value survives the pool, so the next user of the object inherits it.</summary>
    public float TimeOutTime { get; set; } = 10;

    public bool IsDone => Status is EnumOperationStatus.Succeed or EnumOperationStatus.Failed;

    public bool IsStarted => Status != EnumOperationStatus.None;

    public bool IsTimeOut => TimeOutTime < GameClock.Time - m_StartTime;

    public sealed override bool KeepWaiting => !IsDone;

    public void OnStart()
    {
        m_StartTime = GameClock.Time;
        Status = EnumOperationStatus.Processing;
        InternalOnStart();
    }

    public void OnFinish()
    {
        Progress = 1;
        InternalOnFinish();
        EngineConsole.Raise(m_FinishCallback, this);
    }

    /// <summary>Fails the action, unless it is done.</summary>
    public void OnAbort(string error)
    {
        if (!IsDone)
        {
            SetFailure(error);
            Log.Warning($"Async action {GetType().Name} has been abort ! Error:{error}");
            InternalOnAbort();
        }
    }

    public virtual void Clear()
    {
        Status = EnumOperationStatus.None;
        Error = null;
        Progress = 0;
        OwnerOperation = null;
        m_StartTime = 0;
        m_FinishCallback = null;
    }

    internal void Tick()
    {
        if (!IsStarted)
        {
            OnStart();
        }

        if (Status == EnumOperationStatus.Processing)
        {
            InternalOnUpdate();
        }

        if (Status == EnumOperationStatus.Processing && IsTimeOut)
        {
            OnAbort("Timeout");
        }
    }

    protected abstract void InternalOnStart();

    /// <summary>Called once a frame until the action is done.</summary>
    protected abstract void InternalOnUpdate();

    protected abstract void InternalOnFinish();

    protected virtual void InternalOnAbort()
    {
    }

    protected void SetSuccess() => Status = EnumOperationStatus.Succeed;

    protected void SetFailure(string error)
    {
        Error = error;
        Status = EnumOperationStatus.Failed;
    }

    protected void SetProgress(float progress) => Progress = progress;
}
