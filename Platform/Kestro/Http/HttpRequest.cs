namespace Kestro;

/// <summary>
/// A GET of an <c>http</c>, <c>https</c> or <c>file</c> URL into memory. It finishes off the main thread, so the main thread may
/// block on it.
/// </summary>
public sealed class HttpRequest(string url) : IDisposable
{
    private readonly CancellationTokenSource m_Abort = new();
    private Transfer? m_Transfer;
    private volatile bool m_IsDone;

    /// <summary>A longer reply fails the request.</summary>
    public int MaxLength { get; init; } = 4 * 1024 * 1024;

    /// <summary>How long the server may stay silent.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);

    public bool IsDone => m_IsDone;

    public bool Succeeded => m_IsDone && Error == null;

    /// <summary>The HTTP status, or 0 when there was none.</summary>
    public int ResponseCode => m_Transfer?.ResponseCode ?? 0;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply; empty unless the request succeeded.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The reply as UTF-8 text.</summary>
    public string Text => TextAsset.Decode(Bytes);

    /// <summary>Starts the request; once only.</summary>
    public HttpSendOperation Send()
    {
        if (m_Transfer != null)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }

        m_Transfer = new Transfer(url, MaxLength, Timeout);
        var operation = new HttpSendOperation(this);
        MainThread mainThread = Engine.Current.MainThread;
        Task.Run(async () =>
        {
            try
            {
                Bytes = await m_Transfer.ReadAllAsync(m_Abort.Token);
            }
            catch (Exception exception)
            {
                Error = m_Abort.IsCancellationRequested ? $"{url}: The request was aborted." : exception.Message;
            }

            m_IsDone = true;
            mainThread.PostResult(operation.Notify);
        });
        return operation;
    }

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose() => m_Abort.Cancel();
}

/// <summary>The sending of an <see cref="HttpRequest"/>.</summary>
public sealed class HttpSendOperation : AsyncOperation<HttpSendOperation>
{
    private readonly HttpRequest m_Request;

    internal HttpSendOperation(HttpRequest request) => m_Request = request;

    public override bool IsDone => m_Request.IsDone;

    internal void Notify() => Complete();
}
