/*
 * Runs ffmpeg as a child process and turns its output, one PAM image after another, into images
 * for a player. The constructor finds and starts the program, then a background task parses the
 * stream and fills a bounded channel. The consumer polls Frames and, once the channel has
 * completed, reads Error to tell a failure from the normal end. A frame belongs to whoever reads
 * it; Dispose ends the process and frees the frames still waiting.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;
using SkiaSharp;

namespace Kestro;

/// <summary>One <c>ffmpeg</c> process and the few frames that it has decoded ahead.</summary>
internal sealed class VideoDecoder : IDisposable
{
    /// <summary>
    /// The fps filter repeats or drops frames to reach this rate, and VideoPlayer multiplies
    /// seconds by it, so 0.5 s is 15 frames.
    /// </summary>
    public const int FrameRate = 30;
    public const int BufferedFrames = 8;

    // No playlist formats: they would let a video file name other files and hosts to read.
    private const string Containers = "mov,matroska,avi,ogg,mpegts,mpeg,flv,asf,gif";

    /// <summary>
    /// A full channel makes WriteAsync wait, so the pipe fills and ffmpeg pauses too; a long video
    /// needs no more memory than a short one.
    /// </summary>
    private readonly Channel<SKImage> m_Frames = Channel.CreateBounded<SKImage>(BufferedFrames);
    private readonly Process? m_Process;

    public VideoDecoder(string program, string location)
    {
        bool remote = Transfer.IsHttp(location);
        string[] arguments =
        [
            "-nostdin", "-loglevel", "error", "-rw_timeout", "30000000",
            "-protocol_whitelist", remote ? "http,https,tcp,tls" : "file", "-format_whitelist", Containers,
            "-i", remote ? location : "file:" + (Transfer.PathOf(location) ?? location),
            "-an", "-vf", $"fps={FrameRate}", "-pix_fmt", "rgba", "-c:v", "pam", "-f", "image2pipe", "pipe:1",
        ];
        try
        {
            var start = new ProcessStartInfo(Locate(program), arguments) { CreateNoWindow = true };
            start.RedirectStandardOutput = start.RedirectStandardError = true;
            m_Process = Process.Start(start)!;
            Stream output = m_Process.StandardOutput.BaseStream;
            StreamReader errors = m_Process.StandardError;
            Task.Run(() => DecodeAsync(m_Process, output, errors));
        }
        catch (Exception exception) when (exception is Win32Exception or FileNotFoundException)
        {
            Error = $"the program '{program}' could not be started. Is it installed?";
            m_Frames.Writer.Complete();
        }
    }

    public ChannelReader<SKImage> Frames => m_Frames.Reader;

    /// <summary>Why decoding failed, or null; set before <see cref="Frames"/> completes.</summary>
    public string? Error { get; private set; }

    public void Dispose()
    {
        // Completing the channel first makes a waiting or later write fail, so no frame slips in
        // after the drain below. DecodeAsync records that failure in Error, so read Error before
        // disposing.
        m_Frames.Writer.TryComplete();
        m_Process?.Kill();
        m_Process?.WaitForExit();
        m_Process?.Dispose();
        while (Frames.TryRead(out SKImage? frame))
        {
            frame.Dispose();
        }
    }

    // Given a bare name, the runtime would look in the working folder first, where anyone may have left a file of that name.
    private static string Locate(string program)
    {
        if (Path.GetFileName(program) != program)
        {
            return program;
        }

        string fileName = OperatingSystem.IsWindows() && !Path.HasExtension(program) ? program + ".exe" : program;
        string[] folders = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator) ?? [];
        IEnumerable<string> candidates = folders.Where(Path.IsPathFullyQualified).Select(folder => Path.Combine(folder, fileName));
        return candidates.FirstOrDefault(File.Exists) ?? throw new FileNotFoundException();
    }

    /// <summary>Reads the text that precedes each frame's pixels; null at the end of the video.</summary>
    private static async Task<SKImageInfo?> ReadHeaderAsync(Stream output)
    {
        var header = new List<byte>();
        byte[] next = new byte[1];
        // The header's length is unknown and pixels follow at once, so single bytes are read up to
        // the end of the ENDHDR line.
        while (header is not [.., (byte)'H', (byte)'D', (byte)'R', (byte)'\n'])
        {
            if (await output.ReadAsync(next) == 0)
            {
                return null;
            }

            header.Add(next[0]);
        }

        string[] words = Encoding.ASCII.GetString([.. header]).Split(' ', '\n');
        // Each value follows its name: after WIDTH comes 640. A missing name gives index -1 and so
        // the first word, P7, which fails to parse and ends up in Error.
        int ValueOf(string name) => int.Parse(words[Array.IndexOf(words, name) + 1], CultureInfo.InvariantCulture);
        return new SKImageInfo(ValueOf("WIDTH"), ValueOf("HEIGHT"), SKColorType.Rgba8888, SKAlphaType.Unpremul);
    }

    private async Task DecodeAsync(Process process, Stream output, StreamReader errors)
    {
        try
        {
            using var frames = new BufferedStream(output);
            using StreamReader complaints = errors;
            // Started before the frames are read: if nobody emptied the error pipe, ffmpeg could
            // block on it and send no more frames.
            Task<string> complaint = complaints.ReadToEndAsync();
            byte[]? pixels = null;
            while (await ReadHeaderAsync(frames) is { } info)
            {
                // Allocates only when the size changes, 921,600 bytes for 640 x 360; FromPixelCopy
                // copies, so the buffer can be reused.
                Array.Resize(ref pixels, info.BytesSize);
                await frames.ReadExactlyAsync(pixels);
                await m_Frames.Writer.WriteAsync(SKImage.FromPixelCopy(info, pixels));
            }

            await process.WaitForExitAsync();

            // Input that breaks off is only a complaint to ffmpeg, and its exit status stays 0.
            string reason = (await complaint).Trim();
            if (reason.Length > 0 || process.ExitCode != 0 || pixels == null)
            {
                Error = reason.Length > 0 ? reason : "it has no frames that can be decoded.";
            }
        }
        catch (Exception exception)
        {
            // Nobody awaits this task, so Error is the only way for a failure to reach the player.
            Error = exception.Message;
        }

        m_Frames.Writer.TryComplete();
    }
}
