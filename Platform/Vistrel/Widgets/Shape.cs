using Kestro;
using SkiaSharp;

namespace Vistrel;

/// <summary>A filled rectangle with rounded corners.</summary>
public class Shape : Widget
{
    public Color32 Color { get; set => Change(ref field, value); }

    /// <summary>The colour at the bottom, for a gradient from <see cref="Color"/> at the top.</summary>
    public Color32? GradientTo { get; set => Change(ref field, value); }

    public float Radius { get; set => Change(ref field, value); }

    private protected override void Paint(SKCanvas canvas)
    {
        using SKShader? gradient = GradientTo is { } bottom
            ? SKShader.CreateLinearGradient(default, new SKPoint(0, Size.Y), [ToSkia(Color), ToSkia(bottom)], SKShaderTileMode.Clamp)
            : null;
        using var paint = new SKPaint { IsAntialias = Radius > 0, Color = gradient == null ? ToSkia(Color) : SKColors.White, Shader = gradient };
        canvas.DrawRoundRect(Bounds, Radius, Radius, paint);
    }
}

/// <summary>A shape that fills from the left.</summary>
public sealed class ProgressBar : Shape
{
    public Color32 FillColor { get; set => Change(ref field, value); }

    /// <summary>From 0 to 1.</summary>
    public float Value { get; set => Change(ref field, value > 0 ? Math.Min(value, 1) : 0); }

    private protected override void Paint(SKCanvas canvas)
    {
        base.Paint(canvas);
        using var paint = new SKPaint { IsAntialias = true, Color = ToSkia(FillColor) };
        canvas.ClipRect(SKRect.Create(Size.X * Value, Size.Y), antialias: true);
        canvas.DrawRoundRect(Bounds, Radius, Radius, paint);
    }
}
