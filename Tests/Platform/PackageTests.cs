/*
 * Tests how packages load and share assets and how they download, cache and clear bundles, with
 * real files and local servers. Most tests put content into m_Content and publish it for m_Server,
 * then call Start for an engine, Open for a package with its manifest, and Download for the
 * missing bundles. That order is needed, since each step uses what the one before set up. The
 * content folders outlast an engine, so a second Start within a test finds what the first run
 * cached.
 */
using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace Tests;

public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// A and B are written as built-in content before each test; C is not, so it has to be
    /// published to be found.
    /// </summary>
    private const string A = "Assets/GameAssets/One/a.txt", B = "Assets/GameAssets/One/b.png", C = "Assets/GameAssets/Two/c.txt";

    private readonly TestContent m_Content = new TestContent().Put(A, "a").Put(B, TestContent.Png(SKColors.Red)).WriteBuiltIn();
    private readonly ContentServer m_Server;

    public PackageTests() => m_Server = new ContentServer(m_Content.Site);

    public void Dispose()
    {
        m_Server.Dispose();
        m_Content.Dispose();
    }

    [Fact]
    public void HandlesShareAnAssetAndTheLastOneClosesItsBundle()
    {
        using TestEngine engine = Start();
        ResourcePackage package = Open(engine, PackagePlayMode.Offline, m_Content.BuiltInDocument.PackageVersions![1].PackageVersion!);

        // Not awaited before the synchronous request for the same asset comes, and yet both must
        // end up with one texture.
        AssetHandle first = package.LoadAssetAsync(B, null);
        AssetHandle second = package.LoadAssetSync(B, typeof(Texture));
        AssetHandle text = engine.Await(package.LoadAssetAsync(A, typeof(TextAsset)));
        var texture = (Texture)second.AssetObject!;
        Assert.Same(texture, engine.Await(first).AssetObject);
        Assert.Contains("PNG", engine.Await(package.LoadAssetAsync(A, typeof(Texture))).Error);
        Assert.Contains("no such asset", package.LoadAssetSync(C, null).Error);

        first.Release();
        // Releasing a handle twice counts once, so the image lives on until the second handle lets
        // go.
        first.Release();
        Assert.NotNull(texture.Image);
        second.Release();
        Assert.Null(texture.Image);
        // Only text is left. The two handles whose loading failed were not released, yet they are
        // not counted.
        Assert.Equal((1, 1, 1), (package.HandleCount, package.OpenBundleCount, OpenFiles()));
        text.Release();
        Assert.Equal((0, 0, 0), (package.HandleCount, package.OpenBundleCount, OpenFiles()));

        package.LoadAssetAsync(B, null).Release();
        // The handle was released before anyone awaited its load. A step comes first, since the
        // count could be 0 merely because no file had been opened yet.
        engine.Step();
        engine.RunUntil(() => OpenFiles() == 0);
    }

    [Fact]
    public void OnlyWhatIsMissingIsFetchedAndAFileThatWentBadIsFetchedAgain()
    {
        m_Content.Put(C, "c").Publish("2", m_Server.Url);
        BundleEntry bundle = m_Content.BundleOf(C, "2");
        using TestEngine engine = Start();
        ResourcePackage package = Open(engine, PackagePlayMode.Host, "2");
        Assert.Contains("neither built in nor downloaded", package.LoadAssetSync(C, null).Error);

        ResourceDownloaderOperation download = Download(engine, package);
        Assert.Equal((1, bundle.Size), (download.CompletedCount, download.CompletedBytes));
        // The bundle of A and B is built in, so only that of C is requested.
        Assert.Equal([bundle.FileName], m_Server.BundleRequests);

        TestContent.FlipByte(m_Content.InHome(bundle.Sha256).Single());
        Assert.Contains("SHA-256", package.LoadAssetSync(C, null).Error);
        // The failed check has to leave the bundle counted as missing, otherwise this would fetch
        // nothing.
        Assert.Equal(1, Download(engine, package).CompletedCount);

        // What a power cut leaves of a file that had not reached the disk.
        File.WriteAllBytes(m_Content.InHome(bundle.Sha256).Single(), []);
        // No load came in between to find the damage, so the downloader itself must see that the
        // empty file is not the bundle.
        Assert.Equal(1, Download(engine, package).CompletedCount);
        Assert.Equal("c", ((TextAsset)package.LoadAssetSync(C, null).AssetObject!).Text);
    }

    [Fact]
    public void RetriesAlternateBetweenTheHostsAndAnUnwritableCacheIsAFailedDownload()
    {
        m_Content.Put(C, "c").Publish("2", m_Server.Url);
        using var fallback = new ContentServer(m_Content.Site);
        using TestEngine engine = Start();
        ResourcePackage package = Open(engine, PackagePlayMode.Host, "2");
        RemoteServices.Instance.UpdateHostServerURL(m_Server.Url, fallback.Url, 1);
        List<string> asked = [];
        Func<HttpContext, byte[], Task> Refuse(string host) => (context, _) => Task.Run(() => (context.Response.StatusCode = 503, asked = [.. asked, host]));
        m_Server.Fault = Refuse("main");
        fallback.Fault = Refuse("fallback");

        Assert.Contains("HTTP 503", Download(engine, package, retries: 2).Error);
        // One try and 2 retries make three requests. With 0 retries, below, there are still two,
        // as each host gets a turn.
        Assert.Equal(["main", "fallback", "main"], asked);
        Download(engine, package, retries: 0);
        Assert.Equal(["main", "fallback"], asked[3..]);

        m_Server.Fault = null;
        string cache = Path.Combine(Device.CacheFolder, package.Name);
        // The main server works again by now, so only the cache can fail. A file in the folder's
        // place stops even a user whom permissions do not.
        Directory.Delete(cache, recursive: true);
        File.WriteAllText(cache, "in the way");
        Assert.Contains(cache, Download(engine, package).Error);
    }

    [Fact]
    public void ASilentHostIsAskedOnceForManifestsAndBundlesOfEveryPackage()
    {
        m_Content.Put(C, "c").Put("Assets/AppAssets/new.txt", "new").Publish("2", m_Server.Url);
        using var silent = new ContentServer(m_Content.Site) { Fault = ContentServer.Stall };
        using TestEngine engine = Start();
        RemoteServices.Instance.UpdateHostServerURL(silent.Url, m_Server.Url, 1);

        // Not even a hiccup of the fallback leads back to it.
        m_Server.Fault = (context, _) => m_Server.BundleRequests.Length == 1 ? Task.FromResult(context.Response.StatusCode = 503) : null;
        foreach (string name in new[] { "DefaultPackage", "AppAssetPackage" })
        {
            Assert.Equal("", Download(engine, Open(engine, PackagePlayMode.Host, "2", name, timeoutSeconds: 2), retries: 1).Error);
        }

        // The first manifest runs into its limit of 2 s there; the bundles and the whole second
        // package then go straight to the fallback.
        Assert.Equal(["DefaultPackage_2.manifest"], silent.Requests);
    }

    [Fact]
    public void ACachedBundleIsCheckedOnceWhileItsFileStaysUnchanged()
    {
        m_Content.Put(C, "c").Put("Assets/GameAssets/Two/other.txt", "other").Publish("2", m_Server.Url);
        using TestEngine engine = Start();
        ResourcePackage package = Open(engine, PackagePlayMode.Host, "2");
        Download(engine, package);
        string cached = m_Content.InHome(m_Content.BundleOf(C, "2").Sha256).Single();
        string ErrorWhenWritten(int year)
        {
            File.SetLastWriteTimeUtc(cached, new DateTime(year, 1, 1));
            AssetHandle handle = package.LoadAssetSync(C, null);
            // Without the release the bundle would stay open, and the next call would share it
            // instead of opening the file again.
            handle.Release();
            return handle.Error;
        }

        Assert.Equal("", ErrorWhenWritten(2000));
        // Writing the file changes its time as well, but the next call puts that back to 2000, so
        // the file looks unchanged.
        TestContent.FlipByte(cached);

        // Only a second hash could notice damage that leaves no trace on the file.
        Assert.Equal("", ErrorWhenWritten(2000));
        Assert.Contains("SHA-256", ErrorWhenWritten(2001));
        Assert.False(File.Exists(cached));
    }

    [Fact]
    public void ACachedRawFileThatWentBadIsDropped()
    {
        const string Clip = "Assets/AppAssets/Video/clip.mp4";
        m_Content.Put(Clip, "clip").Publish("2", m_Server.Url);
        using TestEngine engine = Start();
        ResourcePackage package = Open(engine, PackagePlayMode.Host, "2", "VideoPackage");
        Download(engine, package);
        string path = package.LoadRawFileSync(Clip).FilePath!;
        package.ReleaseAllHandles();

        // The path is that of the cached file itself, so this damages the cache.
        TestContent.FlipByte(path);

        Assert.Contains("SHA-256", package.LoadRawFileSync(Clip).Error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ClearingKeepsTheVersionInUseTheSparedOneAndWhatIsOpen()
    {
        using TestEngine engine = Start();
        ResourcePackage? package = null;
        List<Manifest> manifests = [];
        foreach (string version in new[] { "spared", "open", "unused", "current" })
        {
            // C contains the version's name, so each version gets a bundle of its own.
            m_Content.Put(C, version).Publish(version, m_Server.Url);
            package ??= Open(engine, PackagePlayMode.Host, version);
            engine.Await(package.UpdateManifestAsync(version, 60));
            manifests.Add(package.Manifest!);
            Download(engine, package);
            AssetHandle handle = package.LoadAssetSync(C, null);
            Assert.Equal(version, ((TextAsset)handle.AssetObject!).Text);
            if (version != "open")
            {
                handle.Release();
            }
        }

        engine.Await(package!.ClearUnusedBundlesAsync(manifests[0]));

        // In the order of the versions: the first is spared by the argument, the second is kept by
        // its open handle, the third is removed, and the fourth is in use.
        Assert.Equal([1, 1, 0, 1], manifests.Select(manifest => m_Content.InHome(m_Content.BundleOf(C, manifest.PackageVersion).Sha256).Length));
    }

    [Fact]
    public void ACachedManifestServesWithoutTheServerUnlessItWasTamperedWith()
    {
        m_Content.Put(C, "c").Publish("2", m_Server.Url);
        for (int run = 0; run < 3; run++)
        {
            using TestEngine engine = Start();
            m_Server.Requests.Clear();
            Open(engine, PackagePlayMode.Host, "2");

            // Run 0 fetches the manifest, run 1 reads it from the cache and then alters it, and
            // run 2 complains once and fetches it again.
            Assert.Equal(run == 1 ? 0 : 1, m_Server.Requests.Count);
            Assert.Equal(run == 2 ? 1 : 0, engine.TakeComplaints().Length);
            if (run == 1)
            {
                string cached = m_Content.InHome("DefaultPackage_2.manifest").Single();
                File.WriteAllText(cached, File.ReadAllText(cached).Replace("c.txt", "d.txt"));
            }
        }
    }

    [Theory]
    [InlineData(InstallClearMode.None, 1)]
    [InlineData(InstallClearMode.Manifests, 0)]
    public void TheFileSystemParametersDecideWhatTheCacheHoldsAfterANewInstall(InstallClearMode mode, int keptManifests)
    {
        m_Content.Put(C, "c").Publish("2", m_Server.Url);
        // The first round fills the cache for version 2 and then writes new built-in content; the
        // second only initializes, which is enough to apply the clear mode.
        foreach (string version in new[] { "2", "" })
        {
            using TestEngine engine = Start();
            ResourcePackage package = PackageSystem.Create("DefaultPackage");
            engine.Await(package.InitializeAsync(
                PackagePlayMode.Host,
                FileSystemParameters.BuiltIn(null).With("COPY_BUILDIN_PACKAGE_MANIFEST", true),
                FileSystemParameters.Cache(RemoteServices.Instance, null).With("INSTALL_CLEAR_MODE", mode).With("APPEND_FILE_EXTENSION", true)));
            if (version != "")
            {
                engine.Await(package.UpdateManifestAsync(version, 60));
                Download(engine, package);
                m_Content.Put(A, "a new install").WriteBuiltIn();
            }
        }

        Assert.Equal(keptManifests, m_Content.InHome("*_2.manifest").Length);
        // The manifest of the new built-in content is there in both cases, and the old one joins
        // it if manifests are kept: 2 for None, 1 for Manifests.
        Assert.Equal(keptManifests + 1, m_Content.InHome("*_builtin-*.manifest").Length);
        Assert.Single(m_Content.InHome("*.bundle"));
    }

    [Fact]
    public void EditorSimulationReadsTheContentFolderAndWebFetchesOnDemand()
    {
        // The order counts: C is edited after publishing, so the content folder and the server
        // hold different texts.
        m_Content.Replace("content.json", "\"IsScrambled\": true", "\"IsScrambled\": false").Put(C, "published").Publish("2", m_Server.Url).Put(C, "edited");
        using TestEngine engine = Start();

        Assert.Equal("edited", ((TextAsset)Open(engine, PackagePlayMode.EditorSimulation, "Simulate").LoadAssetSync(C, null).AssetObject!).Text);

        // Open creates a package of the same name again below, so this one has to go first.
        Assert.True(PackageSystem.RemoveAsync("DefaultPackage").IsCompletedSuccessfully);
        Assert.Equal("published", ((TextAsset)engine.Await(Open(engine, PackagePlayMode.Web, "2").LoadAssetAsync(C, null)).AssetObject!).Text);
        Assert.Contains("Custom is not supported", PackageSystem.Create("Other").InitializeAsync(PackagePlayMode.Custom).Error);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../up")]
    [InlineData("a\\b")]
    [InlineData("/root")]
    [InlineData("C:x")]
    [InlineData("a?b")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheirFolderAreRefused(string name)
    {
        using TestEngine engine = Start();
        // The digest has the form of a SHA-256 and the name is escaped as JSON, so that the
        // extension is what the reader stumbles over.
        string manifest = $$"""
            signature
            { "PackageName": "P", "PackageVersion": "1", "Bundles": [
                { "Name": "", "Size": 1, "Crc": 1, "Assets": [], "Sha256": "{{new string('a', 64)}}", "Extension": {{EngineJson.ToJson(name)}} }] }
            """;

        // The name is tried as package name, version and extension, and each reports it
        // differently: by an exception, a failed operation and an error about the data.
        Assert.Throws<ArgumentException>(() => PackageSystem.Create(name));
        Assert.Contains("not a valid version", PackageSystem.Create("P").UpdateManifestAsync(name, 60).Error);
        var mistake = Assert.Throws<InvalidDataException>(() => Manifest.Read(System.Text.Encoding.UTF8.GetBytes(manifest), "P", "1", null));
        Assert.Contains("expected an extension", mistake.Message);
    }

    private static ResourcePackage Open(TestEngine engine, PackagePlayMode mode, string version, string name = "DefaultPackage", int timeoutSeconds = 60)
    {
        ResourcePackage package = PackageSystem.Create(name);
        Assert.Equal("", engine.Await(package.InitializeAsync(mode, PackageSetup.FileSystemsFor(mode))).Error);
        Assert.Equal("", engine.Await(package.UpdateManifestAsync(version, timeoutSeconds)).Error);
        return package;
    }

    /// <summary>
    /// Returns the finished operation even if it failed, since some callers look for its Error.
    /// </summary>
    private static ResourceDownloaderOperation Download(TestEngine engine, ResourcePackage package, int retries = 0)
    {
        ResourceDownloaderOperation download = package.CreateDownloader(4, retries, 60);
        download.Begin();
        return engine.Await(download);
    }

    /// <summary>
    /// Linux lists the open files of this process here, as links. Only those below the content's
    /// data folder count; a descriptor closed in the meantime has no target, and comparing with
    /// true leaves it out.
    /// </summary>
    private int OpenFiles() => Directory.GetFiles("/proc/self/fd").Count(link => new FileInfo(link).LinkTarget?.StartsWith(m_Content.Data) == true);

    private TestEngine Start()
    {
        var engine = new TestEngine(data: m_Content.Data, home: m_Content.Home, content: m_Content.Root);
        PackageSystem.Initialize();
        RemoteServices.Instance.UpdateHostServerURL(m_Server.Url, 1);
        return engine;
    }
}
