/*
 * Lays out in one temporary folder the content that a test packs, its key, and the folders that
 * the packed results go to. Put and Replace edit the source files under Root, WriteBuiltIn packs
 * them into Data and Publish packs them into Site. BuiltInDocument can be read only after
 * WriteBuiltIn, while PublishedDocument, PublishedFile and BundleOf look at what Publish wrote.
 * TestHandler takes the place of the sample's shell in the launch scene, where it logs its calls
 * and can be told to fail at one of them.
 */
using System.Text;
using Packer;
using SkiaSharp;

namespace Tests;

/// <summary>A content folder with its key, and beside it the folders of one install and one server.</summary>
public sealed class TestContent : IDisposable
{
    public const string LaunchScene = "Assets/AppAssets/AppLaunch.scene";
    public const string ShellCode = "Assets/AppAssets/AppCode/Android/Hotfix/KXGame.AppShell.dll.bytes";
    public const string GameCode = "Assets/GameAssets/Code/Android/Hotfix/KXGame.GameMain.dll.bytes";

    private readonly TempFolder m_Temp = new();

    /// <summary>The sample's packages and launch scene, with <see cref="TestHandler"/> for its shell and next to nothing in them.</summary>
    public TestContent()
    {
        SigningKey.Create(Key);
        Put("content.json", File.ReadAllText(Repository.PathOf("Sample/Content/content.json")));
        Put(LaunchScene, File.ReadAllText(Repository.PathOf("Sample/Content/" + LaunchScene)));
        Replace(LaunchScene, "AppShell.Shell", typeof(TestHandler).FullName!);
        // The constructor puts in only note files and no assemblies, so the scene must not name
        // any to load.
        Replace(LaunchScene, """["KXGame.TestMain", "KXGame.GameMain"]""", "[]");
        Replace(LaunchScene, """["Common"]""", """["Kept"]""");
        foreach (string folder in new[] { "AppAssets/AppCode", "AppAssets/Video", "GameAssets", "ProjectMain" })
        {
            Put($"Assets/{folder}/note.txt", folder);
        }
    }

    public string Root => m_Temp["content"];

    public string Key => m_Temp["test.key"];

    /// <summary>Named so that every launch shows that such a path is not mangled.</summary>
    public string Data => m_Temp["a b#c%41 中"];

    public string Home => m_Temp["home"];

    public string Site => m_Temp["site"];

    /// <summary>The folder that holds all the others.</summary>
    public string Sandbox => m_Temp[""];

    public string[] ShellAssemblies { get; set; } = [];

    public LatestVersionInfo BuiltInDocument => EngineJson.FromJson<LatestVersionInfo>(File.ReadAllText(Path.Combine(Data, LatestVersionInfo.BuiltInPath)))!;

    public LatestVersionInfo PublishedDocument
    {
        // Each read parses the file anew, so a change to the returned object reaches the site only
        // when the object is assigned back.
        get => EngineJson.FromJson<LatestVersionInfo>(File.ReadAllText(Path.Combine(Site, "LatestVersion.json")))!;
        set => File.WriteAllText(Path.Combine(Site, "LatestVersion.json"), EngineJson.ToJson(value));
    }

    /// <summary>A copy of the sample as the build made it, with its built-in data written.</summary>
    public static TestContent Sample()
    {
        var content = new TestContent { ShellAssemblies = ["KXGame.AppShell"] };
        // Drops what the constructor wrote, so that only built files remain. The key survives
        // because it lies beside Root, and Put creates the folders again.
        Directory.Delete(content.Root, recursive: true);
        string built = Repository.PathOf("artifacts/content");
        foreach (string file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            content.Put(Path.GetRelativePath(built, file), File.ReadAllBytes(file));
        }

        return content.WriteBuiltIn();
    }

    public static byte[] Png(SKColor color)
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(color);
        return bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    public static byte[] Noise(int length, int seed = 1)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static void FlipByte(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // Toggles the lowest bit of the last byte, so 0x41 becomes 0x40 and the length stays the
        // same. A second call restores the file, and an empty file throws.
        bytes[^1] ^= 1;
        File.WriteAllBytes(file, bytes);
    }

    public TestContent Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    public TestContent Put(string path, byte[] bytes)
    {
        string file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    public TestContent Replace(string path, string old, string replacement)
    {
        string text = File.ReadAllText(Path.Combine(Root, path));
        // String.Replace returns the text unchanged when nothing matches, so a miss has to be
        // caught here. On a match it replaces every occurrence.
        Assert.Contains(old, text);
        return Put(path, text.Replace(old, replacement));
    }

    public TestContent WriteBuiltIn()
    {
        // Packs the files as they are now. A later Put or Replace shows up in Data only after
        // another call.
        new ContentPacker(Root, Key, TextWriter.Null).WriteBuiltIn(Data);
        return this;
    }

    public TestContent Publish(string version, string url, string? fallbackUrl = null)
    {
        new ContentPacker(Root, Key, TextWriter.Null).Publish(Site, version, url, fallbackUrl);
        return this;
    }

    public string PublishedFile(string name) => Path.Combine(Site, "PC", "1", name);

    /// <summary>The bundle that holds an asset in a published version.</summary>
    public BundleEntry BundleOf(string asset, string version) => PublishedDocument.PackageVersions!
        .Select(entry => entry.PackageName!)
        .SelectMany(package => Manifest.Read(File.ReadAllBytes(PublishedFile(PackageLayout.ManifestFile(package, version))), package, version, null).Bundles)
        .Single(bundle => bundle.Assets.Contains(asset));

    /// <summary>The files under the home folder whose names match.</summary>
    public string[] InHome(string pattern) => Directory.Exists(Home) ? Directory.GetFiles(Home, pattern, SearchOption.AllDirectories) : [];

    public void Dispose() => m_Temp.Dispose();
}

/// <summary>The default handler with its document from the test's server, and a record of what it is told.</summary>
public sealed class TestHandler : DefaultHotfixHandler
{
    /// <summary>
    /// Read once, when the component is created, from the argument that TestEngine passes on if it
    /// is given a server. Otherwise it is null, and the base class's address is used.
    /// </summary>
    private readonly string? m_Server = Engine.Current.Settings.Arguments.GetValueOrDefault("server");

    public static TestHandler Current => GameEntry.Hotfix.GetComponent<TestHandler>()!;

    public List<string> Calls { get; } = [];

    /// <summary>The call that throws, as it would be recorded.</summary>
    public string? Throwing { get; set; }

    public bool Agrees { get; set; } = true;

    /// <summary>Hears of every call as it is recorded.</summary>
    public Action<string>? OnCall { get; set; }

    protected override string LatestVersionUrl => m_Server == null ? base.LatestVersionUrl : m_Server + "/LatestVersion.json";

    public override void UpdateHotfixStep(EnumHotfixStep step) => Record($"{(int)step}", () => base.UpdateHotfixStep(step));

    public override void StopHotfix(string errorMessage) => Record("Stop", () => base.StopHotfix(errorMessage));

    /// <summary>
    /// Records the call without running the base behaviour, as the next three overrides do too. The
    /// address is part of the recorded text, so Throwing has to include it, and a null address
    /// gives "Force " with a trailing space.
    /// </summary>
    public override void ForceUpdate(string? downloadUrl) => Record($"Force {downloadUrl}");

    public override void LaunchApp() => Record("LaunchApp");

    public override void RestartAppProcess() => Record("Restart");

    public override void LaunchGame() => Record("LaunchGame");

    /// <summary>
    /// This call is not recorded in Calls. The method is not async, so a chosen failure is thrown
    /// straight at the caller and not stored in the returned task.
    /// </summary>
    public override Task<GetLatestVersionResult> GetLatestVersion() =>
        Throwing == "Version" ? throw new InvalidOperationException("Version threw.") : base.GetLatestVersion();

    public override bool CheckNeedForceUpdate(LatestVersionInfo latestVersionInfo) =>
        Throwing == "Compare" ? throw new InvalidOperationException("Compare threw.") : base.CheckNeedForceUpdate(latestVersionInfo);

    public override void UpdateResources(Zolvic.Resource.UpdateResourcesCompleteCallback callback) => Record("Update", () => base.UpdateResources(callback));

    public override async Task<ResultInfo> InquireUpdateResources()
    {
        // Makes the rest run as a continuation even when the base method answers at once. As the
        // method is async, a failure in Record ends up in the task.
        await Task.Yield();
        Record("Inquire");
        ResultInfo answer = await base.InquireUpdateResources();
        answer.IsSuccess = Agrees;
        return answer;
    }

    protected override void Start()
    {
        if (m_Server != null)
        {
            ZolvicEntry.GetModule<Zolvic.Resource.IResourceManager>().PlayMode = PackagePlayMode.Host;
        }
    }

    private void Record(string call, Action? then = null)
    {
        // The throw is evaluated before Add runs, so a call chosen to fail is not listed, OnCall
        // does not hear of it and the base method is skipped. Otherwise the call is listed first,
        // and whatever the base method calls in turn comes after it.
        Calls.Add(call == Throwing ? throw new InvalidOperationException($"{call} threw.") : call);
        OnCall?.Invoke(call);
        then?.Invoke();
    }
}
