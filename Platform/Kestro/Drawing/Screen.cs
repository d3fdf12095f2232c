using SkiaSharp;

namespace Kestro;

/// <summary>What fills the screen and receives the pointer: the plug-in point of a UI toolkit.</summary>
public interface IScreenContent
{
    /// <summary>Draws everything into a recording, on the main thread. Areas that it invalidates meanwhile count for this frame.</summary>
    void Draw(SKCanvas canvas);

    void HandlePointer(HostEvent input);

    void HandleResize();
}

/// <summary>The picture of the application. Only the parts of it that have changed are drawn and presented.</summary>
public static class Screen
{
    private static readonly StaleAreas s_Stale = new();
    private static SKBitmap? s_Picture;
    private static string? s_Failure;
    private static bool s_Changed;

    /// <summary>The size in pixels.</summary>
    public static SKSizeI Size { get; private set; }

    public static IScreenContent? Content
    {
        get;
        set
        {
            field = value;
            Invalidate();
        }
    }

    /// <summary>Has the whole picture drawn anew in this frame.</summary>
    public static void Invalidate()
    {
        s_Stale.Clear();
        Invalidate(SKRect.Create(Size));
    }

    /// <summary>Has the content asked for its drawing in this frame, and an area, in pixels, drawn from it.</summary>
    public static void Invalidate(SKRect area)
    {
        s_Changed = true;
        s_Stale.Add(area, Size);
    }

    internal static void Reset(SKSizeI size)
    {
        s_Picture?.Dispose();
        s_Picture = null;
        s_Failure = null;
        Content = null;
        Resize(size);
    }

    internal static void Resize(SKSizeI size)
    {
        size = new SKSizeI(Math.Max(1, size.Width), Math.Max(1, size.Height));
        if (size != Size)
        {
            Size = size;
            EngineConsole.Raise(static content => content?.HandleResize(), Content);
        }

        Invalidate();
    }

    /// <summary>Puts a message in place of the content; null brings the content back.</summary>
    internal static void ShowFailure(string? message)
    {
        s_Failure = message;
        Invalidate();
    }

    internal static void Deliver(HostEvent input)
    {
        if (s_Failure == null)
        {
            EngineConsole.Raise(static pointer => Content?.HandlePointer(pointer), input);
        }
    }

    internal static void DrawIfChanged(Host host)
    {
        if (!s_Changed)
        {
            return;
        }

        SKBitmap picture = PreparePicture();
        using SKPicture drawing = Record();
        s_Changed = false;
        if (s_Stale.Refresh(picture, drawing) is [_, ..] areas)
        {
            host.Present(picture, areas);
        }
    }

    private static SKBitmap PreparePicture()
    {
        if (s_Picture?.Info.Size != Size)
        {
            // Switches to the drawing routines for this processor, which are about twice as fast.
            SKGraphics.Init();
            s_Picture?.Dispose();
            s_Picture = new SKBitmap(Size.Width, Size.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        }

        return s_Picture!;
    }

    private static SKPicture Record()
    {
        using var recorder = new SKPictureRecorder();
        EngineConsole.Raise(Draw, recorder.BeginRecording(SKRect.Create(Size)));
        return recorder.EndRecording();
    }

    private static void Draw(SKCanvas canvas)
    {
        if (s_Failure == null)
        {
            Content?.Draw(canvas);
            return;
        }

        float margin = Math.Min(Size.Width, Size.Height) / 16f;
        var box = new SKRect(margin, margin, Size.Width - margin, Size.Height - margin);
        using var text = new TextLayout(s_Failure, margin * 0.7f, bold: false, box.Width, TextAlign.Center);
        using var paint = new SKPaint { Color = SKColors.Salmon };
        text.Draw(canvas, box.Left, box.MidY - (text.Height / 2), paint);
    }
}
