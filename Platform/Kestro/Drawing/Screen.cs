using SkiaSharp;

namespace Kestro;

/// <summary>What fills the screen and receives the pointer: the plug-in point of a UI toolkit.</summary>
public interface IScreenContent
{
    void Draw(SKCanvas canvas);

    void HandlePointer(HostEvent input);

    void HandleResize();
}

/// <summary>The picture of the application. It is drawn only in frames in which something changed.</summary>
public static class Screen
{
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

    /// <summary>Has the picture drawn anew in this frame.</summary>
    public static void Invalidate() => s_Changed = true;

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
        Invalidate();
        size = new SKSizeI(Math.Max(1, size.Width), Math.Max(1, size.Height));
        if (size != Size)
        {
            Size = size;
            EngineConsole.Raise(static content => content?.HandleResize(), Content);
        }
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

        s_Changed = false;
        if (s_Picture?.Info.Size != Size)
        {
            s_Picture?.Dispose();
            s_Picture = new SKBitmap(Size.Width, Size.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        }

        using (var canvas = new SKCanvas(s_Picture))
        {
            EngineConsole.Raise(Draw, canvas);
        }

        host.Present(s_Picture!);
    }

    private static void Draw(SKCanvas canvas)
    {
        canvas.Clear(SKColors.Black);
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
