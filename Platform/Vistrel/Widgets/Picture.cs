using Kestro;
using SkiaSharp;

namespace Vistrel;

/// <summary>Shows a texture as large as fits the widget, keeping its proportions.</summary>
public sealed class Picture : Widget
{
    private static readonly SKSamplingOptions s_Smooth = new(SKFilterMode.Linear, SKMipmapMode.Nearest);

    private PackageItem? m_Source;

    /// <summary>The texture shown. The widget does not own it.</summary>
    public Texture? Texture
    {
        get;
        set
        {
            field?.Changed -= Invalidate;
            Change(ref field, value);
            value?.Changed += Invalidate;
        }
    }

    /// <summary>Shows a picture item as soon as its texture has arrived.</summary>
    internal void Show(PackageItem source)
    {
        m_Source = source;
        source.TextureChanged += TakeTexture;
        TakeTexture();
        source.RequestTexture();
    }

    protected override void OnDisposed()
    {
        m_Source?.TextureChanged -= TakeTexture;
        Texture = null;
    }

    private protected override void Paint(SKCanvas canvas)
    {
        if (Texture?.Image is { } image)
        {
            canvas.DrawImage(image, Bounds.AspectFit(image.Info.Size), s_Smooth);
        }
    }

    private void TakeTexture() => Texture = m_Source!.Texture;
}
