/*
 * Describes one widget for WidgetBuilder, with further descriptions as its children. A null member
 * is one that the file does not set: the widget then keeps its type's default or the value of the
 * item it copies. FindMistake checks what the description alone can show; for a copy, the type is
 * known only once WidgetBuilder has resolved the item, so it calls FindMisfit then.
 */
using Kestro;

namespace Vistrel;

internal enum WidgetType
{
    Container,
    Shape,
    Picture,
    Label,
    Button,
    ProgressBar,
    Loader,
}

/// <summary>A widget as a package file describes it: a new one of some type, or a copy of an item with some members changed.</summary>
internal sealed class WidgetDescription : IChecksItself
{
    public WidgetType? Type = null;
    public string? Item = null;
    public string? Name = null;
    public Rect? Rect = null;
    public Hold? HoldX = null;
    public Hold? HoldY = null;
    public bool? Visible = null;
    public bool? Touchable = null;
    public float? Alpha = null;
    public WidgetDescription[]? Children = null;
    public Color32? Color = null;
    public Color32? GradientTo = null;
    public float? Radius = null;
    public Color32? FillColor = null;
    public float? Value = null;
    public string? Text = null;
    public float? FontSize = null;
    public bool? Bold = null;
    public TextAlign? Align = null;
    public VerticalAlign? VerticalAlign = null;
    public string? File = null;
    public string? Url = null;

    /// <summary>
    /// The first mistake found is the one reported. The first test catches both Type and Item (true
    /// == true) and neither (false == false). A null FontSize matches no range and passes, as does
    /// 1000, but 0 does not.
    /// </summary>
    public string? FindMistake() =>
        Type.HasValue == (Item != null) ? "expected either a Type or an Item"
        : Item != null && ItemUrl.Parse(Item) == null ? $"expected an Item such as ui://Package/Item, not '{Item}'"
        : FontSize is <= 0 or > 1000 ? "expected a FontSize above 0 and up to 1000"
        : Children?.Any(child => child.File != null) == true ? "expected a File only on an item of the package; a child shows it with Item"
        : Type is { } type ? FindMisfit(type)
        : null;

    /// <summary>Names a member that means nothing to a widget of that type.</summary>
    public string? FindMisfit(WidgetType type)
    {
        bool isShape = type is WidgetType.Shape or WidgetType.ProgressBar;
        bool stylesText = FontSize != null || Bold != null || Align != null || VerticalAlign != null;
        // File is tested against this description's own Type, not the argument, so a copy can not
        // carry a File even when the copied item is a picture.
        string? misfit =
            Children != null && type is not (WidgetType.Container or WidgetType.Button) ? "Children"
            : Color != null && !isShape && type != WidgetType.Label ? "Color"
            : (GradientTo != null || Radius != null) && !isShape ? "GradientTo or Radius"
            : (FillColor != null || Value != null) && type != WidgetType.ProgressBar ? "FillColor or Value"
            : Text != null && type is not (WidgetType.Label or WidgetType.Button) ? "Text"
            : stylesText && type != WidgetType.Label ? "FontSize, Bold, Align or VerticalAlign"
            : File != null && Type != WidgetType.Picture ? "File"
            : Url != null && type != WidgetType.Loader ? "Url"
            : null;
        return misfit == null ? null : $"expected no {misfit} on a {type}";
    }
}
