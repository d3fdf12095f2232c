/*
 * Plays a real clip through the video player, which runs ffmpeg as a child process, and checks
 * pictures, speed, errors and clean-up. The clip reaches the player through built-in content, a
 * download, a server address or a plain file. Decoders counts the ffmpeg children of the test
 * process, so a decoder left running shows up. The tests need ffmpeg on the machine and a Linux
 * process directory.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Tests;

public class VideoTests
{
    private const string Clip = "Assets/AppAssets/Video/clip.mp4";

    private static readonly byte[] s_Dawn = File.ReadAllBytes(Repository.PathOf("Sample/Content/Assets/AppAssets/Video/dawn.mp4"));

    /// <summary>
    /// Looks at the parent process too, so that an ffmpeg started by something else on the machine
    /// is not counted.
    /// </summary>
    private static int Decoders => Process.GetProcessesByName("ffmpeg").Count(process => IsChild(process.Id));

    [Theory]
    [InlineData("built in")]
    [InlineData("downloaded")]
    [InlineData("streamed")]
    public void AVideoPlaysToItsEndAtItsOwnSpeedAndLeavesNoProcess(string source)
    {
        using var content = new TestContent();
        using var server = new ContentServer(content.Site);
        (source == "built in" ? content.Put(Clip, s_Dawn) : content).WriteBuiltIn().Put(Clip, s_Dawn).Publish("2", server.Url);
        using var app = TestApp.Start(content, useStored: true, server.Url);
        app.RunToLaunchScene();
        GameEntry.Hotfix.StartHotfix((_, _) => { });
        app.RunUntil("Launch Game.");
        VideoPlayer player = GameEntry.Video.GetVideoPlayer("clip.mp4");
        Assert.StartsWith(source == "built in" ? content.Data : content.Home, player.Url);
        // The streamed case has the clip on disk as well, but plays the server's bundle file
        // instead.
        player.Url = source == "streamed" ? $"{server.Url}/PC/1/{content.BundleOf(Clip, "2").FileName}" : player.Url;
        List<(float Time, SKColor Sky)> frames = [];
        void Note() => frames.Add((GameClock.Time, player.Texture.Image!.PeekPixels().GetPixelColor(5, 150)));
        player.Texture.Changed += Note;
        player.Finished += _ => EngineConsole.Info("Played to its end.");

        player.Play();
        app.RunUntil("Played to its end.");

        // Taken off before the checks so that the list no longer changes.
        player.Texture.Changed -= Note;
        Assert.Equal((120, 0), (frames.Count, Decoders));
        // 120 frames have 119 gaps, so more than 3.9 seconds means about 0.033 seconds each:
        // playback keeps to the clip's pace and not to the decoder's.
        Assert.True(frames[^1].Time - frames[0].Time > 3.9f);
        // The sky gets redder during the clip, which shows that the pictures really move on.
        Assert.True(frames[^1].Sky.Red > frames[0].Sky.Red + 100);
    }

    [Fact]
    public void StoppingAnotherVideoAndShutdownEachEndTheProcess()
    {
        using var app = TestApp.Launch(new TestContent().Put(Clip, s_Dawn));
        VideoPlayer player = GameEntry.Video.GetVideoPlayer("clip.mp4");
        // The order matters: each round plays whatever the one before left behind, so the address
        // with the file scheme must be playable too, and the shutdown has to come last.
        Action[] endings =
        [
            player.Stop,
            () => player.Url = "file://" + player.Url,
            () => Assert.Same(player, GameEntry.Video.GetVideoPlayer("clip.mp4")),
            () => GameModuleEntry.Shutdown(ShutdownType.Quit),
        ];
        foreach (Action end in endings)
        {
            player.Play();
            // Play starts the process before it returns, as no frame is run in between.
            Assert.Equal(1, Decoders);
            end();
            app.Step();
            Assert.Equal((0, false), (Decoders, player.IsPlaying));
        }
    }

    /// <summary>
    /// The second row is a playlist naming another file; the decoder must refuse it and not follow
    /// it.
    /// </summary>
    [Theory]
    [InlineData("ffmpeg", "junk", "Invalid data")]
    [InlineData("ffmpeg", "ffconcat version 1.0\nfile other.mp4", "not on whitelist")]
    [InlineData("no-such-decoder", "junk", "Is it installed?")]
    public void AVideoThatCanNotBePlayedIsAClearError(string program, string file, string reason)
    {
        using var app = TestApp.Launch(new TestContent().Put(Clip, file));
        VideoPlayer player = GameEntry.Video.GetVideoPlayer("clip.mp4");
        var failed = new TaskCompletionSource<string>();
        // SetResult throws on a second call, so Failed may be raised only once.
        player.Failed += failed.SetResult;
        player.DecoderProgram = program;

        player.Play();

        Assert.Contains(reason, app.Await(failed.Task));
        app.ExpectComplaint("Can not play video");
    }

    [Theory]
    [InlineData("clip.mp4", false)]
    [InlineData("clip.mkv", false)]
    [InlineData("clip.mkv", true)]
    public void HalfAVideoFailsWithTheDecodersReason(string name, bool streamed)
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        using var server = new ContentServer(folder[""]);
        File.WriteAllBytes(folder["whole"], s_Dawn);
        // Copies the streams without encoding them again; for MP4, faststart moves the index to
        // the front, without which the first half could not be decoded at all.
        RunningProgram.Run("ffmpeg", ["-nostdin", "-i", folder["whole"], "-c", "copy", "-movflags", "faststart", folder[name]]);
        File.WriteAllBytes(folder[name], File.ReadAllBytes(folder[name])[..(s_Dawn.Length / 2)]);
        VideoPlayer player = engine.Add<VideoPlayer>();
        (player.Source, player.Url) = (VideoSource.Url, streamed ? $"{server.Url}/{name}" : folder[name]);
        List<string> endings = [];
        player.Finished += _ => endings.Add("Finished");
        player.Failed += endings.Add;

        player.Play();
        engine.RunUntil(() => !player.IsPlaying);

        // Both lists must hold the same text, so the reason passed to Failed is also the one
        // logged, and Finished must not be raised for a cut file.
        Assert.Equal(endings, engine.TakeComplaints());
        // The part before the cut was still shown.
        Assert.NotNull(player.Texture.Image);
    }

    [Fact]
    public void AProgramInTheWorkingFolderIsNotTakenForTheDecoder()
    {
        using var app = TestApp.Launch(new TestContent().Put(Clip, s_Dawn));
        using var folder = new TempFolder();
        File.Copy("/bin/false", folder["ffmpeg"]);
        VideoPlayer player = GameEntry.Video.GetVideoPlayer("clip.mp4");
        (string working, string? path) = (Environment.CurrentDirectory, Environment.GetEnvironmentVariable("PATH"));
        try
        {
            Environment.CurrentDirectory = folder[""];
            // Both the dot and the empty entry conventionally mean the working folder, where a
            // program named ffmpeg that just fails is waiting.
            Environment.SetEnvironmentVariable("PATH", ".::" + path);
            player.Play();
        }
        finally
        {
            // Working folder and PATH belong to the whole process, so they are restored even when
            // Play throws.
            Environment.CurrentDirectory = working;
            Environment.SetEnvironmentVariable("PATH", path);
        }

        // Also ends when playback stops, so that a wrongly chosen program does not leave the test
        // waiting for a picture.
        app.RunUntil(() => player.Texture.Image != null || !player.IsPlaying);
    }

    [Fact]
    public void AMissingVideoOrPackageIsNamedAndTheWebPlayModeGivesAUrl()
    {
        using var app = TestApp.Launch();

        Assert.Contains("Assets/AppAssets/Video/intro.mp4", Assert.Throws<ZolvicException>(() => GameEntry.Video.GetVideoFilePath("intro.mp4")).Message);
        _ = PackageSystem.RemoveAsync("VideoPackage");
        Expect.Refused("Can not find video package 'VideoPackage'.", () => GameEntry.Video.GetVideoFilePath("intro.mp4"));
        // In web mode the address is formed even though the package was removed above.
        app.ForcePlayMode(PackagePlayMode.Web);
        Assert.EndsWith(":8081/TestCDN/kxframework/intro.mp4", GameEntry.Video.GetVideoFilePath("intro.mp4"));
    }

    /// <summary>
    /// Compares the parent recorded in the process's status entry with this process; a process
    /// whose entry is gone is no child.
    /// </summary>
    private static bool IsChild(int processId) =>
        File.Exists($"/proc/{processId}/status") && File.ReadLines($"/proc/{processId}/status").Contains($"PPid:\t{Environment.ProcessId}");
}
