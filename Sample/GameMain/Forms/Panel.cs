using System.Numerics;

namespace GameMain;

/// <summary>The base of the game's panels, which are built on <c>ui://Common/Panel</c>: translated, with a close button.</summary>
public abstract class Panel : VistrelPanelLogic
{
    public const string Group = "Panels";

    private static int s_LastOpened;

    /// <summary>Opens a panel, unless the click before this one is still loading its own.</summary>
    public static void Open(string url, object? userData = null)
    {
        if (!GameEntry.UI.IsLoadingUIForm(s_LastOpened))
        {
            s_LastOpened = GameEntry.UI.OpenUIForm(url, Group, userData: userData);
        }
    }

    protected override void OnInit(object? userData)
    {
        AddComLogic<Translator>(UIObject);
        base.OnInit(userData);
        OnClick("Close", CloseSelf);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Log.Info("{0} opened.", UIObject.Name);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Log.Info("{0} closed.", UIObject.Name);
        base.OnClose(isShutdown, userData);
    }

    protected T Child<T>(string name)
        where T : Widget => UIObject.GetChild<T>(name);

    protected void OnClick(string button, Action clicked) => Child<Button>(button).OnClick = _ => clicked();

    /// <summary>Adds a copy of an item below the others in the container named <c>List</c>.</summary>
    protected Container AddRow(string url)
    {
        Container list = Child<Container>("List");
        var row = (Container)WidgetPackage.CreateObjectFromUrl(url)!;
        row.Position = new Vector2(0, list.Children.Count * (row.Size.Y + 16));
        list.AddChild(row);
        return row;
    }
}
