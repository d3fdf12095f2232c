namespace GameMain;

/// <summary>Where the framework hands over to the game, once its code is up to date and loaded.</summary>
public static class GameMainEntry
{
    public static void Run()
    {
        Log.Info("Game started.");
        GameEntry.UI.AddUIGroup("Views", depth: 0);
        GameEntry.UI.AddUIGroup(Panel.Group, depth: 1);
        GameEntry.UI.OpenUIForm("ui://Lobby/LobbyView", "Views");

        Texts.UseFirstLanguage();
        DataTableEntry.Instance.PreloadDataTable<TbHero>();
        GameEntry.Service.StartService<Purse>();
        GameEntry.Service.StartService<Mailbox>();
    }
}
