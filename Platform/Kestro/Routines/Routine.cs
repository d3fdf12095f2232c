using System.Collections;

namespace Kestro;

/// <summary>
/// An enumerator that the engine runs over several frames. Yield null to go on in the next frame; yield a
/// <see cref="WaitObject"/>, another routine or a nested enumerator to go on when that has ended.
/// </summary>
public sealed class Routine : WaitObject
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private WaitObject? m_Wait;
    private int m_SeenSignals;
    private long m_LastFrame;
    private bool m_IsExecuting;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Enter(steps);
    }

    /// <summary>Whether the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether it ended because it threw, or because a routine that it waited for did.</summary>
    public bool HasFailed { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal Behaviour Owner { get; }

    internal bool IsDue => !IsDone
        && (m_LastFrame != GameClock.FrameCount || (m_Wait != null && m_Wait.SignalCount != m_SeenSignals))
        && Owner.SceneObject.IsActiveInScene;

    /// <summary>Ends the routine where it is and runs its <c>finally</c> blocks. Routines that wait for it go on.</summary>
    public void Stop()
    {
        IsDone = true;
        Signal();

        // A routine that stops itself is unwound when it next yields.
        while (!m_IsExecuting && m_Stack.Count > 0)
        {
            EngineConsole.Raise(static steps => (steps as IDisposable)?.Dispose(), m_Stack.Pop());
        }
    }

    internal void Advance()
    {
        m_LastFrame = GameClock.FrameCount;
        m_IsExecuting = true;
        try
        {
            RunToNextWait();
        }
        catch (Exception exception)
        {
            EngineConsole.Report(exception);
            IsDone = HasFailed = true;
        }

        m_IsExecuting = false;
        if (IsDone)
        {
            Stop();
        }
    }

    private void RunToNextWait()
    {
        while (!IsDone)
        {
            if (m_Wait != null)
            {
                m_SeenSignals = m_Wait.SignalCount;
                if (m_Wait.MoveNext())
                {
                    return;
                }

                IsDone = HasFailed = m_Wait is Routine { HasFailed: true };
                m_Wait = null;
            }
            else if (!m_Stack.TryPeek(out IEnumerator? steps))
            {
                IsDone = true;
            }
            else if (!steps.MoveNext())
            {
                (m_Stack.Pop() as IDisposable)?.Dispose();
            }
            else if (steps.Current is IEnumerator inner)
            {
                Enter(inner);

                // Even one that is over gives up the frame, or a loop around it would never let the frame end.
                if (inner is Delay)
                {
                    m_SeenSignals = 0;
                    return;
                }
            }
            else
            {
                return;
            }
        }
    }

    private void Enter(IEnumerator steps)
    {
        m_Wait = steps as WaitObject;
        if (m_Wait == null)
        {
            m_Stack.Push(steps);
        }
    }
}

internal sealed class RoutineRunner
{
    private readonly List<Routine> m_Routines = [];

    public Routine Start(Behaviour owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed)
        {
            routine.Stop();
            return routine;
        }

        m_Routines.Add(routine);
        if (owner.SceneObject.IsActiveInScene)
        {
            routine.Advance();
        }

        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0, count = m_Routines.Count; i < count; i++)
        {
            if (m_Routines[i].Owner == owner)
            {
                m_Routines[i].Stop();
            }
        }
    }

    public void Resume()
    {
        // A routine may end the wait of one that has had its turn; further passes resume only those.
        bool resumed;
        do
        {
            resumed = false;
            for (int i = 0; i < m_Routines.Count; i++)
            {
                if (m_Routines[i].IsDue)
                {
                    m_Routines[i].Advance();
                    resumed = true;
                }
            }
        }
        while (resumed);

        m_Routines.RemoveAll(static routine => routine.IsDone);
    }
}
