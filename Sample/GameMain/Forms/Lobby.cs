namespace KXVistrel.Lobby;

/// <summary>The logic of <c>ui://Lobby/LobbyView</c>. The framework finds it by its name: namespace, package, item and "Logic".</summary>
public sealed class LobbyViewLogic : VistrelViewLogic
{
    private static readonly Dictionary<string, string> s_PanelByButton = new()
    {
        ["Heroes"] = "ui://Heroes/HeroesPanel",
        ["Summon"] = "ui://Heroes/SummonPanel",
        ["Mail"] = "ui://Mail/InboxPanel",
        ["Story"] = "ui://Story/StoryPanel",
        ["Settings"] = "ui://Settings/SettingsPanel",
    };

    /// <summary>The coin beside the gold counter, where rewards fly to.</summary>
    public static Widget Counter { get; private set; } = null!;

    protected override void OnInit(object? userData)
    {
        AddComLogic<Translator>(UIObject);
        Badge.Add(this, UIObject.GetChild<Button>("Mail"), Mailbox.Unread);
        base.OnInit(userData);
        Counter = UIObject.GetChild<Picture>("Coin");
        foreach ((string button, string panel) in s_PanelByButton)
        {
            UIObject.GetChild<Button>(button).OnClick = _ => Panel.Open(panel);
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        ShowGold(Purse.Instance.Gold);
        Purse.Instance.GoldChanged += ShowGold;
        Log.Info("Lobby opened.");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // At shutdown the purse goes too.
        if (!isShutdown)
        {
            Purse.Instance.GoldChanged -= ShowGold;
        }

        base.OnClose(isShutdown, userData);
    }

    private void ShowGold(int gold) => UIObject.GetChild<Label>("Gold").Text = $"{gold:N0}";
}
