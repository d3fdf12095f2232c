/*
 * Exercises the hot-update run of the launcher from start to finish against content built on the
 * fly and a local HTTP server. A typical test publishes a release, starts an app, lets a run
 * finish, and then checks the result code, the order of the handler's calls, the stored document
 * and the shell version in use. A new shell only takes effect after a restart, so tests about
 * shells alternate between running and restarting. The app has to reach its launch scene before a
 * run begins, and the private helpers at the end see to that order.
 */
using Zolvic.Resource;

namespace Tests;

/// <summary>
/// xUnit creates a new instance per test case, so content and server are fresh for each row of a
/// theory. The app side is reached through static members such as TestHandler.Current, GameEntry
/// and Device.
/// </summary>
public sealed class HotfixTests : IDisposable
{
    /// <summary>
    /// The folder decides how a run ends: a change to GameAsset alone leads to LaunchGame, one to
    /// ShellAsset leads to LaunchApp, and one to ShellCode outranks both and leads to Restart.
    /// </summary>
    private const string ShellCode = "Assets/AppAssets/AppCode/note.txt", ShellAsset = "Assets/AppAssets/note.txt", GameAsset = "Assets/GameAssets/note.txt";

    private readonly TestContent m_Content = new TestContent().WriteBuiltIn();
    private readonly ContentServer m_Server;

    /// <summary>
    /// Field initialisers run before this body, so the content already exists when the server takes
    /// its site.
    /// </summary>
    public HotfixTests() => m_Server = new ContentServer(m_Content.Site);

    /// <summary>
    /// Run empties the list first, so after a run this holds the calls of that run only, joined by
    /// spaces.
    /// </summary>
    private static string Calls => string.Join(' ', TestHandler.Current.Calls);

    /// <summary>
    /// Null as long as no run has got far enough to store its document, which is how tests prove
    /// that a failed run left nothing behind.
    /// </summary>
    private static string? StoredDocument => Engine.Current.Store.GetString("LaunchAssetPackageVersion");

    /// <summary>
    /// Tells the version the current session started with. A finished download does not change it;
    /// a restart does.
    /// </summary>
    private static string RunningShellVersion => LaunchRecord.StartedWith("AppAssetPackage")!.PackageVersion;

    public void Dispose()
    {
        // The server hands out the content's site, so it stops before the content is disposed.
        m_Server.Dispose();
        m_Content.Dispose();
    }

    [Fact]
    public void WithNothingToDownloadTheRunStoresTheDocumentAndLaunchesTheGame()
    {
        // No server address and no stored state are passed here, unlike in Start, so the run finds
        // nothing to download.
        using var app = TestApp.Start(m_Content);
        app.RunToLaunchScene();
        GameEntry.Hotfix.HotfixStartCallback = () =>
        {
            TestHandler.Current.Calls.Add("Started");
            // Starting a run from inside the start callback of another must be refused: the inner
            // callback never fires, and the only trace is the complaint "Fsm is not null." checked
            // below.
            GameEntry.Hotfix.StartHotfix((_, _) => Assert.Fail());
        };
        GameEntry.Hotfix.HotfixFinishCallback = () => TestHandler.Current.Calls.Add("Finished");

        Assert.Equal((EnumErrorCode.NotNeedUpdateResources, ""), Run(app));

        Assert.Equal("Started 1 2 3 4 5 6 7 8 LaunchGame Finished", Calls);
        Assert.Equal(["Fsm is not null."], app.TakeComplaints());
        // Takes the fourth and third lines from the end of the log, so exactly two lines may
        // follow them.
        Assert.Equal(["Finish hotfix, error code: NotNeedUpdateResources, error message: ", "<<<<结束资源版本对比----"], app.Lines.TakeLast(4).Take(2));
        Assert.Equal(EngineJson.ToJson(m_Content.BuiltInDocument), StoredDocument);
        // A count above zero would mean that the run kept a pooled object it should have returned.
        Assert.All(ReferencePool.GetAllReferencePoolInfos(), info => Assert.Equal(0, info.UsingReferenceCount));
    }

    [Theory]
    [InlineData("LaunchGame", GameAsset)]
    [InlineData("LaunchApp", ShellAsset, GameAsset)]
    [InlineData("Restart", ShellCode)]
    [InlineData("Restart", ShellCode, ShellAsset, GameAsset)]
    public void WhatChangedDecidesHowTheRunEndsAndProgressCountsTheWholeRun(string ending, params string[] changed)
    {
        // Each changed asset is expected to cost one bundle, so the last row must announce three
        // files and the sum of their three sizes.
        Publish("2", changed);
        (int, long) total = (changed.Length, changed.Sum(asset => m_Content.BundleOf(asset, "2").Size)), announced = default, reached = default;
        using TestApp app = Start();
        GameEntry.Hotfix.UpdateResourceStartCallback = (files, bytes) => announced = (files, bytes);
        GameEntry.Hotfix.UpdateResourceUpdatedCallback = (files, bytes) => reached = (files, bytes);

        Assert.Equal((EnumErrorCode.Success, "UpdateResources success"), Run(app));

        Assert.Equal($"1 2 3 4 5 6 7 8 9 Inquire Update 10 {ending}", Calls);
        // The last progress report must equal the announced total. Counting per group would fall
        // short in the rows that touch both the shell and the game.
        Assert.Equal((total, total), (announced, reached));
        // The run drops its progress callback when it ends, so a caller has to set it again for
        // the next run.
        Assert.Null(GameEntry.Hotfix.UpdateResourceUpdatedCallback);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("Version")]
    [InlineData("Compare")]
    [InlineData("8")]
    [InlineData("Inquire")]
    [InlineData("Update")]
    public void AHandlerOperationThatThrowsFailsTheRunOnceAndTheNextRunSucceeds(string operation)
    {
        Publish("2", GameAsset);
        using TestApp app = Start();
        TestHandler.Current.Throwing = operation;

        Assert.Equal((EnumErrorCode.Failed, $"{operation} threw."), Run(app));
        // Extra frames give a second completion the chance to show itself: Run's SetResult throws
        // if the callback fires twice.
        app.Step(5);

        Assert.EndsWith("Stop", Calls);
        app.ExpectComplaint($"热更失败，错误信息：{operation} threw.");
        // Nothing may be stored after a failure, whichever step threw, so that the next run does
        // the whole update again.
        Assert.Null(StoredDocument);
        TestHandler.Current.Throwing = null;
        Assert.Equal(EnumErrorCode.Success, Run(app).Code);
    }

    [Fact]
    public void NoNetworkADecliningPlayerAndAMissingHandlerEachFailTheRun()
    {
        Publish("2", GameAsset);
        using TestApp app = Start();
        // Even with the network reported as unreachable, this first run gets as far as the
        // question, and the refusal ends it before a bundle is requested. The network error only
        // appears once the play mode is forced to Host.
        Device.Reachability = Reachability.NotReachable;
        TestHandler.Current.Agrees = false;
        Assert.Equal((EnumErrorCode.Failed, "InquireUpdateResources failed"), Run(app));
        Assert.Empty(m_Server.BundleRequests);

        app.ForcePlayMode(PackagePlayMode.Host);
        Assert.Equal((EnumErrorCode.Failed, "Network Not Reachable"), Run(app));

        EnumErrorCode outcome = default;
        HotfixComponent alone = app.Add<HotfixComponent>();
        app.Step();
        alone.StartHotfix((code, _) => outcome = code);
        // No step lies between the start and this check, so the failure must be reported from
        // within StartHotfix itself.
        Assert.Equal(EnumErrorCode.Failed, outcome);
        app.ExpectComplaint("Can not find IHotfixHandler component.");
    }

    [Fact]
    public void EditorSimulationReadsItsOwnDocument()
    {
        // The document with the higher ForceUpdateVersion is put among the content's own configs
        // and not published, so the forced update can only come from there. The address "store"
        // reappears as the argument of the Force call.
        m_Content.Put("Assets/Configs/Runtime/LatestVersion.txt", """{ "ForceUpdateVersion": 2, "ForceUpdateUrl": "store", "PackageVersions": [] }""");
        using TestApp app = Start();
        Device.Reachability = Reachability.CarrierData;
        app.ForcePlayMode(PackagePlayMode.EditorSimulation);

        Assert.Equal((EnumErrorCode.NeedForceUpdate, ""), Run(app));

        Assert.Equal("1 2 3 4 5 6 Force store", Calls);
    }

    [Fact]
    public void AFailedRunLeavesTheStoredShellWholeAndTheNextOneStillRestartsIntoTheNewShell()
    {
        Publish("2", ShellCode);
        using TestApp app = Start();
        Run(app);
        Restart(app);
        Publish("3", ShellCode, GameAsset);
        // Only the game's bundle answers with 500, so the new shell's bundle can still arrive in
        // the run that fails.
        m_Server.Misbehave(m_Content.BundleOf(GameAsset, "3").FileName, (context, _) => Task.FromResult(context.Response.StatusCode = 500));
        Assert.Equal((EnumErrorCode.Failed, "UpdateResources failed"), Run(app));
        app.ExpectComplaint("DefaultPackage里的", "下载失败，Info:", "HTTP 500");

        // The built-in shell gets the next turn, and then the stored one again.
        m_Server.Requests.Clear();
        Restart(app);
        Restart(app);
        Assert.Equal("2", RunningShellVersion);
        // Shell 2 must start from the cache alone, as the failed update to version 3 may not have
        // damaged or replaced it.
        Assert.Empty(m_Server.Requests);

        // The new shell is cached by now, and the next release takes the failing file back.
        m_Content.Put(GameAsset, "GameAssets").Publish("4", m_Server.Url);
        // No file is left to fetch, yet the run still ends in Restart, because the session runs
        // shell 2 while the release names 4. The result code alone therefore does not tell how a
        // run ends.
        Assert.Equal(EnumErrorCode.NotNeedUpdateResources, Run(app).Code);
        Assert.EndsWith("Restart", Calls);
        Restart(app);
        Run(app);
        Assert.Equal(("4", "LaunchGame"), (RunningShellVersion, TestHandler.Current.Calls[^1]));
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("code")]
    [InlineData("older application")]
    public void AStoredShellThatIsRejectedGivesWayToTheBuiltInOneWithoutALoopOfRestarts(string fault)
    {
        m_Content.ShellAssemblies = ["KXGame.AppShell"];
        m_Content.Put(TestContent.ShellCode, HotCode.Shell(1));
        if (fault == "older application")
        {
            // The built-in content is written while the number is 2, and then the number goes back
            // to 1 for the release. The stored shell thus carries a lower ForceUpdateVersion than
            // the application it would run in.
            m_Content.Replace("content.json", "\"ForceUpdateVersion\": 1", "\"ForceUpdateVersion\": 2").WriteBuiltIn()
                .Replace("content.json", "\"ForceUpdateVersion\": 2", "\"ForceUpdateVersion\": 1");
        }
        else
        {
            m_Content.WriteBuiltIn();
        }

        // Publish overwrites the chosen asset with plain text, so the scene or the assembly
        // downloads properly but cannot be used as one.
        Publish("2", fault switch { "scene" => TestContent.LaunchScene, "code" => TestContent.ShellCode, _ => ShellCode });
        using TestApp app = Start();
        Run(app);
        Assert.NotEqual("LaunchGame", TestHandler.Current.Calls[^1]);

        Restart(app);
        Run(app);

        Assert.StartsWith("builtin-", RunningShellVersion);
        // The second run must end in LaunchGame on the built-in shell. Another Restart here would
        // be the start of an endless loop.
        Assert.Equal(
            (PackagePlayMode.Host, "LaunchGame", 0),
            (PackageSystem.Find("AppAssetPackage")!.PlayMode, TestHandler.Current.Calls[^1], app.Engine.ExitCode));
        // A broken scene or assembly is reported as a complaint, while a stored shell that is
        // merely older is passed over without this message.
        Assert.Equal(fault != "older application", app.TakeComplaints().Any(line => line.Contains("the built-in one is used")));
    }

    [Fact]
    public void ADamagedStoredDocumentOrAWipedCacheHealsWithTheNextUpdate()
    {
        Publish("2", ShellCode);
        using TestApp app = Start();
        Run(app);
        // The first damage spoils the stored document and leaves the bundle; the second deletes
        // the cached bundle and leaves the document. The loop ends each round on shell 2, which is
        // the state the next damage needs.
        Action[] damages =
        [
            () => app.Engine.Store.SetString("LaunchAssetPackageVersion", "{ junk"),
            () => Array.ForEach(m_Content.InHome(m_Content.BundleOf(ShellCode, "2").Sha256), File.Delete),
        ];
        foreach (Action damage in damages)
        {
            damage();
            Restart(app);
            Assert.StartsWith("builtin-", RunningShellVersion);
            Assert.NotEmpty(app.TakeComplaints());

            Run(app);
            Assert.EndsWith("Restart", Calls);
            Restart(app);
            Assert.Equal("2", RunningShellVersion);
        }
    }

    [Theory]
    [InlineData("declined")]
    [InlineData("files gone")]
    [InlineData("file damaged")]
    public void AGoodShellIsNotGivenUpThoughTheFirstAttemptAfterwardsFailsInTheGamesGroup(string trouble)
    {
        m_Content.ShellAssemblies = ["KXGame.AppShell"];
        // The order matters: the built-in content gets Shell(1), and only the release published
        // afterwards gets Shell(2).
        m_Content.Put(TestContent.ShellCode, HotCode.Shell(1)).WriteBuiltIn().Put(TestContent.ShellCode, HotCode.Shell(2));
        Publish("2");
        // The earlier app is disposed before the second one starts, and what it stored and cached
        // is what the second one finds.
        using (TestApp earlier = Start())
        {
            Run(earlier);
        }

        // The game's package moves on, and the shell's stays at the stored version.
        string cached = m_Content.InHome(m_Content.BundleOf(TestContent.ShellCode, "2").Sha256).Single();
        Publish("3", GameAsset);
        LatestVersionInfo document = m_Content.PublishedDocument;
        m_Server.Misbehave(m_Content.BundleOf(GameAsset, "3").FileName, (context, _) => Task.FromResult(context.Response.StatusCode = 500));
        // The first entry is the shell's. It is set back to "2", and the document has to be
        // assigned again for the change to be published.
        document.PackageVersions![0].PackageVersion = "2";
        m_Content.PublishedDocument = document;
        Action<string>? damage = trouble switch { "files gone" => File.Delete, "file damaged" => TestContent.FlipByte, _ => null };
        damage?.Invoke(cached);
        using TestApp app = Start();
        // With the files intact the stored shell would start, so this case first fails a run by
        // refusing and then restarts, which gives the built-in shell its turn. The other two cases
        // get there through the damaged cache.
        if (trouble == "declined")
        {
            TestHandler.Current.Agrees = false;
            Run(app);
            Restart(app);
        }

        Assert.StartsWith("builtin-", RunningShellVersion);
        Assert.Equal(EnumErrorCode.Failed, Run(app).Code);
        m_Server.Fault = null;
        Run(app);

        // The failure lay in the game's group, so once the server recovers, version 2 of the shell
        // must be chosen again and not be written off.
        Assert.EndsWith("Restart", Calls);
        Restart(app);
        Assert.Equal("2", RunningShellVersion);
        app.TakeComplaints();
    }

    [Theory]
    [InlineData("a new package")]
    [InlineData("a package that the launcher holds")]
    public void TheLauncherFindsTheVideosThatTheCheckHasCached(string which)
    {
        const string Clip = "Assets/AppAssets/Video/clip.mp4";
        m_Content.Replace("content.json", "\"IsVideo\": true", "\"Type\": 1, \"IsVideo\": false")
            .Replace("content.json", "AppAssets/Video\"", "AppAssets/Video\", \"Tags\": [\"LauncherAsset\"]");
        (which == "a new package" ? null : m_Content)?.WriteBuiltIn();
        m_Content.Replace("content.json", "\"IsVideo\": false", "\"IsVideo\": true");
        Publish("2", Clip, ShellCode);
        using TestApp app = Start();
        Run(app);
        // Without a restart, the clip is found only if the package is new. A package that the
        // launcher already holds keeps its old description until the shell restarts.
        Assert.Equal(which == "a new package", GameEntry.Video.GetVideoFilePath("clip.mp4").EndsWith(".mp4"));

        Restart(app);
        Assert.Equal("2", RunningShellVersion);

        Publish("3", Clip);
        Run(app);
        Assert.EndsWith(".mp4", GameEntry.Video.GetVideoFilePath("clip.mp4"));
    }

    [Theory]
    [InlineData("in the check")]
    [InlineData("in the question")]
    public void ASecondResourceCheckFailsTheRunThatItCutsInto(string when)
    {
        Publish("2", GameAsset);
        using TestApp app = Start();
        void CheckAgain() => GameEntry.Resource.CheckResources((_, _, _, _, _) => { });
        void UpdateTheManifestFirst() => GameEntry.Resource.LatestVersionInfo!.PackageVersions![0].PackageVersion = RunningShellVersion;
        TestHandler.Current.OnCall = call =>
        {
            if (call == "7" && when == "in the check")
            {
                // Posting delays the second check until the handler's call has returned, so it
                // lands inside the running check. In the other case it starts while the question
                // is still being asked.
                app.Engine.MainThread.Post(CheckAgain);
            }
            else if (call == "Inquire")
            {
                UpdateTheManifestFirst();
                CheckAgain();
            }
        };

        Assert.Equal((EnumErrorCode.Failed, "Another resource check has taken over."), Run(app));

        app.ExpectComplaint("热更失败");
        Assert.Null(StoredDocument);
    }

    [Fact]
    public void DownloadsKeepToTheirLimitStopAtAFailedGroupAndClearTheCacheBehindAGoodOne()
    {
        const string Clip = "Assets/AppAssets/Video/clip.mp4";
        // With GameAsset these make six changed files in the game's package, twice the limit of
        // three set below.
        string[] assets = [.. Enumerable.Range(0, 5).Select(folder => $"Assets/GameAssets/{folder}/data")];
        Publish("2", GameAsset);
        string outdated = m_Content.BundleOf(GameAsset, "2").Sha256;
        using TestApp app = Start();
        Run(app);
        Publish("3", [.. assets, GameAsset, Clip]);
        ZolvicEntry.GetModule<IResourceManager>().DownloadingMaxNum = 3;
        Assert.Null(app.CheckResources(m_Content.PublishedDocument));
        var refuse = new TaskCompletionSource();
        m_Server.Requests.Clear();
        // Replies wait for the signal, so the first three requests are open at the same time and
        // the limit can be counted.
        m_Server.Fault = (context, _) => refuse.Task.ContinueWith(_ => context.Response.StatusCode = 500);
        List<string> heard = [];
        GameEntry.Hotfix.UpdateResourceFinishCallback = () => heard.Add("finished");

        GameEntry.Hotfix.UpdateResources(["DefaultPackage", "VideoPackage"], (group, result) => heard.Add($"{group?.Name} {result}"));
        app.RunUntil(() => m_Server.Requests.Count >= 3);
        refuse.SetResult();
        app.RunUntil(() => heard.Count > 0);

        // VideoPackage is not reported at all: the first failed group ends the queue, and the
        // finish callback still fires once.
        Assert.Equal(["DefaultPackage False", "finished"], heard);
        // Three requests in total show that the waiting files were not tried after the failure.
        // The outdated bundle is still cached, as clearing only follows a successful update.
        Assert.Equal((3, 1), (m_Server.Requests.Count, m_Content.InHome(outdated).Length));
        app.ExpectComplaint("HTTP 500");
        m_Server.Fault = null;
        Run(app);
        Assert.Empty(m_Content.InHome(outdated));
    }

    [Fact]
    public void ARestartInMidDownloadStopsTheOldRunQuietlyAndTheNewOneCompletes()
    {
        Publish("2", GameAsset);
        m_Server.Misbehave(".bundle", ContentServer.Stall);
        using TestApp app = Start();
        GameEntry.Hotfix.StartHotfix((_, _) => EngineConsole.Error("The old run finished."));
        // Waits until some bytes have arrived, so that the restart cuts into a download that is
        // really under way.
        app.RunUntil(() => GameEntry.Resource.GetResourceGroup("DefaultPackage")?.ReadyLength > 0);

        m_Server.Fault = null;
        Restart(app);

        Assert.Equal(EnumErrorCode.Success, Run(app).Code);
        app.RunUntil(() => m_Content.InHome("*.partial").Length == 0);
        // Only the new run may log its finish; the old one must end without a result or a log
        // line.
        Assert.Equal(1, app.Count("Finish hotfix"));
    }

    private static (EnumErrorCode Code, string Message) Run(TestApp app)
    {
        // SetResult throws on a second call, so this helper also guards the rule that a run
        // reports its outcome once.
        var outcome = new TaskCompletionSource<(EnumErrorCode, string)>();
        TestHandler.Current.Calls.Clear();
        GameEntry.Hotfix.StartHotfix((code, message) => outcome.SetResult((code, message)));
        return app.Await(outcome.Task);
    }

    private static void Restart(TestApp app)
    {
        GameModuleEntry.Shutdown(ShutdownType.Restart);
        // The log keeps the lines of earlier launches, so it waits for one more than there are
        // now: with one scene line logged, it waits for the second.
        app.RunToLaunchScene(app.Count("Scene name is ") + 1);
    }

    private void Publish(string version, params string[] changed)
    {
        // The version is part of the text, so a changed asset differs from its last release.
        // Without changed assets, only the version number moves on.
        Array.ForEach(changed, asset => m_Content.Put(asset, $"{asset} of version {version}"));
        m_Content.Publish(version, m_Server.Url);
    }

    private TestApp Start()
    {
        // Keeps what earlier sessions stored, so a second app in the same test continues from the
        // first. The caller owns the app and disposes it.
        var app = TestApp.Start(m_Content, useStored: true, m_Server.Url);
        app.RunToLaunchScene();
        return app;
    }
}
