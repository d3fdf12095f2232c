using System.Collections.Concurrent;

namespace Kestro.Packages;

/// <summary>
/// Downloads a set of files of one package. The work runs on the thread pool at its own pace; the counts and the
/// notifications catch up on the main thread once a frame.
/// </summary>
public sealed class ResourceDownloaderOperation : PackageOperation<ResourceDownloaderOperation>
{
    private readonly ResourcePackage m_Package;
    private readonly Dictionary<string, BundleEntry> m_Files = [];
    private readonly int m_MaxConcurrent;
    private readonly int m_Retries;
    private readonly TimeSpan m_Silence;
    private readonly MainThread m_MainThread = Engine.Current.MainThread;
    private readonly CancellationTokenSource m_Cancel = new();
    private readonly ConcurrentQueue<BundleEntry> m_Begun = new();
    private int m_FetchedCount;
    private long m_FetchedBytes;
    private int m_ReportPending;

    internal ResourceDownloaderOperation(ResourcePackage package, IEnumerable<BundleEntry> files, int maxConcurrent, int retries, TimeSpan silence)
    {
        m_Package = package;
        m_MaxConcurrent = Math.Max(1, maxConcurrent);
        m_Retries = retries;
        m_Silence = silence;
        Add(files);
    }

    public IEnumerable<string> FileNames => m_Files.Keys;

    public int TotalCount => m_Files.Count;

    public long TotalBytes { get; private set; }

    public int CompletedCount { get; private set; }

    public long CompletedBytes { get; private set; }

    /// <summary>Called with the package name, the file name and its size.</summary>
    public Action<string, string, long>? FileBegun { get; set; }

    /// <summary>Called with the package name, the file name and the reason when a file has failed its last try.</summary>
    public Action<string, string, string>? FileFailed { get; set; }

    /// <summary>Called when the completed counts have changed.</summary>
    public Action<ResourceDownloaderOperation>? Progressed { get; set; }

    /// <summary>Called with the package name and whether every file arrived.</summary>
    public Action<string, bool>? Finished { get; set; }

    /// <summary>Takes on the files of another downloader of the same package; before the download begins.</summary>
    public void Merge(ResourceDownloaderOperation other)
    {
        if (other.m_Package != m_Package || Status != OperationStatus.None)
        {
            throw new InvalidOperationException("Only a downloader that has not begun can take on another, and only one of the same package.");
        }

        Add(other.m_Files.Values);
    }

    /// <summary>Begins the download, unless it has begun.</summary>
    public void Begin()
    {
        if (Status == OperationStatus.None)
        {
            m_Package.Watch(this);
            Track(RunAsync);
        }
    }

    /// <summary>Stops the download. It fails without further notifications; the files that are complete stay.</summary>
    public void Cancel() => m_Cancel.Cancel();

    private void Add(IEnumerable<BundleEntry> files)
    {
        foreach (BundleEntry file in files)
        {
            TotalBytes += m_Files.TryAdd(file.FileName, file) ? file.Size : 0;
        }
    }

    private async Task RunAsync()
    {
        using CancellationTokenRegistration destroyed = m_Package.Destroyed.Register(Cancel);
        var options = new ParallelOptions { MaxDegreeOfParallelism = m_MaxConcurrent, CancellationToken = m_Cancel.Token };
        FileFailure? failure = null;
        try
        {
            await m_MainThread.Receive(Parallel.ForEachAsync(m_Files.Values, options, FetchAsync));
        }
        catch (FileFailure failed)
        {
            failure = failed;
        }

        m_Cancel.Token.ThrowIfCancellationRequested();
        Report();
        if (failure != null)
        {
            EngineConsole.Raise(() => FileFailed?.Invoke(m_Package.Name, failure.FileName, failure.Message));
        }

        EngineConsole.Raise(() => Finished?.Invoke(m_Package.Name, failure == null));
        if (failure != null)
        {
            throw failure;
        }
    }

    private async ValueTask FetchAsync(BundleEntry file, CancellationToken cancel)
    {
        CacheFileSystem cache = m_Package.Cache
            ?? throw new FileFailure(file.FileName, $"{file.Name} is missing, and the play mode {m_Package.PlayMode} does not download.");
        m_Begun.Enqueue(file);
        ScheduleReport();
        try
        {
            await cache.FetchAsync(file, m_Retries, m_Silence, CountBytes, cancel);
        }
        catch (Exception exception)
        {
            cancel.ThrowIfCancellationRequested();
            throw new FileFailure(file.FileName, exception.Message);
        }

        Interlocked.Increment(ref m_FetchedCount);
        ScheduleReport();
    }

    private void CountBytes(long count)
    {
        Interlocked.Add(ref m_FetchedBytes, count);
        ScheduleReport();
    }

    private void ScheduleReport()
    {
        if (Interlocked.Exchange(ref m_ReportPending, 1) == 0)
        {
            m_MainThread.Post(Report);
        }
    }

    private void Report()
    {
        if (Interlocked.Exchange(ref m_ReportPending, 0) == 0 || m_Cancel.IsCancellationRequested)
        {
            return;
        }

        while (m_Begun.TryDequeue(out BundleEntry? file))
        {
            EngineConsole.Raise(begun => FileBegun?.Invoke(m_Package.Name, begun.FileName, begun.Size), file);
        }

        CompletedCount = Volatile.Read(ref m_FetchedCount);
        CompletedBytes = Interlocked.Read(ref m_FetchedBytes);
        EngineConsole.Raise(Progressed, this);
    }

    private sealed class FileFailure(string fileName, string reason) : IOException(reason)
    {
        public string FileName => fileName;
    }
}
