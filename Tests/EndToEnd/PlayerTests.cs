/*
 * Starts the built player on a sample install and judges it by its output and exit status: 0 for a
 * normal end, 1 for a damaged install, 2 for wrong options. The test framework creates the class
 * anew for each case, so every case damages its own install and Dispose removes it.
 */
namespace Tests.EndToEnd;

public sealed class PlayerTests : IDisposable
{
    private readonly TestContent m_Install = TestContent.Sample();

    public void Dispose() => m_Install.Dispose();

    [Fact]
    public void TheBuiltInDataThatTheBuildMadeReachesTheLobbyWithoutAComplaint()
    {
        // With no language chosen before, the game takes the system's, so this locale leads to the
        // ChineseSimplified line awaited below.
        using var player = new RunningProgram(Repository.Executable("Player"), ["--headless", "--home", m_Install.Home], locale: "zh_CN.UTF-8");

        player.WaitFor("离线模式", "Hotfix Assembly:KXGame.AppShell.", "Scene name is AppLaunch", "Launch Game.");
        player.WaitFor("Language is ChineseSimplified.", "Lobby opened.");

        // The player runs until it is told to stop; a TERM signal must still give status 0 and an
        // empty error output.
        Assert.Equal("", player.Signal("TERM").ExpectExit(0).Errors);
    }

    [Theory]
    [InlineData(0, "Shutdown Zolvic (Quit)...", "--headless", "--frames", "30")]
    [InlineData(2, "use --headless")]
    [InlineData(2, "--size expects", "--size", "big")]
    [InlineData(2, "--server expects", "--server", "example.com")]
    [InlineData(2, "--bogus", "--bogus")]
    public void TheExitStatusTellsHowTheRunEnded(int status, string line, params string[] options)
    {
        string output = RunningProgram.Run(Repository.Executable("Player"), ["--home", m_Install.Home, .. options], status);

        // A refused command line prints a single line, whereas a real run prints many, among which
        // the line is sought.
        Assert.Contains(line, status == 2 ? Assert.Single(output.Split('\n')) : output);
    }

    /// <summary>
    /// The first value picks the damage in the switch below; all the others must appear in the
    /// error output.
    /// </summary>
    [Theory]
    [InlineData("document", "local version info is invalid", "初始化资源包失败！")]
    [InlineData("version file", "更新资源包失败！ , packageName:AppAssetPackage, packageVersion:", "初始化资源包失败！")]
    [InlineData("shell code", "Load Hotfix Assembly KXGame.AppShell failed", "初始化热更代码失败！")]
    [InlineData("flipped byte", "CRC mismatch", "初始化热更代码失败！")]
    [InlineData("game code", "Load Hotfix Assembly KXGame.GameMain failed", "InitAssembly error")]
    [InlineData("game entry", "Can not find public static method 'Run' in 'GameMain.GameMainEntry'")]
    [InlineData("lobby bundle", "The game can not start.", "CRC mismatch")]
    public void ADamagedInstallEndsInAClearErrorAndStatusOne(string missing, params string[] errors)
    {
        string packages = Path.Combine(m_Install.Data, "tlv");
        switch (missing)
        {
            case "document" or "version file":
                File.Delete(Path.Combine(packages, missing == "document" ? "LatestVersion.json" : "AppAssetPackage/AppAssetPackage.version"));
                break;
            case "flipped byte":
                Array.ForEach(Directory.GetFiles(Path.Combine(packages, "AppAssetPackage"), "*.bundle"), TestContent.FlipByte);
                break;
            case "lobby bundle":
                // Publishes only to learn the bundle's file name, then damages the file of that
                // name in the built-in data. This relies on equal content getting the same name in
                // both.
                string lobby = m_Install.Publish("2", "").BundleOf("Assets/GameAssets/UI/Lobby_vtu.bytes", "2").FileName;
                TestContent.FlipByte(Path.Combine(packages, "DefaultPackage", lobby));
                break;
            case "game entry":
                // The assembly loads, since the data is rebuilt around it, but its entry class has
                // no Run method.
                m_Install.Put(TestContent.GameCode, HotCode.Compile("KXGame.GameMain", "namespace GameMain; public class GameMainEntry;")).WriteBuiltIn();
                break;
            default:
                // Removes the code from the source content and rebuilds, so the data is consistent
                // and merely lacks that assembly.
                File.Delete(Path.Combine(m_Install.Root, missing == "shell code" ? TestContent.ShellCode : TestContent.GameCode));
                m_Install.WriteBuiltIn();
                break;
        }

        using var player = RunningProgram.Player(m_Install);

        Assert.All(errors, error => Assert.Contains(error, player.ExpectExit(1).Errors));
    }
}
