using SkiaSharp;

namespace Kestro;

/// <summary>The parts of a picture that must be drawn again: a few rectangles that do not overlap.</summary>
internal sealed class StaleAreas
{
    // Each one costs a walk over the drawing, so beyond this count they become one.
    private const int MaxCount = 16;

    // Anti-aliasing, and text that is moved to the pixel grid, reach this far past the bounds of a drawing.
    private const float Fringe = 2;

    // Less than this is drawn sooner than it is handed to another thread.
    private const int MinBandPixels = 32 * 1024;

    private readonly List<SKRectI> m_Areas = [];

    public void Add(SKRect area, SKSizeI picture)
    {
        SKRect visible = SKRect.Intersect(SKRect.Inflate(area, Fringe, Fringe), SKRect.Create(picture));
        if (area.Width > 0 && area.Height > 0 && visible.Width > 0 && visible.Height > 0)
        {
            Merge(SKRectI.Ceiling(visible, outwards: true));
        }
    }

    public void Clear() => m_Areas.Clear();

    /// <summary>Draws the areas into the picture, the large ones in bands on several cores, and returns them.</summary>
    public SKRectI[] Refresh(SKBitmap picture, SKPicture drawing)
    {
        SKRectI[] areas = [.. m_Areas];
        Clear();
        List<SKRectI> bands = [];
        Array.ForEach(areas, area => Split(area, bands));
        if (areas.Sum(PixelsOf) < 2 * MinBandPixels)
        {
            bands.ForEach(band => Draw(picture, drawing, band));
        }
        else
        {
            Parallel.For(0, bands.Count, index => Draw(picture, drawing, bands[index]));
        }

        return areas;
    }

    private static int PixelsOf(SKRectI area) => area.Width * area.Height;

    // More bands than cores, since some hold more to draw than others.
    private static void Split(SKRectI area, List<SKRectI> bands)
    {
        int count = Math.Clamp(PixelsOf(area) / MinBandPixels, 1, 2 * Environment.ProcessorCount);
        for (int band = 0; band < count; band++)
        {
            bands.Add(new SKRectI(area.Left, area.Top + (area.Height * band / count), area.Right, area.Top + (area.Height * (band + 1) / count)));
        }
    }

    private static void Draw(SKBitmap picture, SKPicture drawing, SKRectI band)
    {
        using var canvas = new SKCanvas(picture);
        canvas.ClipRect(band);
        canvas.Clear(SKColors.Black);
        canvas.DrawPicture(drawing);
    }

    private void Merge(SKRectI area)
    {
        bool isFull = m_Areas.Count == MaxCount && !m_Areas.Exists(area.IntersectsWith);
        for (int i = 0; i < m_Areas.Count; i++)
        {
            if (isFull || m_Areas[i].IntersectsWith(area))
            {
                area = SKRectI.Union(area, m_Areas[i]);
                m_Areas.RemoveAt(i);

                // Having grown, it may now meet one that it has passed.
                i = -1;
            }
        }

        m_Areas.Add(area);
    }
}
