namespace Zolvic.Event;

/// <summary>The record of a global event.</summary>
public abstract class GameEventArgs : BaseEventArgs
{
    private static int s_LastId;

    private protected static int NextId() => Interlocked.Increment(ref s_LastId);
}

/// <summary>The record of a global event with an id of its class's own.</summary>
public abstract class GameEventArgs<TSelf> : GameEventArgs
    where TSelf : GameEventArgs<TSelf>
{
    /// <summary>The id to subscribe to. These are negative, which leaves the others to the game's own numbering.</summary>
    public static readonly int EventId = -NextId();

    public sealed override int Id => EventId;
}

/// <summary>The global events. Handlers run on the main thread in subscription order; one that throws is logged and stops no other.</summary>
public interface IEventManager
{
    bool Check(int id, EventHandler<GameEventArgs> handler);

    void Subscribe(int id, EventHandler<GameEventArgs> handler);

    /// <summary>Removes a subscribed handler. After the shutdown, which has removed them all, it does nothing.</summary>
    void Unsubscribe(int id, EventHandler<GameEventArgs> handler);

    /// <summary>Queues an event for the module's next update; any thread may call it.</summary>
    void Fire(object? sender, GameEventArgs e);

    /// <summary>Dispatches an event at once; main thread only.</summary>
    void FireNow(object? sender, GameEventArgs e);
}

internal sealed class EventManager : ZolvicModule, IEventManager
{
    private readonly EventPool<GameEventArgs> m_EventPool = new(EventPoolMode.AllowNoHandler | EventPoolMode.AllowMultiHandler);

    internal override int Priority => 7;

    public bool Check(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Has(id, handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Subscribe(id, handler);

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Unsubscribe(id, handler);

    public void Fire(object? sender, GameEventArgs e) => m_EventPool.Fire(sender, e);

    public void FireNow(object? sender, GameEventArgs e) => m_EventPool.FireNow(sender, e);

    internal override void Update(float elapseSeconds, float realElapseSeconds) => m_EventPool.Update();

    internal override void Shutdown() => m_EventPool.Shutdown();
}
