using SkiaSharp;

namespace Kestro;

public enum VideoSource
{
    None,
    Url,
}

/// <summary>Plays the picture of a video, without its sound, through the <c>ffmpeg</c> program.</summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoDecoder? m_Decoder;
    private long m_ShownFrames;
    private double m_Position;

    /// <summary>Raised when the video has played to its end.</summary>
    public event Action<VideoPlayer>? Finished;

    /// <summary>Raised with the reason when the video can not be played. The reason is also written to the console.</summary>
    public event Action<string>? Failed;

    /// <summary>The program that decodes videos: a path, or a name to look for in the absolute folders of <c>PATH</c>.</summary>
    public string DecoderProgram { get; set; } = "ffmpeg";

    public VideoSource Source { get; set; }

    /// <summary>A file's path, or a <c>file</c>, <c>http</c> or <c>https</c> URL. Setting it stops the running video.</summary>
    public string Url
    {
        get;
        set
        {
            Stop();
            field = value;
        }
    } = "";

    /// <summary>The current frame. It is always the same texture, so a widget needs to be given it only once.</summary>
    public Texture Texture { get; } = new();

    public bool IsPlaying => m_Decoder != null;

    /// <summary>Plays the video from its start, unless it is playing already.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (Source != VideoSource.Url || string.IsNullOrEmpty(Url))
        {
            Fail("The player has no video to play.");
        }
        else if (m_Decoder == null)
        {
            m_Decoder = new VideoDecoder(DecoderProgram, Url);
            m_Position = m_ShownFrames = 0;
        }
    }

    /// <summary>Stops the video and ends its decoder; the last frame stays.</summary>
    public void Stop()
    {
        m_Decoder?.Dispose();
        m_Decoder = null;
    }

    protected override void Frame()
    {
        if (m_Decoder == null)
        {
            return;
        }

        // The video's time starts with its first frame, and runs no more than a moment ahead of a decoder that falls behind.
        double onTime = m_Position + (GameClock.UnscaledDeltaTime * VideoDecoder.FrameRate);
        m_Position = m_ShownFrames == 0 ? 0 : Math.Min(onTime, m_ShownFrames + VideoDecoder.BufferedFrames);
        while (m_ShownFrames <= m_Position && m_Decoder.Frames.TryRead(out SKImage? frame))
        {
            Texture.Replace(frame);
            m_ShownFrames++;
        }

        if (m_ShownFrames <= m_Position && m_Decoder.Frames.Completion.IsCompleted)
        {
            string? error = m_Decoder.Error;
            Stop();
            if (error == null)
            {
                EngineConsole.Raise(Finished, this);
            }
            else
            {
                Fail($"Can not play video '{Url}': {error}");
            }
        }
    }

    protected override void Destroyed()
    {
        Stop();
        Texture.Dispose();
    }

    private void Fail(string reason)
    {
        EngineConsole.Error(reason);
        EngineConsole.Raise(Failed, reason);
    }
}
