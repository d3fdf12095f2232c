using System.Collections.Concurrent;

namespace Kestro;

/// <summary>Carries work to the main thread, where it runs early in the next frame. An <c>await</c> on the main thread continues through it.</summary>
public sealed class MainThread : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Posted = new();
    private readonly ManualResetEventSlim m_Hurry = new(false, spinCount: 0);

    internal MainThread()
    {
    }

    public override void Post(SendOrPostCallback d, object? state) => m_Posted.Enqueue((d, state));

    /// <summary>Posts an action from any thread.</summary>
    public void Post(Action action) => Post(static state => ((Action)state!)(), action);

    /// <summary>Posts the end of something that the game waits for, and brings the next frame forward for it.</summary>
    public void PostResult(Action action)
    {
        Post(action);
        Hurry();
    }

    /// <summary>Brings the next frame forward, for a load that can go on only then.</summary>
    public void Hurry() => m_Hurry.Set();

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking on the main thread is not supported; use Post.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Blocks until the next frame is brought forward, and then returns true, or until the time is up.</summary>
    public bool WaitUnlessHurried(TimeSpan limit)
    {
        bool hurried = m_Hurry.Wait((int)Math.Ceiling(limit.TotalMilliseconds));
        m_Hurry.Reset();
        return hurried;
    }

    /// <summary>Returns a task that ends as <paramref name="background"/> does, but on the main thread.</summary>
    public Task<T> Receive<T>(Task<T> background)
    {
        var received = new TaskCompletionSource<T>();
        background.ContinueWith(done => PostResult(() => received.SetFromTask(done)), TaskScheduler.Default);
        return received.Task;
    }

    /// <inheritdoc cref="Receive{T}(Task{T})"/>
    public Task Receive(Task background)
    {
        var received = new TaskCompletionSource();
        background.ContinueWith(done => PostResult(() => received.SetFromTask(done)), TaskScheduler.Default);
        return received.Task;
    }

    internal void RunPosted()
    {
        m_Hurry.Reset();

        // What is posted meanwhile waits for the next frame, or a loop of Task.Yield would never let this one end.
        for (int count = m_Posted.Count; count > 0 && m_Posted.TryDequeue(out var work); count--)
        {
            try
            {
                work.Callback(work.State);
            }
            catch (Exception exception)
            {
                EngineConsole.Report(exception);
            }
        }
    }
}
