/*
 * Draws its children through a color filter chosen by State, and without one when State is Normal.
 */
using SkiaSharp;

namespace Vistrel;

public enum ButtonState
{
    Normal,
    Hovered,
    Pressed,
}

/// <summary>A container that brightens under the pointer and darkens when pressed.</summary>
public sealed class Button : Container
{
    public ButtonState State { get; internal set => Change(ref field, value); }

    /// <summary>The text of the label named <c>Title</c>.</summary>
    public string Title
    {
        get => GetChild<Label>(nameof(Title)).Text;
        set => GetChild<Label>(nameof(Title)).Text = value;
    }

    private protected override void Paint(SKCanvas canvas)
    {
        if (State != ButtonState.Normal)
        {
            SKColor veil = State == ButtonState.Pressed ? new SKColor(0, 0, 0, 60) : new SKColor(255, 255, 255, 30);
            // SrcATop keeps the alpha of what was drawn, so transparent parts of the button get no
            // veil.
            using var tint = SKColorFilter.CreateBlendMode(veil, SKBlendMode.SrcATop);
            using var paint = new SKPaint { ColorFilter = tint };
            // Children are not clipped and may stick out, so the layer has room for half a size
            // more on each side: 200 x 80 for a 100 x 40 button.
            canvas.SaveLayer(SKRect.Inflate(Bounds, Size.X / 2, Size.Y / 2), paint);
        }

        base.Paint(canvas);
    }
}
