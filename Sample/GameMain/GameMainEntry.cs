using System.Collections;
using System.Collections.Concurrent;

namespace GameMain;

/// <summary>Where the framework hands over to the game, once its code is up to date and loaded.</summary>
public static class GameMainEntry
{
    public static void Run()
    {
        Log.Info("Game started.");
        GameEntry.UI.AddUIGroup("Views", depth: 0);
        GameEntry.UI.AddUIGroup(Panel.Group, depth: 1);
        GameEntry.Base.StartRoutine(OpenFirstForm("ui://Lobby/LobbyView"));

        Texts.UseFirstLanguage();
        DataTableEntry.Instance.PreloadDataTable<TbHero>();
        GameEntry.Service.StartService<Purse>();
        GameEntry.Service.StartService<Mailbox>();
    }

    // Without its first form the game would look like an update that hangs. The causes are many, and the console has each of them.
    private static IEnumerator OpenFirstForm(string url)
    {
        ConcurrentQueue<string> complaints = [];
        void Note(ConsoleLevel level, string line)
        {
            if (level != ConsoleLevel.Information)
            {
                string withoutStack = line.Split('\n')[0];
                complaints.Enqueue(withoutStack);
            }
        }

        int form;
        EngineConsole.Written += Note;
        try
        {
            form = GameEntry.UI.OpenUIForm(url, "Views");
            while (GameEntry.UI.IsLoadingUIForm(form))
            {
                yield return null;
            }
        }
        finally
        {
            EngineConsole.Written -= Note;
        }

        if (GameEntry.UI.GetUIForm(form) == null)
        {
            Log.Error("The game can not start.");
            Engine.Current.Fail($"The game can not start.\n{complaints.FirstOrDefault()}");
        }
    }
}
