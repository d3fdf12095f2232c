/*
 * Checks that redrawing only what changed gives the same picture as drawing everything. The random
 * test changes the widget tree, steps the engine and copies the presented areas into window, which
 * keeps the rest from earlier frames; then it compares window with a fresh drawing of copied
 * widgets. An area that should have been presented but was not thus stays stale and shows as a
 * difference. The other test measures how little is presented.
 */
using System.Numerics;
using SkiaSharp;
using Vistrel;

namespace Tests;

public class RedrawTests
{
    private static readonly string[] s_Texts = ["", "7", "jÅ", "far more words than any of these boxes can hold", "星落要塞"];

    private readonly Texture[] m_Textures = [.. new[] { SKColors.Red, SKColors.Teal }.Select(color => Texture.Decode(TestContent.Png(color)))];
    /// <summary>
    /// Set from the seed before the first change is made, so a failing case repeats the same
    /// changes.
    /// </summary>
    private Random m_Random = null!;

    [Theory]
    [InlineData(1, false, 375, 0)]
    [InlineData(2, true, 1100, 0)]
    [InlineData(3, false, 290, 20)]
    [InlineData(4, true, 375, 20)]
    public void AfterEveryRandomChangeWhatWasPresentedIsThePictureOfAWholeRedraw(int seed, bool batching, int designWidth, float radius)
    {
        using var engine = new TestEngine();
        engine.Host.Resize(400, 400);
        engine.Step();
        Root.Instance.SetContentScaleFactor(designWidth, designWidth);
        m_Random = new Random(seed);
        using var window = new SKBitmap(400, 400, SKColorType.Bgra8888, SKAlphaType.Premul);
        using SKBitmap whole = window.Copy();

        for (int frame = 0; frame < 600; frame++)
        {
            // Frames 0, 50, 100 and so on get 40 changes, the others 1 to 3, as the upper bound is
            // exclusive.
            for (int changes = frame % 50 == 0 ? 40 : m_Random.Next(1, 4); changes > 0; changes--)
            {
                ChangeSomething(batching, radius);
            }

            engine.Step();
            CopyPresented(engine.Host, window);
            DrawWhole(whole);
            (int count, int worst) = Differences(window, whole);

            // Skia anti-aliases a curve a little differently where a clip cuts it.
            Assert.True(count == 0 || (radius > 0 && count < 150 && worst < 96), $"In frame {frame}, {count} channels differ, by up to {worst}.");
        }
    }

    [Fact]
    public void ASmallChangeIsDrawnAloneAndOneThatCanNotBeSeenNotAtAll()
    {
        using var engine = new TestEngine();
        var view = new Container { Size = Root.Instance.Size };
        var counter = new Label { Position = new Vector2(100), Size = new Vector2(200, 40), Text = "1" };
        var coin = new Shape { Position = new Vector2(600), Size = new Vector2(20), Color = new Color32(255, 255, 0, 255) };
        Array.ForEach<Widget>([new Shape { Size = view.Size, Color = new Color32(0, 0, 80, 255) }, counter, coin], view.AddChild);
        Root.Instance.AddChild(view);
        engine.Step();

        counter.Text = "2";
        coin.Position = new Vector2(300, 900);
        engine.Step();
        // The limit is 1,000,500 / 50 = 20,010 pixels. At a scale of 1 the label covers 8,000 and
        // the coin's old and new places 400 each, 8,800 together.
        Assert.InRange(engine.Host.PresentedAreas.Sum(area => area.Width * area.Height), 1, 750 * 1334 / 50);

        view.Visible = false;
        engine.Step();
        counter.Text = "3";
        engine.Step();
        // Four steps present three times, as the last change of text lies in a hidden view.
        Assert.Equal(3, engine.Host.PresentCount);
    }

    /// <summary>
    /// Goes depth first, with each container ahead of what it holds, and leaves out top itself. The
    /// result is lazy, so callers copy it before they change the tree.
    /// </summary>
    private static IEnumerable<Widget> Below(Container top) =>
        top.Children.SelectMany(child => child is Container container ? Below(container).Prepend(child) : [child]);

    private static void CopyPresented(HeadlessHost host, SKBitmap window)
    {
        foreach (SKRectI area in host.PresentedAreas)
        {
            for (int y = area.Top; y < area.Bottom; y++)
            {
                // With a width of 400, row 2 and left edge 10 give 4 * 810 = 3,240. One offset
                // serves both pictures, so they must be equally wide.
                int start = 4 * ((y * window.Width) + area.Left);
                host.Picture!.GetPixelSpan().Slice(start, 4 * area.Width).CopyTo(window.GetPixelSpan()[start..]);
            }
        }
    }

    // From a copy of the widgets, which has nothing left over from earlier frames.
    private static void DrawWhole(SKBitmap picture)
    {
        using var canvas = new SKCanvas(picture);
        canvas.Clear(SKColors.Black);
        canvas.Scale(Root.Instance.ContentScaleFactor);
        foreach (Widget child in Root.Instance.Children)
        {
            using Widget copy = Copy(child);
            copy.Draw(canvas);
        }
    }

    /// <summary>
    /// Rebuilds a widget with everything below it. Batching and SortingOrder are not copied:
    /// batching must not alter the picture, and the children keep the order in which Children lists
    /// them. A new property that affects drawing has to be copied here too, or the pictures will
    /// differ.
    /// </summary>
    private static Widget Copy(Widget widget)
    {
        Widget copy = widget switch
        {
            Label label => new Label { Text = label.Text, FontSize = label.FontSize },
            ProgressBar bar => new ProgressBar { Color = bar.Color, FillColor = bar.FillColor, Value = bar.Value },
            Shape shape => new Shape { Color = shape.Color, GradientTo = shape.GradientTo, Radius = shape.Radius },
            Picture picture => new Picture { Texture = picture.Texture },
            Button button => new Button { State = button.State },
            _ => new Container(),
        };
        (copy.Position, copy.Size, copy.Scale, copy.Alpha, copy.Visible) = (widget.Position, widget.Size, widget.Scale, widget.Alpha, widget.Visible);
        foreach (Widget child in (widget as Container)?.Children ?? [])
        {
            ((Container)copy).AddChild(Copy(child));
        }

        return copy;
    }

    /// <summary>How many colour channels differ by more than rounding, and the greatest difference.</summary>
    private static (int Count, int Worst) Differences(SKBitmap first, SKBitmap second)
    {
        ReadOnlySpan<byte> a = first.GetPixelSpan(), b = second.GetPixelSpan();
        int count = 0, worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int difference = Math.Abs(a[i] - b[i]);
            count += difference > 3 ? 1 : 0;
            worst = Math.Max(worst, difference);
        }

        return (count, worst);
    }

    private void ChangeSomething(bool batching, float radius)
    {
        Widget[] widgets = [.. Below(Root.Instance)];
        Container[] containers = [Root.Instance, .. widgets.OfType<Container>()];
        // Below 25 widgets it only adds, so that disposing can not leave the tree empty for long.
        if (widgets.Length < 25)
        {
            Widget added = Create(batching, radius);
            (added.Position, added.Size) = (Point(-30, 150), Point(0, 160));
            Pick(containers).AddChild(added);
            return;
        }

        Widget widget = Pick(widgets);
        // A container must not move into itself or anything below it, which would make a circle.
        // The root is never among these, so there is a parent left to pick.
        Widget[] inside = widget is Container own ? [own, .. Below(own)] : [];
        // One of twelve actions is picked and only that one runs; it may do nothing if the tree
        // has no widget of its kind. Repeated values weigh a choice, so alpha becomes 1 half of
        // the time.
        Pick<Action>(
            () => widget.Position = Point(-30, 200),
            () => widget.Size = Point(0, 200),
            () => widget.Scale = Pick(Vector2.One, Vector2.Zero, new Vector2(-1, 1), Point(0.3f, 2.5f), Point(0.3f, 2.5f)),
            () => widget.Alpha = Pick(0, 0.5f, 1, 1),
            () => widget.Visible = m_Random.Next(3) > 0,
            () => widget.SortingOrder = m_Random.Next(3),
            () => Pick([.. containers.Where(container => !inside.Contains(container))]).AddChild(widget),
            () => widgets.OfType<Label>().LastOrDefault()?.Text = Pick(s_Texts),
            () => widgets.OfType<Picture>().LastOrDefault()?.Texture = Pick([null, .. m_Textures]),
            () => widgets.OfType<ProgressBar>().LastOrDefault()?.Value = m_Random.NextSingle(),
            () => widgets.OfType<Button>().FirstOrDefault()?.State = Pick(Enum.GetValues<ButtonState>()),
            widget.Dispose)();
    }

    /// <summary>
    /// The numbers 0 to 4 have a kind each, while 5 and 6 both give a Shape, so two in seven are
    /// shapes.
    /// </summary>
    private Widget Create(bool batching, float radius) => m_Random.Next(7) switch
    {
        0 => new Label { Text = Pick(s_Texts), FontSize = m_Random.Next(8, 60) },
        1 => new ProgressBar { Color = Colour(), FillColor = Colour(), Value = 0.5f },
        2 => new Picture { Texture = Pick(m_Textures) },
        3 => new Container { Batching = batching },
        4 => new Button { Batching = batching },
        _ => new Shape { Color = Colour(), GradientTo = Pick<Color32?>(null, Colour()), Radius = Pick(0, radius) },
    };

    /// <summary>
    /// There must be at least one choice, as index 0 would otherwise be out of range.
    /// </summary>
    private T Pick<T>(params T[] choices) => choices[m_Random.Next(choices.Length)];

    /// <summary>
    /// X and Y are drawn separately, each between min and max: for Point(-30, 150), a random 0.5
    /// gives -30 + 0.5 * 180 = 60.
    /// </summary>
    private Vector2 Point(float min, float max) => new Vector2(min) + (new Vector2(m_Random.NextSingle(), m_Random.NextSingle()) * (max - min));

    private Color32 Colour() => new((byte)m_Random.Next(256), (byte)m_Random.Next(256), (byte)m_Random.Next(256), Pick<byte>(128, 255));
}
