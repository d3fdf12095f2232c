using System.Globalization;
using System.Numerics;
using SkiaSharp;

namespace Kestro;

public enum HostEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,

    /// <summary>The picture must be shown again, perhaps at another size.</summary>
    Exposed,
    LowMemory,
    Close,
}

/// <summary>One piece of input. Positions are in pixels from the top left corner.</summary>
public readonly record struct HostEvent(HostEventKind Kind, Vector2 Position = default);

/// <summary>Where the engine's input comes from and where its pixels go.</summary>
public abstract class Host : IDisposable
{
    /// <summary>Whether nobody is there to see the screen or to answer a question.</summary>
    public abstract bool IsHeadless { get; }

    /// <summary>The size of the picture in pixels.</summary>
    public abstract SKSizeI Size { get; }

    public virtual float Dpi => 0;

    public virtual bool HasFocus => true;

    /// <summary>The name of the user's locale, such as <c>zh_CN</c>.</summary>
    public virtual string Locale => CultureInfo.CurrentUICulture.Name;

    public abstract bool TryTakeEvent(out HostEvent input);

    /// <summary>Shows the areas of the picture that have changed since the last call.</summary>
    public abstract void Present(SKBitmap picture, SKRectI[] areas);

    /// <summary>Holds off the screen saver, or lets it come.</summary>
    public virtual void KeepAwake(bool awake)
    {
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A host without a window: input is what code sends, and the picture stays in memory.</summary>
public sealed class HeadlessHost(int width, int height) : Host
{
    private readonly Queue<HostEvent> m_Events = new();
    private SKSizeI m_Size = new(width, height);

    public override bool IsHeadless => true;

    public override SKSizeI Size => m_Size;

    /// <summary>The latest picture, valid until the next frame.</summary>
    public SKBitmap? Picture { get; private set; }

    /// <summary>The parts of the latest picture that were new.</summary>
    public IReadOnlyList<SKRectI> PresentedAreas { get; private set; } = [];

    /// <summary>How many pictures have been drawn.</summary>
    public int PresentCount { get; private set; }

    public void Send(HostEvent input) => m_Events.Enqueue(input);

    public void Resize(int newWidth, int newHeight)
    {
        m_Size = new SKSizeI(newWidth, newHeight);
        Send(new HostEvent(HostEventKind.Exposed));
    }

    public override bool TryTakeEvent(out HostEvent input) => m_Events.TryDequeue(out input);

    public override void Present(SKBitmap picture, SKRectI[] areas)
    {
        Picture = picture;
        PresentedAreas = areas;
        PresentCount++;
    }
}
