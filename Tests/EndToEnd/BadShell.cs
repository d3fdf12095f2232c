namespace Tests.EndToEnd;

/// <summary>A publisher's slip in the sample's app shell, and the last line of a start that it spoils.</summary>
public sealed record BadShell(string Old, string Replacement, string Symptom = BadShell.Lobby)
{
    public const int Build = 9999;

    private const string Lobby = "Lobby opened.";
    private const string InStart = """GameEntry.UI.AddUIGroup("Shell", depth: -1);""";
    private const string Address = "m_Server + \"/LatestVersion.json\"";
    private const string Member = "protected override void Start()";
    private const string Restart = "GameModuleEntry.Shutdown(ShutdownType.Restart);";

    public static Dictionary<string, BadShell> All { get; } = new()
    {
        ["has a typo in its scene"] = new("VistrelGroupHelper", "VistrelGroupHelpr", "UI group 'Shell' is not exist."),
        ["throws"] = new(InStart, """throw new Exception("A slip.");""", "A slip."),
        ["hangs"] = new(InStart, """Log.Info("A slip."); System.Threading.Thread.Sleep(-1);""", "A slip."),
        ["ends the process"] = new(InStart, """Log.Info("A slip."); Environment.Exit(0);""", "A slip."),
        ["restarts at once"] = new(InStart, $"{Restart} return;"),
        ["wipes the cache and restarts"] = new(InStart, $"System.IO.Directory.Delete(Device.CacheFolder, true); {Restart} return;"),
        ["restarts in place of the game"] = new(Member, $"public override void LaunchGame() => {Restart} {Member}"),
        ["asks a wrong address"] = new(Address, "m_Server + \"/Wrong.json\"", "HTTP 404"),
        ["asks the built-in data"] = new(Address, "base.LatestVersionUrl"),
        ["can not download"] = new("return await base.InquireUpdateResources();", """throw new Exception("A slip.");""", "A slip."),
    };

    /// <summary>Has <paramref name="publish"/> release the content with the slip in it. The next release needs a new shell.</summary>
    public void Release(TestContent content, Action publish)
    {
        string scene = File.ReadAllText(Path.Combine(content.Root, TestContent.LaunchScene));
        content.Put(TestContent.ShellCode, scene.Contains(Old) ? HotCode.Shell(Build) : HotCode.Shell(Build, Old, Replacement));
        content.Put(TestContent.LaunchScene, scene.Replace(Old, Replacement));
        publish();
        content.Put(TestContent.LaunchScene, scene);
    }

    /// <summary>Starts the game, kills it in the lobby or where the slip has stopped it, and returns its output.</summary>
    public string Suffer(TestContent install, string server)
    {
        var player = RunningProgram.Player(install, "--server", server);
        using (player)
        {
            player.WaitForAny(Symptom, Lobby);
        }

        return player.Output;
    }
}
