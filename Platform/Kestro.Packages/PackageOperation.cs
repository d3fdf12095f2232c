using System.Runtime.CompilerServices;

namespace Kestro.Packages;

public enum OperationStatus
{
    None,
    Processing,
    Succeed,
    Failed,
}

/// <summary>Work of the package system. Awaiting it never throws: read <see cref="Status"/> and <see cref="Error"/> afterwards.</summary>
public abstract class PackageOperation<TSelf> : AsyncOperation<TSelf>
    where TSelf : PackageOperation<TSelf>
{
    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    public TaskAwaiter<TSelf> GetAwaiter()
    {
        var done = new TaskCompletionSource<TSelf>();
        Completed += done.SetResult;
        return done.Task.GetAwaiter();
    }

    /// <summary>Starts the work on the main thread and ends the operation with it.</summary>
    internal TSelf Track(Func<Task> work)
    {
        _ = TrackAsync(work);
        return (TSelf)this;
    }

    private async Task TrackAsync(Func<Task> work)
    {
        Status = OperationStatus.Processing;
        try
        {
            await work();
            Status = OperationStatus.Succeed;
        }
        catch (Exception exception)
        {
            Error = exception.Message;
            Status = OperationStatus.Failed;
        }

        Complete();
    }
}

/// <summary>An operation without a result of its own.</summary>
public sealed class PackageOperation : PackageOperation<PackageOperation>
{
    internal PackageOperation(Func<Task> work) => Track(work);
}
