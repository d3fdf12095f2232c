/*
 * Puts the event module behind a component, so that game code and the other components subscribe
 * and raise events through one object. Each call goes on to the module with its arguments
 * unchanged, and the class keeps no state itself.
 */
using Zolvic.Event;

namespace KestroZolvic.Runtime;

/// <inheritdoc cref="IEventManager"/>
public sealed class EventComponent : ModuleComponent<IEventManager>
{
    /// <summary>Whether the handler is subscribed to the event.</summary>
    public bool Check(int id, EventHandler<GameEventArgs> handler) => Module.Check(id, handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => Module.Subscribe(id, handler);

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => Module.Unsubscribe(id, handler);

    /// <inheritdoc cref="IEventManager.Fire"/>
    public void Fire(object? sender, GameEventArgs e) => Module.Fire(sender, e);

    /// <inheritdoc cref="IEventManager.FireNow"/>
    public void FireNow(object? sender, GameEventArgs e) => Module.FireNow(sender, e);
}
