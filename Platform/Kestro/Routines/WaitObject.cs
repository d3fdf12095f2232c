using System.Collections;

namespace Kestro;

/// <summary>Something a routine can yield in order to wait for it. Its condition is polled once a frame.</summary>
public abstract class WaitObject : IEnumerator
{
    /// <summary>True for as long as the routine must wait.</summary>
    public abstract bool KeepWaiting { get; }

    public virtual object? Current => null;

    internal int SignalCount { get; private set; }

    public virtual bool MoveNext() => KeepWaiting;

    public virtual void Reset()
    {
    }

    /// <summary>Says that the wait has ended, so that waiting routines resume in this frame even if they have polled already.</summary>
    protected void Signal() => SignalCount++;
}

/// <summary>Waits for a span of scaled game time from its creation, and at least until the next frame.</summary>
public sealed class Delay(float seconds) : WaitObject
{
    private readonly float m_End = GameClock.Time + seconds;

    public override bool KeepWaiting => GameClock.Time < m_End;
}
