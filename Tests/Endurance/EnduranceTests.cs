using System.Diagnostics;
using System.Runtime.CompilerServices;
using KXFramework.Utils;

namespace Tests.Endurance;

/// <summary>Seeded runs in a short form; <c>ENDURANCE=full</c> gives them their full length.</summary>
public class EnduranceTests
{
    public static int Rounds(int usual, int full) => Environment.GetEnvironmentVariable("ENDURANCE") == "full" ? full : usual;

    [Fact]
    public void AnUpdateThatIsKilledAtAnyMomentIsFinishedByTheNextStart()
    {
        using var install = TestContent.Sample();
        using var server = new ContentServer(install.Site);
        var random = new Random(1);
        string[] moments = ["Host mode", "----开始资源版本对比", "Start update resources", "Update resource group DefaultPackage start", "开始下载", "Clear cache files", "Finish hotfix"];
        int shell = 0, killedWithPartialFiles = 0;
        for (int release = 1; release <= Rounds(8, 200); release++)
        {
            shell = release == 1 || random.Next(3) == 0 ? release : shell;
            install.Put(TestContent.ShellCode, HotCode.Shell(shell)).Put(TestContent.GameCode, HotCode.Game(release));
            for (int folder = 0; folder < 6; folder++)
            {
                install.Put($"Assets/GameAssets/Bulk{folder}/data", TestContent.Noise(random.Next(2_000_000), random.Next()));
            }

            install.Publish($"{release}", server.Url);
            using (var doomed = RunningProgram.Player(install, "--server", server.Url))
            {
                // A random line, and a random time after it, spread the kills over the whole road however fast the machine is.
                doomed.WaitFor(moments[random.Next(moments.Length)]);
                long killAt = Stopwatch.GetTimestamp() + (random.Next(30_000) * Stopwatch.Frequency / 1_000_000);
                SpinWait.SpinUntil(() => Stopwatch.GetTimestamp() >= killAt);
            }

            killedWithPartialFiles += Math.Min(1, install.InHome("*.partial").Length);
            using var player = RunningProgram.Player(install, "--server", server.Url);
            player.WaitFor($"Shell build {shell:D4}", $"Game build {release:D4}", "Lobby opened.");
            Assert.Equal("", player.Errors);
            Assert.Empty(install.InHome("*.partial"));
            Directory.Delete(install.Site, recursive: true);
        }

        TestContext.Current.TestOutputHelper!.WriteLine($"{killedWithPartialFiles} kills left a partial file for the next start to remove.");
    }

    [Fact]
    public void RestartsWithNewCodeLeaveNoCodeMemoryThreadsOrFilesBehind()
    {
        const int WarmUp = 4;
        using var content = TestContent.Sample();
        using var server = new ContentServer(content.Site);
        using var app = TestApp.Start(content, useStored: true, server.Url);
        List<WeakReference> code = [];
        (long Memory, int Threads, int Files) early = default;
        for (int release = 1; release <= Rounds(12, 100); release++)
        {
            content.Put(TestContent.GameCode, HotCode.Game(release)).Publish($"{release}", server.Url);
            app.RunUntil($"Game build {release:D4}");
            app.RunUntil("Lobby opened.");
            PlayAndWatch(app, code);
            app.Lines.Clear();
            server.Requests.Clear();
            early = release == WarmUp ? Measure() : early;
            GameModuleEntry.Shutdown(ShutdownType.Restart);
            app.Step();
            Assert.Equal(["Async action Tween has been abort ! Error:Suspend"], app.TakeComplaints());
        }

        app.RunUntil("Lobby opened.");
        (long memory, int threads, int files) = Measure();
        TestContext.Current.TestOutputHelper!.WriteLine($"Bytes, threads and files: {early} early, {(memory, threads, files)} at the end; {code.Count(assembly => assembly.IsAlive)} of {code.Count} assemblies alive.");
        Assert.DoesNotContain(code, assembly => assembly.IsAlive);
        Assert.InRange(memory - early.Memory, long.MinValue, 4 << 20);
        Assert.InRange(threads - early.Threads, int.MinValue, Environment.ProcessorCount);
        Assert.InRange(files - early.Files, int.MinValue, 4);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlayAndWatch(TestApp app, List<WeakReference> code)
    {
        foreach (string panel in new[] { "Heroes/HeroesPanel", "Mail/InboxPanel", "Story/StoryPanel", "Heroes/SummonPanel" })
        {
            app.Open("ui://" + panel, "Panels");
        }

        app.Click(375, 1035);
        app.Step(2);
        code.AddRange(new[] { "KXGame.AppShell", "KXGame.TestMain", "KXGame.GameMain" }.Select(name => new WeakReference(HotfixUtil.GetAssembly(name))));
    }

    private static (long Memory, int Threads, int Files) Measure()
    {
        // Unloading takes several collections, and more when one assembly holds another.
        for (int i = 0; i < 10; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        // Unlike a plain one, this collection also empties the runtime's pools of buffers.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return (GC.GetTotalMemory(false), Directory.GetDirectories("/proc/self/task").Length, Directory.GetFileSystemEntries("/proc/self/fd").Length);
    }
}
