/*
 * Delivers pooled event records to handlers subscribed by id. Fire only queues a record under a
 * lock, so other threads may call it; Update later drains the queue on its caller's thread through
 * FireNow, which calls the handlers and then releases the record. The handler table has no lock,
 * so subscribing, unsubscribing and dispatching belong on one thread. The mode decides whether an
 * event may have no handler, several handlers or the same one twice.
 */
namespace Zolvic;

/// <summary>A pooled event record. It goes back to the reference pool after its dispatch, so handlers must not keep it.</summary>
public abstract class ZolvicEventArgs : EventArgs, IReference
{
    public abstract void Clear();
}

/// <summary>An event record that says which handlers it is for.</summary>
public abstract class BaseEventArgs : ZolvicEventArgs
{
    public abstract int Id { get; }
}

/// <summary>
/// The bits combine: 1 | 2 lets an id have no handler or several different ones, but not the same
/// one twice. Duplicates need 2 as well as 4, since the test for a second handler is separate.
/// </summary>
[Flags]
internal enum EventPoolMode : byte
{
    Default = 0,
    AllowNoHandler = 1,
    AllowMultiHandler = 2,
    AllowDuplicateHandler = 4,
}

/// <summary>Handlers by event id, and a queue of events that any thread may add to.</summary>
internal sealed class EventPool<T>(EventPoolMode mode)
    where T : BaseEventArgs
{
    /// <summary>
    /// Removing an id's last handler leaves the entry with a null value, which the lookups treat
    /// like a missing id.
    /// </summary>
    private readonly Dictionary<int, EventHandler<T>?> m_Handlers = [];
    private readonly Queue<(object? Sender, T Args)> m_Events = new();
    private bool m_IsShutdown;

    public bool Has(int id, EventHandler<T> handler)
    {
        Check.NotNull(handler, "Event handler is invalid.");
        foreach (EventHandler<T> subscribed in Delegate.EnumerateInvocationList(m_Handlers.GetValueOrDefault(id)))
        {
            // Delegate equality compares target and method, so a new delegate over the same method
            // of the same object counts as subscribed.
            if (subscribed == handler)
            {
                return true;
            }
        }

        return false;
    }

    public void Subscribe(int id, EventHandler<T> handler)
    {
        if (Has(id, handler) && (mode & EventPoolMode.AllowDuplicateHandler) == 0)
        {
            throw new ZolvicException(Utility.Text.Format("Event '{0}' already has this handler.", id));
        }

        EventHandler<T>? handlers = m_Handlers.GetValueOrDefault(id);
        // Delegates are immutable, so adding stores a new one. A dispatch in progress keeps
        // walking its old list, and a handler added during it first hears the next event.
        m_Handlers[id] = handlers == null || (mode & EventPoolMode.AllowMultiHandler) != 0
            ? handlers + handler
            : throw new ZolvicException(Utility.Text.Format("Event '{0}' already has a handler.", id));
    }

    public void Unsubscribe(int id, EventHandler<T> handler)
    {
        if (Has(id, handler))
        {
            m_Handlers[id] -= handler;
        }
        else if (!m_IsShutdown)
        {
            throw new ZolvicException(Utility.Text.Format("Event '{0}' does not have this handler.", id));
        }
    }

    public void Fire(object? sender, T e)
    {
        Check.NotNull(e, "Event is invalid.");
        lock (m_Events)
        {
            m_Events.Enqueue((sender, e));
        }
    }

    public void FireNow(object? sender, T e)
    {
        EventHandler<T>? handlers = m_Handlers.GetValueOrDefault(Check.NotNull(e, "Event is invalid.").Id);
        try
        {
            // Thrown inside the try so that a record nobody handles still goes back to the pool.
            if (handlers == null && (mode & EventPoolMode.AllowNoHandler) == 0)
            {
                throw new ZolvicException(Utility.Text.Format("Event '{0}' has no handler.", e.Id));
            }

            foreach (EventHandler<T> handler in Delegate.EnumerateInvocationList(handlers))
            {
                // An earlier handler may have unsubscribed this one.
                if (ReferenceEquals(handlers, m_Handlers.GetValueOrDefault(e.Id)) || Has(e.Id, handler))
                {
                    Call(handler, sender, e);
                }
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    /// <summary>Dispatches the queue, with the events that handlers add meanwhile.</summary>
    public void Update()
    {
        // The lock is reentrant, so a handler can call Fire on this thread during the pass, and
        // the loop then picks that event up. Other threads that call Fire wait until the pass
        // ends.
        lock (m_Events)
        {
            while (m_Events.TryDequeue(out var queued))
            {
                FireNow(queued.Sender, queued.Args);
            }
        }
    }

    public void Shutdown()
    {
        lock (m_Events)
        {
            m_Events.Clear();
        }

        m_Handlers.Clear();
        // Lets objects that are torn down after the pool unsubscribe without an exception.
        m_IsShutdown = true;
    }

    private static void Call(EventHandler<T> handler, object? sender, T e)
    {
        try
        {
            handler(sender, e);
        }
        catch (Exception exception)
        {
            ZolvicLog.Error("Handler of event '{0}' failed with exception '{1}'.", e.GetType().Name, exception);
        }
    }
}
