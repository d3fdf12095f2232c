namespace Kestro.Packages;

/// <summary>Runs loads on the thread pool; whenever a thread comes free, it takes the waiting load of the highest priority.</summary>
internal static class LoadQueue
{
    private static readonly List<Waiting> s_Waiting = [];

    /// <summary>Runs an action once a thread is free.</summary>
    public static Action<Action> OnFreeThread { get; set; } = static work => ThreadPool.UnsafeQueueUserWorkItem(static run => run(), work, preferLocal: false);

    public static Task<object> Run(uint priority, Func<Task<object>> load)
    {
        var start = new Task<Task<object>>(load);
        lock (s_Waiting)
        {
            s_Waiting.Insert(s_Waiting.FindLastIndex(other => other.Priority >= priority) + 1, new Waiting(priority, start));
        }

        OnFreeThread(static () => TakeNext().RunSynchronously(TaskScheduler.Default));
        return start.Unwrap();
    }

    private static Task TakeNext()
    {
        lock (s_Waiting)
        {
            Task next = s_Waiting[0].Start;
            s_Waiting.RemoveAt(0);
            return next;
        }
    }

    private sealed record Waiting(uint Priority, Task Start);
}
