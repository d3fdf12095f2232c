/*
 * Lays text out once, so that drawing only replays prepared blobs. The TextLayout constructor
 * splits the text into paragraphs, has a FontSet turn each rune into a Glyph with a font and an
 * advance, then alternates FindLineEnd and AddLine while Height grows. Draw offsets the stored
 * runs, which last until Dispose, while the fonts go when the constructor ends. FontSets of one
 * weight share a static list of faces that grows under a lock, because layouts may be built on
 * several threads.
 */
using System.Text;
using SkiaSharp;

namespace Kestro;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text broken into lines, with every character in a system font that has it.</summary>
public sealed class TextLayout : IDisposable
{
    private const float LineSpacing = 1.4f;
    private const float Baseline = 1.06f;
    private const string NeverFirstInLine = "，。、；：！？）》」』”’…,.;:!?)";

    private readonly List<(SKTextBlob Blob, float X, float Y)> m_Runs = [];

    public TextLayout(string text, float fontSize, bool bold, float width, TextAlign align)
    {
        using var fonts = new FontSet(fontSize, bold);
        foreach (string paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            Glyph[] glyphs = [.. paragraph.EnumerateRunes().Select(fonts.Find)];
            int start = 0;
            // The body runs once even for an empty paragraph, so a blank line still adds its
            // height.
            do
            {
                int end = FindLineEnd(glyphs, start, width);
                AddLine(glyphs.AsSpan(start..end), Height + (fontSize * Baseline), width, align);
                Height += fontSize * LineSpacing;
                start = end;
            }
            while (start < glyphs.Length);
        }
    }

    /// <summary>The height of all lines together.</summary>
    public float Height { get; }

    /// <summary>Opens the fonts on the thread pool, ahead of the first text. The process must not exit under it: the font library would crash.</summary>
    public static Task PreloadFontsAsync() => Task.Run(() =>
    {
        // One letter is enough to put the first face of each weight into the static lists, which
        // outlive these layouts.
        using var bold = new TextLayout("a", 1, bold: true, 1, TextAlign.Left);
        using var regular = new TextLayout("a", 1, bold: false, 1, TextAlign.Left);
    });

    public void Draw(SKCanvas canvas, float left, float top, SKPaint paint)
    {
        foreach ((SKTextBlob blob, float x, float y) in m_Runs)
        {
            canvas.DrawText(blob, left + x, top + y, paint);
        }
    }

    /// <summary>
    /// Clearing the list keeps a second call from disposing the blobs again.
    /// </summary>
    public void Dispose()
    {
        m_Runs.ForEach(run => run.Blob.Dispose());
        m_Runs.Clear();
    }

    /// <summary>
    /// Returns the index after the line's last glyph. With advances of 10 and a width of 50, "ab
    /// cdef" overflows at e and goes back to the break before c, giving 3; "abcdefg" has no break
    /// and is cut at 5. A space may overhang, and a line takes at least one glyph, so the
    /// constructor's loop moves on.
    /// </summary>
    private static int FindLineEnd(Glyph[] glyphs, int start, float width)
    {
        int lastBreak = start;
        float used = 0;
        for (int i = start; i < glyphs.Length; i++)
        {
            if (i > start && CanBreakBetween(glyphs[i - 1], glyphs[i]))
            {
                lastBreak = i;
            }

            used += glyphs[i].Advance;
            if (used > width && i > start && !glyphs[i].IsSpace)
            {
                return lastBreak > start ? lastBreak : i;
            }
        }

        return glyphs.Length;
    }

    /// <summary>
    /// Refusing a break before a space keeps spaces at the end of a line, where AddLine drops them.
    /// </summary>
    private static bool CanBreakBetween(Glyph before, Glyph after) =>
        !after.IsSpace
        && !NeverFirstInLine.Contains((char)after.Character.Value)
        && (before.IsSpace || before.IsIdeographic || after.IsIdeographic);

    private void AddLine(ReadOnlySpan<Glyph> line, float baseline, float width, TextAlign align)
    {
        // Trailing spaces would otherwise count in x and shift centred and right-aligned text.
        while (line is [.., { IsSpace: true }])
        {
            line = line[..^1];
        }

        using var builder = new SKTextBlobBuilder();
        float x = 0;
        foreach (Glyph glyph in line)
        {
            builder.AddRun([glyph.Id], glyph.Font, new SKPoint(x, 0));
            x += glyph.Advance;
        }

        // Build returns null when no run was added, as for a blank line.
        if (builder.Build() is { } blob)
        {
            // With a width of 100 and a text of 60, the line starts at 20 when centred and at 40
            // when right-aligned.
            m_Runs.Add((blob, align switch { TextAlign.Left => 0, TextAlign.Center => (width - x) / 2, _ => width - x }, baseline));
        }
    }
}

internal readonly record struct Glyph(Rune Character, SKFont Font, ushort Id, float Advance)
{
    public bool IsSpace => Character.Value == ' ';

    // From the CJK radicals on, scripts are written without spaces and may break anywhere.
    public bool IsIdeographic => Character.Value >= 0x2E80;
}

/// <summary>The system's fonts at one size and weight.</summary>
internal sealed class FontSet(float size, bool bold) : IDisposable
{
    private static readonly string[] s_PreferredFamilies = ["Noto Sans CJK SC", "Noto Sans", "Segoe UI", "Helvetica Neue"];

    // Asking the system is slow, so every face it has named is kept and tried first.
    private static readonly List<SKTypeface> s_RegularFaces = [];
    private static readonly List<SKTypeface> s_BoldFaces = [];

    private readonly List<SKFont> m_Fonts = [];
    private readonly List<SKTypeface> m_Faces = bold ? s_BoldFaces : s_RegularFaces;

    private SKFontStyle Style => bold ? SKFontStyle.Bold : SKFontStyle.Normal;

    public Glyph Find(Rune character)
    {
        // The lock covers the list shared by FontSets of this weight, as when fonts are preloaded
        // on the thread pool.
        lock (m_Faces)
        {
            if (m_Faces.Count == 0)
            {
                m_Faces.Add(s_PreferredFamilies.Select(family => SKFontManager.Default.MatchFamily(family, Style)).FirstOrDefault(face => face != null)
                    ?? SKTypeface.Default);
            }

            // Past the last known face, the condition asks the system for another, and the loop
            // goes on with it at the same index.
            for (int i = 0; i < m_Faces.Count || TryAddFaceFor(character); i++)
            {
                if (FontAt(i).GetGlyph(character.Value) is not 0 and var id)
                {
                    return Measure(character, m_Fonts[i], id);
                }
            }

            // No face has the character, so glyph 0, the font's missing-glyph mark, stands in. The
            // loop has run at least once, so the first font exists.
            return Measure(character, m_Fonts[0], 0);
        }
    }

    /// <summary>
    /// The faces stay open, since the static lists keep them for later FontSets.
    /// </summary>
    public void Dispose() => m_Fonts.ForEach(font => font.Dispose());

    private static Glyph Measure(Rune character, SKFont font, ushort id) => new(character, font, id, font.MeasureText([id]));

    private bool TryAddFaceFor(Rune character)
    {
        SKTypeface? face = SKFontManager.Default.MatchCharacter(null, Style, ["zh-Hans"], character.Value);
        // Refusing a family that is already listed, and so already tried, ends the search in Find.
        if (face == null || m_Faces.Exists(known => known.FamilyName == face.FamilyName))
        {
            return false;
        }

        m_Faces.Add(face);
        return true;
    }

    /// <summary>
    /// Fonts match faces by index and are made on first use. Find counts up from 0, so index is at
    /// most one past the last font.
    /// </summary>
    private SKFont FontAt(int index)
    {
        if (index == m_Fonts.Count)
        {
            // Unhinted metrics scale evenly, so lines break in the same places at every window size.
            var font = new SKFont(m_Faces[index], size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            (font.LinearMetrics, font.Hinting) = (true, SKFontHinting.None);
            m_Fonts.Add(font);
        }

        return m_Fonts[index];
    }
}
