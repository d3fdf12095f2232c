/*
 * Turns an item's URL into a tree of widgets. BuildItem finds the item of a URL, and the private
 * Build creates a widget of the description's type or, if it names another item, calls BuildItem
 * for a copy and lays its own members over that. Mistakes travel up as InvalidDataException, each
 * level disposing its unfinished widget, until the outermost public Build turns them into one
 * warning. The static counters span nested builds and are not synchronized, so builds must not run
 * on several threads at once.
 */
using System.Numerics;

namespace Vistrel;

/// <summary>Creates widgets from their descriptions. A mistake is one warning and leaves no widget behind.</summary>
internal static class WidgetBuilder
{
    // Items can contain each other, also through a loader, so both the depth and the total need a bound.
    private const int MaxDepth = 64;
    /// <summary>
    /// Depth alone is no bound: 21 items, each holding two copies of the next, are 41 levels deep
    /// but end in 2^20 widgets, over a million.
    /// </summary>
    private const int MaxWidgets = 20_000;

    private static int s_Depth;
    private static int s_Widgets;

    public static Widget? Build(string? url, Action<string> warn)
    {
        // A loader builds its item in the middle of another build, and then fails with it.
        bool nested = s_Depth > 0;
        // A nested build keeps counting, so the items shown by loaders share the limit of the
        // build around them.
        s_Widgets = nested ? s_Widgets : 0;
        try
        {
            return BuildItem(url).Widget;
        }
        catch (InvalidDataException exception) when (!nested)
        {
            warn($"Can not create '{url}': {exception.Message}");
            return null;
        }
    }

    private static (Widget Widget, WidgetType Type) BuildItem(string? url)
    {
        ItemUrl parts = ItemUrl.Parse(url) ?? throw new InvalidDataException("expected a URL such as ui://Package/Item.");
        WidgetPackage package = WidgetPackage.Find(parts.Package) ?? throw new InvalidDataException($"the package '{parts.Package}' is not loaded.");
        PackageItem item = package.FindItem(parts.Item) ?? throw new InvalidDataException($"the package '{parts.Package}' has no item '{parts.Item}'.");

        (Widget widget, WidgetType type) = Build(item.Description);
        // Runs after the inner build, so if item A is a copy of item B, the widget ends up with A
        // as its item and, unless A's description has a Name, A's name.
        widget.Item = item;
        widget.Name = item.Description.Name ?? item.Name;
        if (item.Description.File != null)
        {
            ((Picture)widget).Show(item);
        }

        return (widget, type);
    }

    private static (Widget Widget, WidgetType Type) Build(WidgetDescription description)
    {
        Widget? widget = null;
        try
        {
            // Counts descriptions, not widgets: a child that names an Item adds two to both
            // counters, one for itself and one for the item's description. The increment stands
            // inside the try so that the finally matches it, also when the limit is hit.
            if (++s_Depth > MaxDepth || ++s_Widgets > MaxWidgets)
            {
                throw new InvalidDataException($"it is more than {MaxDepth} deep or has more than {MaxWidgets} widgets. Does an item contain itself?");
            }

            (widget, WidgetType type) = description.Type is { } own ? (Create(own), own) : BuildItem(description.Item);
            // Only here is the type of a copied item known. Passing this check is also what makes
            // the cast to Container in ApplyLayout valid.
            if (description.FindMisfit(type) is { } misfit)
            {
                throw new InvalidDataException($"{misfit} ('{description.Item}').");
            }

            // Layout goes first: a button's Title label may be among the children added there, and
            // a loader gives its content the size it has when Url is set.
            ApplyLayout(description, widget);
            ApplyLook(description, widget);
            return (widget, type);
        }
        catch
        {
            widget?.Dispose();
            throw;
        }
        finally
        {
            s_Depth--;
        }
    }

    private static Widget Create(WidgetType type) => type switch
    {
        WidgetType.Shape => new Shape(),
        WidgetType.Picture => new Picture(),
        WidgetType.Label => new Label(),
        WidgetType.Button => new Button { Opaque = true },
        WidgetType.ProgressBar => new ProgressBar(),
        WidgetType.Loader => Loader.Factory(),
        _ => new Container { Opaque = true },
    };

    private static void ApplyLayout(WidgetDescription from, Widget widget)
    {
        widget.Name = from.Name ?? widget.Name;
        widget.HoldX = from.HoldX ?? widget.HoldX;
        widget.HoldY = from.HoldY ?? widget.HoldY;
        widget.Visible = from.Visible ?? widget.Visible;
        widget.Touchable = from.Touchable ?? widget.Touchable;
        widget.Alpha = from.Alpha ?? widget.Alpha;
        if (from.Rect is { } rect)
        {
            widget.Position = new Vector2(rect.X, rect.Y);
            // Set before the children below are added: Container.OnResized adjusts the children it
            // has, so those of a copied item follow the new size and the added ones keep their own
            // Rect.
            widget.Size = new Vector2(rect.Width, rect.Height);
        }

        foreach (WidgetDescription child in from.Children ?? [])
        {
            ((Container)widget).AddChild(Build(child).Widget);
        }
    }

    private static void ApplyLook(WidgetDescription from, Widget widget)
    {
        switch (widget)
        {
            case Shape shape:
                shape.Color = from.Color ?? shape.Color;
                shape.GradientTo = from.GradientTo ?? shape.GradientTo;
                shape.Radius = from.Radius ?? shape.Radius;
                if (shape is ProgressBar bar)
                {
                    bar.FillColor = from.FillColor ?? bar.FillColor;
                    bar.Value = from.Value ?? bar.Value;
                }

                break;
            case Label label:
                label.Text = from.Text ?? label.Text;
                label.Color = from.Color ?? label.Color;
                label.FontSize = from.FontSize ?? label.FontSize;
                label.Bold = from.Bold ?? label.Bold;
                label.Align = from.Align ?? label.Align;
                label.VerticalAlign = from.VerticalAlign ?? label.VerticalAlign;
                break;
            case Button button when from.Text != null:
                // The Title setter would throw KeyNotFoundException, which Build does not turn
                // into a warning.
                Label title = button.FindChild<Label>(nameof(Button.Title))
                    ?? throw new InvalidDataException("a button with a Text needs a label named Title.");
                title.Text = from.Text;
                break;
            case Loader loader:
                loader.Url = from.Url ?? loader.Url;
                break;
        }
    }
}
