using Kestro;
using Zolvic;

namespace KXFramework;

public enum EAsyncTaskStatus
{
    None,
    Processing,
    Succeed,
    Failed,
}

/// <summary>A pooled task of an <see cref="AsyncTaskPool{T}"/> that ends by setting its own status. A routine can yield it.</summary>
public abstract class AsyncTaskBase : WaitObject, IReference
{
    public const int DefaultPriority = 0;

    private int m_SerialId;
    private string? m_Tag;
    private int m_Priority;
    private object? m_UserData;

    public int SerialId => m_SerialId;

    public string? Tag => m_Tag;

    /// <summary>A higher priority starts sooner.</summary>
    public int Priority => m_Priority;

    public object? UserData => m_UserData;

    public EAsyncTaskStatus Status { get; private set; }

    public string? Error { get; private set; }

    public bool Done => Status is EAsyncTaskStatus.Succeed or EAsyncTaskStatus.Failed;

    public virtual string? Description => null;

    public sealed override bool KeepWaiting => !Done;

    public void Initialize(int serialId, string? tag, int priority, object? userData)
    {
        (m_SerialId, m_Tag, m_Priority, m_UserData) = (serialId, tag, priority, userData);
        Status = EAsyncTaskStatus.None;
    }

    public virtual void Clear()
    {
        Initialize(0, null, DefaultPriority, null);
        Error = null;
    }

    /// <summary>Gives the task back to the reference pool. Its task pool must have dropped it first, in an update after it was done.</summary>
    public override void Reset() => ReferencePool.Release(this);

    /// <summary>Called once, when the task starts.</summary>
    public abstract void OnEnter();

    /// <summary>Called once, in the first update that finds the task done.</summary>
    public abstract void OnExit();

    /// <summary>Called in each update while the task runs.</summary>
    public abstract void OnUpdate(float elapseSeconds, float realElapseSeconds);

    protected void SetSuccess()
    {
        Status = EAsyncTaskStatus.Succeed;
        Signal();
    }

    protected void SetFailure(string error)
    {
        Error = error;
        Status = EAsyncTaskStatus.Failed;
        Signal();
    }
}
