namespace Velmora.CommonUtil;

/// <summary>Runs callbacks after a delay in real seconds, inside the <see cref="Update"/> that its owner calls.</summary>
public class TimerSystem : IDisposable
{
    private readonly SimplePriorityQueue<Due> _timerTasks = new();
    private readonly HashSet<Guid> _taskIds = [];
    private readonly List<TimerTask> _heldForNextPass = [];
    private readonly TimeProvider _stopwatch;
    private readonly long _startTimestamp;
    private int _disposals;

    public TimerSystem()
        : this(TimeProvider.System)
    {
    }

    public TimerSystem(TimeProvider timeProvider)
    {
        _stopwatch = timeProvider;
        _startTimestamp = timeProvider.GetTimestamp();
    }

    /// <summary>Seconds since the system was created.</summary>
    public float GetCurTime() => (float)_stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;

    public Guid AddOnceTimerTask(float delayTime, Action? callBack) => AddTask(delayTime, new TimerTask(callBack, isLooping: false, interval: 0, count: 1));

    /// <summary>Adds a task that first runs after the delay, and then an interval after each pass in which it ran.</summary>
    /// <param name="triggerCount">How often it runs. A count of 0, like a negative one, is endless; an endless task runs at most once a pass.</param>
    public Guid AddLoopTimerTask(float delayTime, Action? callBack, float interval, int triggerCount) =>
        AddTask(delayTime, new TimerTask(callBack, isLooping: true, interval, triggerCount > 0 ? triggerCount : TimerTask.Endless));

    /// <summary>Cancels a task; false when it was not live.</summary>
    public bool RemoveTimerTask(Guid taskId) => _taskIds.Remove(taskId);

    public bool HasTimerTask(Guid taskId) => _taskIds.Contains(taskId);

    /// <summary>The id of the task that is due first, even if it has been cancelled.</summary>
    public Guid GetTopTask() => _timerTasks.Peek().Task.TaskId;

    /// <summary>Runs the due tasks in order of their due time. An error from a callback ends that task and the pass, and reaches the caller.</summary>
    public void Update()
    {
        float now = GetCurTime();
        try
        {
            while (_timerTasks.Count > 0 && _timerTasks.Peek().TriggerTime <= now)
            {
                TimerTask task = _timerTasks.Dequeue().Task;
                if (_taskIds.Contains(task.TaskId))
                {
                    Run(task, now);
                }
            }
        }
        finally
        {
            foreach (TimerTask task in _heldForNextPass)
            {
                _timerTasks.Enqueue(new Due(now + task.Interval, task));
            }

            _heldForNextPass.Clear();
        }
    }

    /// <summary>Drops every task. The system stays usable, on the same clock.</summary>
    public void Dispose()
    {
        _timerTasks.Clear();
        _taskIds.Clear();
        _heldForNextPass.Clear();
        _disposals++;
        GC.SuppressFinalize(this);
    }

    private Guid AddTask(float delayTime, TimerTask task)
    {
        if (float.IsNaN(delayTime) || float.IsNaN(task.Interval))
        {
            // It would sort before every task and never come due, and so hold up all the others.
            throw new ArgumentException("The delay and the interval must be numbers.");
        }

        _timerTasks.Enqueue(new Due(GetCurTime() + delayTime, task));
        _taskIds.Add(task.TaskId);
        return task.TaskId;
    }

    private void Run(TimerTask task, float now)
    {
        int disposals = _disposals;
        try
        {
            task.Callback?.Invoke();
        }
        catch
        {
            _taskIds.Remove(task.TaskId);
            throw;
        }

        if (!task.IsLooping || disposals != _disposals || (task.Count != TimerTask.Endless && --task.Count == 0))
        {
            _taskIds.Remove(task.TaskId);
        }
        else if (task.Count == TimerTask.Endless && now + task.Interval <= now)
        {
            _heldForNextPass.Add(task);
        }
        else
        {
            _timerTasks.Enqueue(new Due(now + task.Interval, task));
        }
    }

    // The due time lies in the queue itself, so that ordering never has to follow a reference.
    private readonly record struct Due(float TriggerTime, TimerTask Task) : IComparable<Due>
    {
        public int CompareTo(Due other) => TriggerTime.CompareTo(other.TriggerTime);
    }

    private sealed class TimerTask(Action? callback, bool isLooping, float interval, int count)
    {
        public const int Endless = -1;

        public Action? Callback => callback;

        public bool IsLooping => isLooping;

        public float Interval => interval;

        public Guid TaskId { get; } = Guid.NewGuid();

        /// <summary>The runs left.</summary>
        public int Count { get; set; } = count;
    }
}
