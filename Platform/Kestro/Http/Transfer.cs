using System.Buffers;

namespace Kestro;

/// <summary>Streams what an <c>http</c>, <c>https</c> or <c>file</c> URL names, with a limit on its size and on silence.</summary>
/// <param name="Url">What follows <c>file:///</c> is a plain path, not an escaped one.</param>
/// <param name="MaxLength">The most bytes accepted.</param>
/// <param name="Silence">How long the other side may send nothing.</param>
public sealed record Transfer(string Url, long MaxLength, TimeSpan Silence)
{
    private const string FilePrefix = "file:///";
    private const int ChunkSize = 128 * 1024;

    /// <summary>The clock on which silence is counted.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The HTTP status of the reply; 0 before it arrives and for a file.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The path that a <c>file:///</c> URL names, or null for any other URL.</summary>
    public static string? PathOf(string url)
    {
        if (!url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        string path = url[FilePrefix.Length..];
        return Path.IsPathRooted(path) ? path : "/" + path;
    }

    public static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Hands the bytes to <paramref name="receive"/> as they come. Every failure is an <see cref="IOException"/> that names the
    /// URL; after silence its cause is a <see cref="TimeoutException"/>.
    /// </summary>
    public async Task CopyToAsync(Action<ReadOnlySpan<byte>> receive, CancellationToken cancel)
    {
        using var silent = new CancellationTokenSource(Silence, Clock);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, silent.Token);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using Stream source = PathOf(Url) is { } path ? File.OpenRead(path) : await OpenHttpAsync(stop.Token).ConfigureAwait(false);
            long length = 0;
            while (true)
            {
                silent.CancelAfter(Silence);
                int count = await source.ReadAsync(chunk, stop.Token).ConfigureAwait(false);
                if (count == 0)
                {
                    return;
                }

                if ((length += count) > MaxLength)
                {
                    throw new IOException($"The reply is longer than {MaxLength} bytes.");
                }

                receive(chunk.AsSpan(0, count));
            }
        }
        catch (Exception exception) when (!cancel.IsCancellationRequested)
        {
            Exception cause = silent.IsCancellationRequested ? new TimeoutException($"No data for {Silence.TotalSeconds} seconds.") : exception;
            throw new IOException($"{Url}: {cause.GetBaseException().Message}", cause);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Collects the bytes in memory.</summary>
    public async Task<byte[]> ReadAllAsync(CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        await CopyToAsync(buffer.Write, cancel).ConfigureAwait(false);
        return buffer.ToArray();
    }

    private async Task<Stream> OpenHttpAsync(CancellationToken cancel)
    {
        if (!IsHttp(Url))
        {
            throw new IOException("Not an http, https or file URL.");
        }

        HttpResponseMessage response = await Shared.Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        ResponseCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            response.Dispose();
            throw new IOException($"HTTP {ResponseCode} {response.ReasonPhrase}");
        }

        return await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
    }

    // A class of its own, so that a run which only reads files never loads the HTTP stack.
    private static class Shared
    {
        public static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }
}
