namespace Kestro;

/// <summary>Work that ends once. A routine can yield it, and other code can subscribe to its end.</summary>
/// <typeparam name="TSelf">The class that subscribers receive.</typeparam>
public abstract class AsyncOperation<TSelf> : WaitObject
    where TSelf : AsyncOperation<TSelf>
{
    private Action<TSelf>? m_Completed;
    private bool m_Notified;

    /// <summary>Raised on the main thread at the end; a subscriber that arrives later is called at once.</summary>
    public event Action<TSelf> Completed
    {
        add
        {
            if (IsDone)
            {
                EngineConsole.Raise(value, (TSelf)this);
            }
            else
            {
                m_Completed += value;
            }
        }

        remove => m_Completed -= value;
    }

    public virtual bool IsDone => m_Notified;

    public sealed override bool KeepWaiting => !IsDone;

    /// <summary>Ends the operation and tells its subscribers; main thread only.</summary>
    protected void Complete()
    {
        m_Notified = true;
        Signal();
        Action<TSelf>? subscribers = m_Completed;
        m_Completed = null;
        EngineConsole.Raise(subscribers, (TSelf)this);
    }
}
