using Zolvic;

namespace KXFramework;

/// <summary>
/// Runs tasks in order of priority, up to a fixed number at a time. A removed task goes back to the reference pool, and nobody
/// who waits for it is told.
/// </summary>
public class AsyncTaskPool<T>(int maxProcessingTasks)
    where T : AsyncTaskBase
{
    private readonly ZolvicLinkedList<T> m_WaitingTasks = [];
    private readonly ZolvicLinkedList<T> m_WorkingTasks = [];
    private readonly int m_MaxProcessingTasks = maxProcessingTasks;

    /// <summary>While set, <see cref="Update"/> does nothing.</summary>
    public bool Paused { get; set; }

    public int WaitingTaskCount => m_WaitingTasks.Count;

    public void AddTask(T task) => m_WaitingTasks.AddByPriority(Check.NotNull(task, "Task is invalid."), static other => other.Priority);

    /// <summary>Removes the first waiting task of that serial id; false when there is none.</summary>
    public bool RemoveTask(int serialId) => Remove(m_WaitingTasks.Where(task => task.SerialId == serialId).Take(1)) > 0;

    /// <summary>Removes the waiting tasks of that tag and returns their number.</summary>
    public int RemoveTasks(string? tag) => Remove(m_WaitingTasks.Where(task => task.Tag == tag));

    /// <summary>Removes the waiting tasks and returns their number; running tasks go on.</summary>
    public int RemoveAllTasks() => Remove(m_WaitingTasks);

    public void Shutdown() => RemoveAllTasks();

    /// <summary>Drops the tasks that are done, updates the others, and starts waiting ones in the free places.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (Paused)
        {
            return;
        }

        for (LinkedListNode<T>? node = m_WorkingTasks.First, next; node != null; node = next)
        {
            T task = node.Value;
            next = node.Next;
            if (task.Done)
            {
                m_WorkingTasks.Remove(node);
                task.OnExit();
            }
            else
            {
                task.OnUpdate(elapseSeconds, realElapseSeconds);
            }
        }

        while (m_WorkingTasks.Count < m_MaxProcessingTasks && m_WaitingTasks.First is { Value: var task })
        {
            m_WaitingTasks.RemoveFirst();
            m_WorkingTasks.AddLast(task);
            task.OnEnter();
        }
    }

    private int Remove(IEnumerable<T> waiting)
    {
        T[] tasks = [.. waiting];
        foreach (T task in tasks)
        {
            m_WaitingTasks.Remove(task);
            ReferencePool.Release(task);
        }

        return tasks.Length;
    }
}
