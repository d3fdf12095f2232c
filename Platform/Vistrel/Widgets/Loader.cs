namespace Vistrel;

/// <summary>Shows the item that a URL names, at the loader's own size.</summary>
public class Loader : Container
{
    /// <summary>Creates the loaders of packages; a framework puts its own subclass here.</summary>
    public static Func<Loader> Factory { get; set; } = () => new Loader();

    /// <summary>A URL such as <c>ui://Package/Item</c>; empty shows nothing.</summary>
    public string Url
    {
        get;
        set
        {
            string earlier = field;
            field = value ?? "";
            if (field != earlier)
            {
                OnUrlChanged(earlier, field);
                ShowItem();
            }
        }
    } = "";

    /// <summary>The widget shown, or null.</summary>
    public Widget? Content { get; private set; }

    protected virtual void OnUrlChanged(string oldUrl, string newUrl)
    {
    }

    /// <summary>Asked before an item is shown. A subclass that answers false calls <see cref="ShowItem"/> when the package is ready.</summary>
    protected virtual bool PreparePackage(string packageName) => true;

    protected void ShowItem()
    {
        Content?.Dispose();
        Content = null;
        bool showsNothing = IsDisposed || Url.Length == 0;
        if (showsNothing || (ItemUrl.Parse(Url) is { } url && !PreparePackage(url.Package)))
        {
            return;
        }

        Content = WidgetPackage.CreateObjectFromUrl(Url);
        if (Content != null)
        {
            Content.Position = default;
            Content.Size = Size;
            Content.HoldX = Content.HoldY = Hold.Stretch;
            AddChild(Content);
        }
    }
}
