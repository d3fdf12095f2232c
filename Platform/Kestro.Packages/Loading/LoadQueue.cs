namespace Kestro.Packages;

/// <summary>Runs loads on the thread pool; whenever a thread comes free, it takes the waiting load of the highest priority.</summary>
internal static class LoadQueue
{
    private static readonly List<Waiting> s_Waiting = [];

    public static Task<object> Run(uint priority, Func<Task<object>> load)
    {
        var start = new Task<Task<object>>(load);
        lock (s_Waiting)
        {
            s_Waiting.Insert(s_Waiting.FindLastIndex(other => other.Priority >= priority) + 1, new Waiting(priority, start));
        }

        ThreadPool.UnsafeQueueUserWorkItem(static _ => TakeNext().RunSynchronously(TaskScheduler.Default), null);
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
