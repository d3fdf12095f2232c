/*
 * Draws wrapped text from a TextLayout that is built when first needed and kept until a value it
 * depends on changes. TextHeight and Paint both reach it through Layout, so setting several
 * properties in a row costs one new layout. Color and VerticalAlign matter only in Paint and are
 * not part of the comparison.
 */
using Kestro;
using SkiaSharp;

namespace Vistrel;

/// <summary>
/// Paint calculates with the numeric values 0, 1 and 2, so the order must stay.
/// </summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text that wraps at the widget's width.</summary>
public sealed class Label : Widget
{
    private (string Text, float FontSize, bool Bold, float Width, TextAlign Align) m_LaidOutFor;
    private TextLayout? m_Layout;

    public string Text { get; set => Change(ref field, value ?? ""); } = "";

    public float FontSize { get; set => Change(ref field, value); } = 28;

    public bool Bold { get; set => Change(ref field, value); }

    public Color32 Color { get; set => Change(ref field, value); } = new(255, 255, 255, 255);

    public TextAlign Align { get; set => Change(ref field, value); }

    public VerticalAlign VerticalAlign { get; set => Change(ref field, value); } = VerticalAlign.Middle;

    /// <summary>The height of the wrapped text, which may exceed the widget's.</summary>
    public float TextHeight => Layout.Height;

    private TextLayout Layout
    {
        get
        {
            var wanted = (Text, FontSize, Bold, Size.X, Align);
            if (m_Layout == null || m_LaidOutFor != wanted)
            {
                m_Layout?.Dispose();
                m_Layout = new TextLayout(Text, FontSize, Bold, Size.X, Align);
                m_LaidOutFor = wanted;
            }

            return m_Layout;
        }
    }

    protected override void OnDisposed() => m_Layout?.Dispose();

    private protected override void Paint(SKCanvas canvas)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = ToSkia(Color) };
        // With a height of 100 and text of 40, the top lies at 0, 30 or 60. For text of 140,
        // Middle gives -20, so it sticks out equally above and below.
        Layout.Draw(canvas, 0, (Size.Y - Layout.Height) * (int)VerticalAlign / 2, paint);
    }
}
