using System.Runtime.CompilerServices;
using Kestro;

namespace KXFramework;

/// <summary>Makes <c>await request.Send()</c> work. The wait never fails: read the outcome from the request.</summary>
public static class KestroWebRequsetAsync
{
    public static TaskAwaiter GetAwaiter(this HttpSendOperation operation)
    {
        var done = new TaskCompletionSource();
        operation.Completed += _ => done.SetResult();
        return done.Task.GetAwaiter();
    }
}
