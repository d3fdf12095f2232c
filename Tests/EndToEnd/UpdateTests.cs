/*
 * Runs the packer and the player as real processes against a local HTTP server and checks what an
 * installed player fetches, runs and keeps as releases change. The tests alter the content in
 * m_Install, publish it into the folder that m_Server serves, and judge the player by its output
 * lines, exit code, stored files and the server's request log. Starts within one test share a home
 * folder, so a later start sees what an earlier one stored. xUnit creates a new instance for each
 * test case, so no content or server carries over between cases.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Tests.EndToEnd;

public sealed class UpdateTests : IDisposable
{
    private readonly TestContent m_Install = TestContent.Sample();
    private readonly ContentServer m_Server;

    /// <summary>
    /// Field initialisers run before the constructor body, so the site folder of m_Install is known
    /// here.
    /// </summary>
    public UpdateTests() => m_Server = new ContentServer(m_Install.Site);

    public static TheoryData<string> Slips => [.. BadShell.All.Keys];

    public void Dispose()
    {
        // The server goes first, since it serves a folder that belongs to m_Install.
        m_Server.Dispose();
        m_Install.Dispose();
    }

    [Fact]
    public void NewGameCodeCostsOnlyItsBundleAndOnlyOnce()
    {
        m_Install.Put(TestContent.GameCode, HotCode.Game(2));
        Publish("2", m_Server.Url);

        Play("error code: Success", "Launch Game.", "Game build 0002");
        Play("error code: NotNeedUpdateResources", "Game build 0002");

        // The log covers both starts, so a repeated download, or one of an unchanged bundle, would
        // lengthen the list.
        Assert.Equal([m_Install.BundleOf(TestContent.GameCode, "2").FileName], m_Server.BundleRequests);
    }

    [Fact]
    public void NewShellAssetsAndNewShellCodeEachTakeEffectWithExactlyOneRestart()
    {
        m_Install.Replace(TestContent.LaunchScene, "OnlyEnableWhenDevelopment", "AlwaysEnable");
        Publish("2", m_Server.Url);
        // Split returns one piece more than there are matches: no restart gives 1, one gives 2,
        // two give 3.
        Assert.Equal(2, Play("Launch App.", "Strict checking is enabled", "Launch Game.").Split("Shutdown Zolvic (Restart)").Length);

        m_Install.Put(TestContent.ShellCode, HotCode.Shell(3));
        Publish("3", m_Server.Url);
        Assert.Equal(2, Play("Restart App Process.", "Shell build 0003", "Launch Game.").Split("Shutdown Zolvic (Restart)").Length);
        // The new shell is stored by now, so this start has to run it without restarting.
        Assert.DoesNotContain("(Restart)", Play("Shell build 0003"));
    }

    [Theory]
    [MemberData(nameof(Slips))]
    public void WhateverAPublishedShellDoesTheNextGoodReleaseRunsByTheSecondStart(string slip)
    {
        BadShell bad = BadShell.All[slip];
        bad.Release(m_Install, () => Publish("2", m_Server.Url));
        // Assert.All serves as a loop: the bad release is started twice, and its shell has to have
        // run both times.
        Assert.All([1, 2], _ => Assert.Contains($"Shell build {BadShell.Build}", bad.Suffer(m_Install, m_Server.Url)));

        m_Install.Put(TestContent.ShellCode, HotCode.Shell(3)).Put(TestContent.GameCode, HotCode.Game(3));
        Publish("3", m_Server.Url);
        // This first start after the good release may still fall to the stored bad shell, so its
        // outcome is not asserted; the next one has to succeed.
        bad.Suffer(m_Install, m_Server.Url);

        Play("Shell build 0003", "Game build 0003");
        Assert.DoesNotContain("(Restart)", Play("Shell build 0003"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AfterStartsWithoutTheServerTheGameRunsOnTheNewestShellAtOnce(int starts)
    {
        m_Install.Put(TestContent.ShellCode, HotCode.Shell(2)).Publish("2", m_Server.Url);
        Play("Shell build 0002");

        // Without a server a start has to exit with 1, and neither one nor two such starts may
        // cost the install its stored shell.
        for (int start = 0; start < starts; start++)
        {
            using var player = RunningProgram.Player(m_Install, "--server", ContentServer.DeadUrl);
            player.ExpectExit(1);
        }

        Play("Shell build 0002", "Launch Game.");
    }

    [Fact]
    public void TheApplicationVersionIsTheBuiltInDocumentsWhateverAShellSays()
    {
        // Each step looks for the number below its own: 1 becomes 2, then 2 becomes 3. The calls
        // therefore have to go up one at a time.
        void Raise(int to) => m_Install.Replace("content.json", $"\"ForceUpdateVersion\": {to - 1}", $"\"ForceUpdateVersion\": {to}");
        Raise(to: 2);
        using (var offline = RunningProgram.Player(m_Install.WriteBuiltIn()))
        {
            offline.WaitFor("Lobby opened.");
        }

        // The published scene claims version 9, while the built-in document says 2. The log has to
        // show 2 both before and after the new shell launches.
        m_Install.Replace(TestContent.LaunchScene, "\"HotfixDllNames\"", "\"ForceUpdateVersion\": 9, \"HotfixDllNames\"").Publish("2", m_Server.Url);
        Play("local game version is '2'", "Launch App.", "local game version is '2'");

        // WriteBuiltIn is not called again, so the install stays at 2 while the release asks for
        // 3, and the player has to refuse.
        Raise(to: 3);
        using var player = RunningProgram.Player(m_Install.Publish("3", m_Server.Url), "--server", m_Server.Url);
        player.ExpectExit(1).WaitFor("error code: NeedForceUpdate");
    }

    [Fact]
    public void AHigherApplicationVersionFetchesAndStoresNothing()
    {
        m_Install.Replace("content.json", "\"ForceUpdateVersion\": 1", "\"ForceUpdateVersion\": 2");
        Publish("2", m_Server.Url);

        using var player = RunningProgram.Player(m_Install, "--server", m_Server.Url);

        player.ExpectExit(1).WaitFor("error code: NeedForceUpdate");
        Assert.Contains("https://example.com/starfall-keep", player.Errors);
        // The list is compared whole: a request for a manifest or a bundle would make it differ.
        Assert.Equal(["LatestVersion.json"], m_Server.Requests);
        Assert.Empty(m_Install.InHome("store.json"));
    }

    [Fact]
    public void TheFallbackServesTheReleaseWhenTheMainHostIsDown()
    {
        m_Install.Put(TestContent.GameCode, HotCode.Game(2));
        // The dead address is only the release's main resource host. Play still passes the live
        // server for the version document, which has to lead the player to the fallback.
        Publish("2", ContentServer.DeadUrl, "--fallback-url", m_Server.Url);

        Play("Game build 0002");
    }

    [Theory]
    [InlineData("404", "HTTP 404")]
    [InlineData("500", "HTTP 500")]
    [InlineData("reset", "下载失败")]
    [InlineData("short body", "The reply ended after")]
    [InlineData("endless body", "The reply is longer than")]
    [InlineData("flipped byte", "SHA-256")]
    [InlineData("junk document", "Latest version info is invalid.")]
    [InlineData("endless document", "The reply is longer than")]
    [InlineData("other key", "valid signature")]
    [InlineData("other version", "was made for package 'DefaultPackage', version '1'")]
    [InlineData("escaping name", "'../../escape' is not a valid package name")]
    [InlineData("local main host", "'file:///etc' is not an http or https URL")]
    [InlineData("local fallback host", "'FILE:///etc' is not an http or https URL")]
    public void ABadServerFailsTheUpdateWithItsReasonAndHarmsNothing(string fault, string reason)
    {
        // Release 1 goes out first so that its manifest, properly signed, can later be served in
        // place of that of release 2.
        m_Install.Publish("1", m_Server.Url).Put(TestContent.GameCode, HotCode.Game(2)).Publish("2", m_Server.Url);
        static Task Send(HttpContext context, byte[] body) => context.Response.Body.WriteAsync(body).AsTask();
        static async Task Endless(HttpContext context, byte[] file)
        {
            // The reply ends only when the client hangs up, so the player has to stop reading by a
            // limit of its own.
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await Send(context, new byte[65536]);
            }
        }

        static Func<HttpContext, byte[], Task> Forge(string old, string replacement) =>
            (context, file) => context.Response.WriteAsync(new TextAsset(file).Text.Replace(old, replacement));

        byte[] Resigned(byte[] file)
        {
            // The manifest is read without a signature check and signed with a fresh key: its
            // content stays right and only the signer is wrong.
            using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return Manifest.Read(file, "DefaultPackage", "2", null).Sign(otherKey);
        }

        // The switch pairs the requests to spoil with the spoiled answer. "short body" drops one
        // byte, while "flipped byte" keeps the length and inverts the last byte, so only the hash
        // can tell. The last arm serves "escaping name"; a new fault without an arm of its own
        // would end up there too.
        byte[] olderManifest = File.ReadAllBytes(m_Install.PublishedFile("DefaultPackage_1.manifest"));
        (string name, Func<HttpContext, byte[], Task> answer) = fault switch
        {
            "404" or "500" => (".bundle", (context, _) => Task.FromResult(context.Response.StatusCode = int.Parse(fault))),
            "reset" => (".bundle", (context, file) => Send(context, file[..100]).ContinueWith(_ => context.Abort())),
            "short body" => (".bundle", (context, file) => Send(context, file[..^1])),
            "endless body" => (".bundle", Endless),
            "flipped byte" => (".bundle", (context, file) => Send(context, [.. file[..^1], (byte)~file[^1]])),
            "junk document" => (".json", (context, _) => context.Response.WriteAsync("<html>")),
            "endless document" => (".json", Endless),
            "other key" => ("DefaultPackage_2.manifest", (context, file) => Send(context, Resigned(file))),
            "other version" => ("DefaultPackage_2.manifest", (context, _) => Send(context, olderManifest)),
            "local main host" => (".json", Forge(m_Server.Url, "file:///etc")),
            "local fallback host" => (".json", Forge("\"FallbackResourceUrl\":\"", "\"FallbackResourceUrl\":\"FILE:///etc")),
            _ => (".json", Forge("DefaultPackage", "../../escape")),
        };
        m_Server.Misbehave(name, answer);
        string[] Everything() => Directory.GetFileSystemEntries(m_Install.Sandbox, "*", SearchOption.AllDirectories);
        // The home folder is left out because the player may write there. Paths elsewhere in the
        // sandbox are compared before and after, so a file created through "../../escape" would
        // show up.
        string[] OutsideHome() => [.. Everything().Where(path => !path.StartsWith(m_Install.Home)).Order()];
        string[] before = OutsideHome();

        using (var player = RunningProgram.Player(m_Install, "--server", m_Server.Url))
        {
            player.ExpectExit(1).WaitFor("error code: Failed");
            Assert.Contains(reason, player.Errors);
            Assert.DoesNotContain("Hotfix Assembly:KXGame.GameMain", player.Output);
        }

        Assert.Equal(before, OutsideHome());
        Assert.Empty((string[])[.. m_Install.InHome("*.partial"), .. m_Install.InHome("store.json")]);
        // The same install has to recover once the server answers properly, which shows that the
        // failure left nothing in the way.
        m_Server.Fault = null;
        Play("Game build 0002");
    }

    [Fact]
    public void AfterAKillInMidDownloadOnlyWhatIsMissingIsFetchedAndTheNewShellRuns()
    {
        m_Install.Put(TestContent.ShellCode, HotCode.Shell(2)).Put(TestContent.GameCode, HotCode.Game(2)).Publish("2", m_Server.Url);
        string game = m_Install.BundleOf(TestContent.GameCode, "2").FileName;
        m_Server.Misbehave(game, ContentServer.Stall);
        using (RunningProgram.Player(m_Install, "--server", m_Server.Url))
        {
            // The request shows that the download has begun. Leaving the block then ends the
            // player while the stalled reply is still open.
            Assert.True(SpinWait.SpinUntil(() => m_Server.Requests.Contains(game), TimeSpan.FromSeconds(60)));
        }

        Assert.Single(m_Install.InHome("*.partial"));
        m_Server.Fault = null;
        // Cleared so that the check below counts only the second start, which has to fetch the
        // interrupted bundle and nothing finished before it.
        m_Server.Requests.Clear();

        Play("Restart App Process.", "Shell build 0002", "Game build 0002");

        Assert.Equal([game], m_Server.BundleRequests);
        Assert.Empty(m_Install.InHome("*.partial"));
    }

    /// <summary>
    /// The packer writes straight into the folder that m_Server serves, so a release is live
    /// without an upload step. Extra options go at the end of the command.
    /// </summary>
    private void Publish(string version, string url, params string[] more) => RunningProgram.Run(
        Repository.Executable("Packer"),
        ["publish", m_Install.Root, "--key", m_Install.Key, "--version", version, "--url", url, "--out", m_Install.Site, .. more]);

    /// <summary>Plays through the given lines to the lobby, without a complaint; returns the output.</summary>
    private string Play(params string[] lines)
    {
        using var player = RunningProgram.Player(m_Install, "--server", m_Server.Url);
        player.WaitFor([.. lines, "Lobby opened."]);
        // SIGTERM has to lead to exit code 0 with nothing on the error stream. The output is
        // returned after the exit, so callers that count restarts see the whole run.
        Assert.Equal("", player.Signal("TERM").ExpectExit(0).Errors);
        return player.Output;
    }
}
