/*
 * Exercises widgets on a TestEngine. Each case makes its engine before it touches the shared
 * Root.Instance, then builds widgets from a JSON item through Create and Show, or by hand. Resizes
 * and pointer events go in through the engine and its Host, and Step lets them take effect.
 * Results are read back from widget positions, click callbacks, pixels of Host.Picture or
 * collected complaints.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;
using Vistrel;

namespace Tests;

public class VistrelTests
{
    /// <summary>
    /// The stretched shape keeps its side margins of 10 and 10, so at a width of 300 it is 280
    /// wide. The centred one lands at (300 - 20) / 2 = 140, and its bottom margin of 100 - 70 - 20
    /// = 10 puts it at 200 - 20 - 10 = 170. The stop at 10 by 10, narrower than the margins
    /// together, must leave no trace in these numbers.
    /// </summary>
    [Fact]
    public void ChildrenHoldToTheirContainerThroughResizes()
    {
        using var engine = new TestEngine();
        Container view = Show("""
            { "Type": "Container", "Rect": [0, 0, 100, 100], "Children": [
              { "Type": "Shape", "Rect": [10, 10, 80, 20], "HoldX": "Stretch" },
              { "Type": "Shape", "Rect": [40, 70, 20, 20], "HoldX": "Center", "HoldY": "End" } ] }
            """);
        view.MakeFullScreen();

        engine.Host.Resize(10, 10);
        engine.Step();
        engine.Host.Resize(300, 200);
        engine.Step();

        Assert.Equal(
            [new Vector4(10, 10, 280, 20), new Vector4(140, 170, 20, 20)],
            view.Children.Select(child => new Vector4(child.Position, child.Size.X, child.Size.Y)));
    }

    [Fact]
    public void AClickGoesToTheTopmostVisibleWidgetThroughTheContentScale()
    {
        using var engine = new TestEngine();
        Root.Instance.SetContentScaleFactor(375, 667);
        List<string> clicks = [];
        // The name doubles as the package name, because Show builds the item "Main" and two
        // squares need two packages. The label covers the whole button, yet the click has to reach
        // the button.
        Container Square(string name, int order)
        {
            Container square = Show("""{ "Type": "Button", "Rect": [100, 100, 50, 50], "Children": [{ "Type": "Label", "Rect": [0, 0, 50, 50] }] }""", name);
            square.SortingOrder = order;
            square.OnClick = _ => clicks.Add(name);
            return square;
        }

        Container front = Square("front", 2);
        Square("back", 1);
        // Window points are divided by the content scale before the hit test. With a scale of 2,
        // for instance, 120 becomes 60 and misses the square at 100 to 150, while 290 becomes 145
        // and hits it.
        engine.Click(120, 120);
        engine.Click(290, 290);
        front.Visible = false;
        engine.Click(290, 290);
        // A press on the square that is released outside it is no click, so the list stays at two
        // entries.
        engine.Host.Send(new HostEvent(HostEventKind.PointerDown, new Vector2(290)));
        engine.Host.Send(new HostEvent(HostEventKind.PointerUp, new Vector2(400)));
        engine.Step();

        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void ShapesAndButtonsShowTheirStateAndNothingIsDrawnWhileNothingChanges()
    {
        using var engine = new TestEngine();
        Container view = Show("""
            { "Type": "Container", "Children": [
              { "Type": "Shape", "Rect": [0, 0, 100, 100], "Radius": 30, "Color": "#ff0000", "GradientTo": "#0000ff" },
              { "Type": "ProgressBar", "Name": "Bar", "Rect": [100, 0, 100, 10], "FillColor": "#00ff00", "Value": 0.5 },
              { "Type": "Button", "Rect": [200, 0, 50, 50], "Children": [{ "Type": "Shape", "Rect": [0, 0, 50, 50], "Color": "#808080" }] } ] }
            """);
        view.Batching = true;
        SKColor At(int x, int y) => engine.Host.Picture!.GetPixel(x, y);
        byte ButtonAfter(HostEventKind kind)
        {
            engine.Host.Send(new HostEvent(kind, new Vector2(210, 10)));
            engine.Step();
            return At(210, 10).Red;
        }

        engine.Step();
        // The radius of 30 leaves the corner at (1, 1) black. The bar spans 100 to 200, so a value
        // of 0.5 fills it up to 150: 140 is lime and 160 is not.
        Assert.Equal([SKColors.Black, SKColors.Lime, SKColors.Black], [At(1, 1), At(140, 5), At(160, 5)]);
        Assert.True(At(50, 2).Red > 240 && At(50, 97).Blue > 240);

        // Assigning the value it already has must not cause a redraw, so PresentCount is still 1
        // after five more steps.
        view.GetChild<ProgressBar>("Bar").Value = 0.5f;
        engine.Step(5);
        Assert.Equal(1, engine.Host.PresentCount);
        // The shape is 0x80 grey; hovering has to lighten it and pressing has to darken it.
        Assert.InRange(ButtonAfter(HostEventKind.PointerMove), 0x88, 0xFF);
        Assert.InRange(ButtonAfter(HostEventKind.PointerDown), 0, 0x78);
    }

    [Fact]
    public void LabelsWrapAlignAndHaveAGlyphOfTheirOwnForEachChineseCharacter()
    {
        using var engine = new TestEngine();
        var label = new Label { Size = new Vector2(200, 200), FontSize = 40, VerticalAlign = VerticalAlign.Top };
        Root.Instance.AddChild(label);
        // Sets the text, draws a frame and returns the bright pixels, so label.TextHeight read
        // afterwards belongs to that text. A text without ink makes Min or Max throw.
        SKPointI[] Ink(string text, TextAlign align = TextAlign.Left)
        {
            (label.Text, label.Align) = (text, align);
            engine.Step();
            IEnumerable<SKPointI> points = Enumerable.Range(0, 300 * 300).Select(i => new SKPointI(i % 300, i / 300));
            return [.. points.Where(point => engine.Host.Picture!.GetPixel(point.X, point.Y).Red > 128)];
        }

        // If both characters fell back to one placeholder glyph, their pixels would be equal.
        Assert.NotEqual(Ink("英"), Ink("雄"));
        Assert.InRange(Ink("hi", TextAlign.Right).Min(point => point.X), 150, 200);
        foreach (string text in new[] { "several words to wrap", "没有空格的中文也会换行", "Unbreakablelongword" })
        {
            Assert.InRange(Ink(text).Max(point => point.X), 100, 200);
            Assert.InRange(label.TextHeight, 100, 200);
        }
    }

    /// <summary>
    /// The position (1,32) points at the value "Circle": the wrapper in Create takes 21 columns and
    /// the value starts 11 columns into the item. Changing the wrapper's spacing moves it.
    /// </summary>
    [Theory]
    [InlineData("""{ "Type": "Circle" }""", "P_vtu.bytes(1,32): expected one of Container, Shape")]
    [InlineData("""{ "Type": "Shape", "Color": "red" }""", "expected a colour as #rrggbb")]
    [InlineData("""{ "Type": "Shape", "Text": "x" }""", "expected no Text on a Shape")]
    [InlineData("""{ "Item": "ui://Other/X" }""", "the package 'Other' is not loaded")]
    [InlineData("""{ "Type": "Container", "Children": [{ "Item": "ui://P/Main" }] }""", "contain itself")]
    [InlineData("""{ "Type": "Loader", "Url": "ui://P/Main" }""", "contain itself")]
    public void AMistakeInAPackageIsOneClearMessageAndNoWidget(string item, string expected)
    {
        using var engine = new TestEngine();
        Loader.Factory = () => new Loader();

        Assert.Null(Create(item, "P"));

        Assert.Contains(expected, Assert.Single(engine.TakeComplaints()));
    }

    /// <summary>
    /// Null means that either the package was refused or its item could not be built. The empty
    /// callback ignores requests for the package's files.
    /// </summary>
    private static Widget? Create(string item, string package) =>
        WidgetPackage.Add(Encoding.UTF8.GetBytes($$"""{ "Items": { "Main": {{item}} } }"""), package, (_, _, _, _) => { }) == null
            ? null
            : WidgetPackage.CreateObject(package, "Main");

    private static Container Show(string item, string package = "P")
    {
        var widget = (Container)Create(item, package)!;
        Root.Instance.AddChild(widget);
        return widget;
    }
}
