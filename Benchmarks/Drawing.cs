/*
 * Times single engine steps after one small change each, as a ratio to drawing the whole content
 * into a bitmap. Measure leads one running sample through several states and hands Compare an
 * action that makes the change. The order counts: the heroes panel is open for the first
 * comparisons and the idle count, then gives way to the story panel, whose video and button serve
 * the last two.
 */
using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Vistrel;

namespace Benchmarks;

/// <summary>Whole frames of the sample at 3840x2160 with a panel open, against the same picture drawn whole on one thread.</summary>
internal static class Drawing
{
    private const int Width = 3840, Height = 2160;

    public static void Measure()
    {
        using var install = TestContent.Sample();
        using var app = TestApp.Start(install);
        app.Host.Resize(Width, Height);
        app.RunUntil("Lobby opened.");
        UIForm heroes = app.Open("ui://Heroes/HeroesPanel", "Panels");
        Sessions.Settle(app);
        // Shared by the actions below, so that each call sets a value that differs from the one
        // before.
        int turn = 0;

        Label gold = Root.Instance.GetChild<Label>("Gold");
        Compare(app, "one label changes", 0.05, () => gold.Text = $"{1200 + ++turn:N0}");

        using (Widget coin = WidgetPackage.CreateObject("Common", "Coin")!)
        {
            coin.SortingOrder = int.MaxValue;
            Root.Instance.AddChild(coin);
            // The flight has 24 steps from the middle of the screen to the label: turn 30 gives 30
            // % 24 = 6, a quarter of the way.
            Compare(app, "the coin in flight", 0.1, () => coin.Position = Vector2.Lerp(Root.Instance.Size / 2, gold.ToRoot(default), ++turn % 24 / 24f));
        }

        Shape mask = Root.Instance.GetChild<Shape>("Mask");
        // Flipping the lowest bit of the alpha, as from 200 to 201 and back, is a change each time
        // but hardly alters the look.
        Compare(app, "the whole picture changes", 0.5, () => mask.Color = mask.Color with { A = (byte)(mask.Color.A ^ 1) });
        MeasureIdle(app);

        GameEntry.UI.CloseUIForm(heroes);
        var story = (VistrelFormLogic)app.Open("ui://Story/StoryPanel", "Panels").Logic!;
        VideoPlayer video = GameEntry.Video.GetComponent<VideoPlayer>()!;
        // Until the first picture is decoded there is no video frame to compare.
        app.RunUntil(() => video.Texture.Image != null);
        Compare(app, "a frame of the story's video", 0.25, () => app.Clock.Advance(TimeSpan.FromSeconds(1 / 30.0)));

        video.Stop();
        Button replay = story.UIObject.GetChild<Button>("Replay");
        // Pointer events are in the host's pixels, so the button's middle is scaled up from the
        // root's units.
        Vector2 onButton = replay.ToRoot(replay.Size / 2) * Root.Instance.ContentScaleFactor;
        // Even turns enter the button and odd ones go to the top left corner, so the hover state
        // flips each time.
        Compare(app, "a button hovered", 0.1, () => app.Host.Send(new HostEvent(HostEventKind.PointerMove, ++turn % 2 == 0 ? onButton : default)));
    }

    private static void MeasureIdle(TestApp app)
    {
        (long bytes, int pictures) = Sessions.CountIdleFrames(app);
        Table.Limit("3840x2160, 10,000 idle frames: allocated", bytes, "bytes", 0);
        Table.Limit("3840x2160, 10,000 idle frames: redrawn", pictures, "frames", 0);
    }

    private static void Compare(TestApp app, string work, double target, Action change)
    {
        SKGraphics.Init();
        using var picture = new SKBitmap(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul);

        // Only a frame that presents something counts.
        double Frame()
        {
            // The count is read before the change, and only the step is timed. A frame without a
            // present is thrown away and the change made again, so each action must lead to a
            // present sooner or later.
            int presented = app.Host.PresentCount;
            change();
            double time = Time(app.Engine.Step);
            return app.Host.PresentCount > presented ? time : Frame();
        }

        void DrawWhole()
        {
            using var canvas = new SKCanvas(picture);
            canvas.Clear(SKColors.Black);
            Screen.Content!.Draw(canvas);
        }

        double[] times = Table.Medians(41, Frame, () => Time(DrawWhole));
        Table.Ratio($"3840x2160, {work}", times[0], times[1], "ms", target);
    }

    private static double Time(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
