using KXFramework.Utils;
using Zolvic.Resource;

namespace Tests;

public class LaunchTests
{
    private const string CodeFolder = "Assets/AppAssets/AppCode/Android/Hotfix/";
    private const string NoDocument = "local version info is invalid\nZolvic.ZolvicException: 初始化资源包失败！";

    [Fact]
    public void TheLauncherLoadsMetadataThenCodeInOrderThenASceneThatUsesIt()
    {
        byte[] library = HotCode.Compile("Library", """public static class Words { public static string Hello => "hello"; }""");
        using var content = new TestContent { ShellAssemblies = ["Library", "User"] };
        content.Put(CodeFolder + "Library.dll.bytes", library)
            .Put(CodeFolder + "User.dll.bytes", HotCode.Compile(
                "User", "public class Greeter : Behaviour { protected override void Wake() => EngineConsole.Info(Words.Hello); }",
                referencing: library))
            .Put(TestContent.LaunchScene, """{ "Objects": [{ "Name": "A", "Components": [{ "Type": "Greeter" }] }] }""")
            .Put("Assets/AppAssets/Meta/bad", "junk")
            .Put("Assets/AppAssets/Meta/good", File.ReadAllBytes(typeof(Engine).Assembly.Location))
            .Put("Assets/AppAssets/Meta/other", library)
            .Replace(
                "content.json", """{ "Path": "Assets/AppAssets", """,
                """{ "Path": "Assets/AppAssets/Meta", "Tags": ["AOTDll", "LauncherCode"] }, { "Path": "Assets/AppAssets", """)
            .WriteBuiltIn();
        using var app = TestApp.Start(content);

        app.RunToLaunchScene();

        Assert.Equal(
            [
                "离线模式", "InitAndUpdatePackageInShipdata", "Update resource group AppAssetPackage start, PackageType:1",
                $"Update resource group AppAssetPackage start, version:{content.BuiltInDocument.PackageVersions![0].PackageVersion}",
                "Update resource group DefaultPackage start, PackageType:0", "Update resource group VideoPackage start, PackageType:0",
                "AOT Assembly :Assets/AppAssets/Meta/bad, err:BadImage", "AOT Assembly :Assets/AppAssets/Meta/good, err:Ok",
                "AOT Assembly :Assets/AppAssets/Meta/other, err:AssemblyNotInApplication",
                "Hotfix Assembly:Library.", "Hotfix Assembly:User.", "hello", "Scene name is AppLaunch",
            ],
            app.Lines);
        Assert.Equal(0, PackageSystem.All.Single().HandleCount);
        Assert.Null(HotfixUtil.GetAssembly("library"));
    }

    [Theory]
    [InlineData("LatestVersion.json", "{", $"local version info is invalid\n{NoDocument}", "tlv/LatestVersion.json: LatestVersionInfo(1,2): expected JSON")]
    [InlineData("LatestVersion.json", "{}", NoDocument, "初始化资源包失败！\ntlv/LatestVersion.json: It lists no packages.")]
    [InlineData("LatestVersion.json", null, NoDocument, "初始化资源包失败！\nCould not find file")]
    [InlineData("LatestVersion.json", """{ "PackageVersions": [] }""", "Can not find package AppAssetPackage", "初始化热更代码失败！\nCan not find package")]
    [InlineData("AppAssetPackage.version", "other", "更新资源包失败！ , packageName:AppAssetPackage, packageVersion:other", "Version 'other'")]
    [InlineData("AppAssetPackage.version", null, "更新资源包失败！", "AppAssetPackage/AppAssetPackage.version")]
    [InlineData("*.bundle", null, "初始化资源包失败！", "初始化资源包失败！\nPackage 'AppAssetPackage' lacks the file")]
    [InlineData(TestContent.LaunchScene, """{ "Objects": 1 }""", "AppLaunch.scene(1,14): expected a list", "AppLaunch.scene(1,14)")]
    public void AFailedLaunchGivesItsCauseAndShowsItOnScreen(string file, string? text, string complaint, string shown)
    {
        using var content = new TestContent();
        if (file == TestContent.LaunchScene)
        {
            content.Put(file, text!).WriteBuiltIn();
        }
        else
        {
            string[] files = Directory.GetFiles(content.WriteBuiltIn().Data, file, SearchOption.AllDirectories);
            Array.ForEach(files, text == null ? File.Delete : path => File.WriteAllText(path, text));
        }

        using var app = TestApp.Start(content);
        app.RunUntil(() => app.Engine.HasQuit);

        app.ExpectComplaint(complaint);
        Assert.Contains(shown, app.Engine.Failure);
        Assert.Equal((1, 0), (app.Engine.ExitCode, app.Count("Scene name is")));
        Assert.Contains(app.Host.Picture!.Pixels, pixel => pixel.Red > 200);
    }

    [Theory]
    [InlineData(PackagePlayMode.Offline, false, "资源包缺失！")]
    [InlineData(PackagePlayMode.EditorSimulation, true, "version:Simulate")]
    [InlineData(PackagePlayMode.Web, true, "version:2")]
    [InlineData(PackagePlayMode.Custom, false, "初始化资源包失败！")]
    public void ThePackageStepCopesWithMissingFilesOnlyWhereItsPlayModeCan(PackagePlayMode mode, bool ready, string line)
    {
        using TestContent content = new TestContent().Replace("content.json", "\"IsScrambled\": true", "\"IsScrambled\": false").WriteBuiltIn();
        using var server = new ContentServer(content.Publish("2", "http://unused").Site);
        Directory.Move(Path.Combine(content.Site, "PC"), Path.Combine(content.Site, "WebGL"));
        Array.ForEach(Directory.GetFiles(content.Data, "*.bundle", SearchOption.AllDirectories), File.Delete);
        using var engine = new TestEngine(data: content.Data, content: content.Root);
        LatestVersionInfo document = mode == PackagePlayMode.Web ? content.PublishedDocument : content.BuiltInDocument;
        (document.ResourceUrl, Device.Platform) = (server.Url, DevicePlatform.Web);
        PackageSystem.Initialize();

        Assert.Equal(ready, engine.Await(HotfixUtil.InitAndUpdatePackage(document, mode)));

        Assert.Equal(1, engine.Count(line));
        Assert.Equal(mode == PackagePlayMode.Web ? 2 : 0, server.BundleRequests.Length);
        engine.TakeComplaints();
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "Android", "")]
    [InlineData(DevicePlatform.IPhone, "IPhone", "file:///")]
    [InlineData(DevicePlatform.Web, "WebGL", "")]
    [InlineData(DevicePlatform.Editor, "PC", "file:///")]
    public void AddressesFollowThePlatform(DevicePlatform platform, string folder, string scheme)
    {
        using var engine = new TestEngine();
        Device.Platform = platform;
        var remote = new RemoteServices();
        Assert.Equal("/a.bundle", remote.GetRemoteMainURL("a.bundle"));

        remote.UpdateHostServerURL("H1/", "H2", 3);

        Assert.Equal(($"H1//{folder}/3/a.bundle", $"H2/{folder}/3/a.bundle"), (remote.GetRemoteMainURL("a.bundle"), remote.GetRemoteFallbackURL("a.bundle")));
        Assert.Equal($"{scheme}{Device.DataFolder}/x/y", FileUtil.GetShipdataPath("x/y"));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(220)]
    [InlineData(221)]
    [InlineData(9000)]
    public async Task EveryWayOfReadingAScrambledFileGivesThePlainBytes(int length)
    {
        using var folder = new TempFolder();
        byte[] plain = TestContent.Noise(length);
        File.WriteAllBytes(folder["file"], plain);
        byte[] scrambled = new DefaultEncryption().Encrypt(new BuiltFile("file", folder["file"])).Bytes;
        Assert.Equal(plain.Select((value, i) => (byte)(i < 220 ? value ^ BundleKeyAttribute.Code[i % 4] : value)), scrambled);
        File.WriteAllBytes(folder["file"], scrambled);

        Func<Stream, byte[], Task>[] ways =
        [
            (stream, into) => Task.FromResult(stream.Read(into, 0, into.Length)),
            (stream, into) => Task.FromResult(stream.Read(into.AsSpan())),
            (stream, into) => stream.ReadAsync(into, 0, into.Length),
            (stream, into) => stream.ReadAsync(into.AsMemory()).AsTask(),
            (stream, into) => Task.Factory.FromAsync(stream.BeginRead, stream.EndRead, into, 0, into.Length, null),
            (stream, into) => Task.Run(() => Array.ConvertAll(into, _ => (byte)stream.ReadByte()).CopyTo(into, 0)),
            (stream, into) => Task.Run(() => stream.CopyTo(new MemoryStream(into), 7)),
            (stream, into) => stream.CopyToAsync(new MemoryStream(into)),
        ];
        using var file = new BundleStream(folder["file"], FileMode.Open);
        file.SetCode(BundleKeyAttribute.Code);
        foreach (Func<Stream, byte[], Task> read in ways)
        {
            byte[] rest = new byte[length - 3];
            file.Position = 3;
            await read(file, rest);
            Assert.Equal(plain[3..], rest);
        }
    }

    [Fact]
    public void TheResourceComponentLoadsFromTheServingPackageAndKeepsTheNewestHandle()
    {
        const string Name = "Assets/GameAssets/note.txt";
        using var app = TestApp.Launch();
        ResourceComponent resources = GameEntry.Resource;
        ResourcePackage package = PackageSystem.Find("DefaultPackage")!;

        AssetHandle older = app.Await(resources.LoadAssetAsync<TextAsset>(Name, 0));
        TextAsset asset = resources.LoadAssetSync<TextAsset>(Name);
        resources.UnloadAsset(asset);
        resources.UnloadAsset(asset);
        Assert.Equal((asset, 1), (older.AssetObject, package.HandleCount));

        Expect.Refused("Asset name is invalid.", () => resources.LoadAssetSync<TextAsset>(""));
        Expect.Refused("asset is invalid.", () => resources.UnloadAsset(null!));
        Assert.Throws<ZolvicException>(() => resources.LoadAssetSync<Texture>(Name));
        Assert.Equal(OperationStatus.Failed, app.Await(resources.LoadAssetAsync(Name, typeof(Texture), 0)).Status);
        app.ExpectComplaint($"ZolvicException: Can not load '{Name}'");

        ZolvicEntry.GetModule<IResourceManager>().AssetPackages = ["Unknown", "AppAssetPackage"];
        Expect.Refused($"Asset name '{Name}' is invalid.", () => resources.LoadAssetAsync<TextAsset>(Name, 0));
    }

    [Fact]
    public void TheFirstListedPackageThatIsInitialisedServesAndAFailedLoadCallsBack()
    {
        const string Name = "Assets/GameAssets/note.txt", Junk = "Assets/GameAssets/junk.png";
        using var app = TestApp.Launch(new TestContent().Put(Junk, "junk"));
        using TestContent other = new TestContent().Replace("content.json", "DefaultPackage", "Patch").Put(Name, "patched");
        ResourcePackage patch = PackageSystem.Create("Patch");
        string Served(params string[] packages)
        {
            ZolvicEntry.GetModule<IResourceManager>().AssetPackages = packages;
            return GameEntry.Resource.LoadAssetSync<TextAsset>(Name).Text;
        }

        Assert.Equal("GameAssets", Served("Patch", "DefaultPackage"));
        patch.InitializeAsync(PackagePlayMode.EditorSimulation, FileSystemParameters.Editor(other.Root));
        app.Await(patch.UpdateManifestAsync("Simulate", 60));
        Assert.Equal(["patched", "GameAssets"], [Served("Patch", "DefaultPackage"), Served("DefaultPackage", "Patch")]);

        List<string> failures = [];
        var callbacks = new LoadAssetCallbacks((_, _, _, _) => Assert.Fail(), (name, status, _, userData) => failures.Add($"{name} {status} {userData}"));
        GameEntry.Resource.LoadAsset("missing", 0, callbacks, 1);
        GameEntry.Resource.LoadAsset(Junk, 0, callbacks, 2);
        app.RunUntil(() => failures.Count == 2);
        Assert.Equal(["missing NotExist 1", $"{Junk} AssetError 2"], failures);
    }

    [Fact]
    public void AFreeThreadTakesTheWaitingLoadOfTheHighestPriority()
    {
        int[] priorities = [0, 5, 1, 5];
        var content = new TestContent();
        Array.ForEach([0, 1, 2, 3], index => content.Put($"Assets/GameAssets/{index}.txt", ""));
        using var app = TestApp.Launch(content);
        Queue<Action> threads = new();
        Action<Action> threadPool = LoadQueue.OnFreeThread;
        LoadQueue.OnFreeThread = threads.Enqueue;
        AssetHandle[] loads =
            [.. priorities.Select((priority, index) => GameEntry.Resource.LoadAssetAsync<TextAsset>($"Assets/GameAssets/{index}.txt", priority))];
        LoadQueue.OnFreeThread = threadPool;

        foreach (int next in new[] { 1, 3, 2, 0 })
        {
            int done = loads.Count(load => load.IsDone);
            Task.Run(threads.Dequeue());
            app.RunUntil(() => loads.Count(load => load.IsDone) > done);
            Assert.True(loads[next].IsDone);
        }
    }

    [Fact]
    public void ANewCheckReplacesTheGroupsAndRetriesAPackageThatFailed()
    {
        using TestContent content = new TestContent().WriteBuiltIn();
        using var app = TestApp.Start(content);
        app.RunToLaunchScene();
        string folder = Path.Combine(content.Data, "tlv", "VideoPackage");
        Directory.Move(folder, folder + " away");
        Assert.Contains("'VideoPackage' is not in the built-in data", app.CheckResources(content.BuiltInDocument));

        Directory.Move(folder + " away", folder);
        Assert.Null(app.CheckResources(content.BuiltInDocument));

        Assert.Equal(["AppAssetPackage", "DefaultPackage", "VideoPackage"], GameEntry.Resource.GetAllResourceGroups().Select(group => group.Name));
        Assert.All(GameEntry.Resource.GetAllResourceGroups(), group => Assert.Equal((true, 1f), (group.Ready, group.Progress)));
    }
}
