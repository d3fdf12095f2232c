/*
 * Repeats updates many times over to find what a single one would not show. One test runs the
 * player as a process through random kills, outages and bad shells, and requires that the next
 * good release starts cleanly. The other restarts the game inside the test process with new code
 * each time and compares memory, threads and open files early and late in the run. Rounds sets the
 * length of both, and of the damaged-input test as well.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using KXFramework.Utils;
using Tests.EndToEnd;

namespace Tests.Endurance;

/// <summary>Seeded runs in a short form; <c>ENDURANCE=full</c> gives them their full length.</summary>
public class EnduranceTests
{
    /// <summary>
    /// Output lines from successive stages of a start; KillAtRandom picks one to wait for.
    /// </summary>
    private static readonly string[] s_Moments =
    [
        "Host mode", "----开始资源版本对比", "Start update resources", "Update resource group DefaultPackage start", "开始下载", "Clear cache files", "Finish hotfix",
    ];

    public static int Rounds(int usual, int full) => Environment.GetEnvironmentVariable("ENDURANCE") == "full" ? full : usual;

    [Fact]
    public void ThroughKillsOutagesAndBadReleasesTheInstallAlwaysTakesTheNextGoodOne()
    {
        using var install = TestContent.Sample();
        using var server = new ContentServer(install.Site);
        var random = new Random(1);
        int shell = 0, badReleases = 0, outages = 0, killedWithPartialFiles = 0;
        for (int release = 1; release <= Rounds(8, 200); release++)
        {
            // One release in four, on average, is preceded by a bad one.
            BadShell? bad = random.Next(4) == 0 ? random.GetItems<BadShell>([.. BadShell.All.Values], 1)[0] : null;
            bad?.Release(install, () => install.Publish($"{release}-bad", server.Url));
            bad?.Suffer(install, server.Url);

            // The shell keeps its number until it changes. If release 2 brings only game code, for
            // example, the player has to show shell build 1 with game build 2. After a bad shell a
            // new number is forced, so the good one is told apart from it.
            shell = release == 1 || bad != null || random.Next(3) == 0 ? release : shell;
            install.Put(TestContent.ShellCode, HotCode.Shell(shell)).Put(TestContent.GameCode, HotCode.Game(release));
            // Up to 2 MB of fresh noise per folder gives each release downloads that a kill can
            // interrupt.
            for (int folder = 0; folder < 6; folder++)
            {
                install.Put($"Assets/GameAssets/Bulk{folder}/data", TestContent.Noise(random.Next(2_000_000), random.Next()));
            }

            install.Publish($"{release}", server.Url);
            KillAtRandom(install, server, random, bad);
            // Counts kills that left something behind, not the number of files they left.
            killedWithPartialFiles += Math.Min(1, install.InHome("*.partial").Length);
            if (random.Next(3) == 0)
            {
                outages++;
                using var cutOff = RunningProgram.Player(install, "--server", ContentServer.DeadUrl);
                cutOff.WaitForAny("error code: Failed", bad?.Symptom ?? "error code: Failed");
            }

            // A bad shell may cost one more start, and a good one none.
            badReleases += bad == null ? 0 : 1;
            bad?.Suffer(install, server.Url);
            using var player = RunningProgram.Player(install, "--server", server.Url);
            player.WaitFor($"Shell build {shell:D4}", $"Game build {release:D4}", "Lobby opened.");
            Assert.Equal("", player.Errors);
            Assert.Empty(install.InHome("*.partial"));
            // The next release starts with an empty site, so the install can rely only on that
            // release and on what it has stored itself.
            Directory.Delete(install.Site, recursive: true);
        }

        Tell($"{badReleases} bad releases and {outages} outages; {killedWithPartialFiles} kills left a partial file for the next start to remove.");
    }

    [Fact]
    public void RestartsWithNewCodeLeaveNoCodeMemoryThreadsOrFilesBehind()
    {
        // The first rounds load things that stay loaded, so the baseline is taken at round 4.
        // Rounds never gives fewer than 12 here, so it is always set.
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
            // Both lists grow with each round and would otherwise be measured as memory left
            // behind.
            app.Lines.Clear();
            server.Requests.Clear();
            early = release == WarmUp ? Measure() : early;
            GameModuleEntry.Shutdown(ShutdownType.Restart);
            app.Step();
            // A tween is still running at shutdown; its abort is the one complaint a restart may
            // cause.
            Assert.Equal(["Async action Tween has been abort ! Error:Suspend"], app.TakeComplaints());
        }

        // The last restart has to reach the lobby too, so that old code is released and the game
        // is at a comparable point for the second measurement.
        app.RunUntil("Lobby opened.");
        (long memory, int threads, int files) = Measure();
        Tell($"Bytes, threads and files: {early} early, {(memory, threads, files)} at the end.");
        Tell($"{code.Count(assembly => assembly.IsAlive)} of {code.Count} assemblies alive.");
        Assert.DoesNotContain(code, assembly => assembly.IsAlive);
        // Only growth is limited, here to 4 MiB; ending with less than the baseline is fine.
        Assert.InRange(memory - early.Memory, long.MinValue, 4 << 20);
        Assert.InRange(threads - early.Threads, int.MinValue, Environment.ProcessorCount);
        Assert.InRange(files - early.Files, int.MinValue, 4);
    }

    private static void Tell(string line) => TestContext.Current.TestOutputHelper!.WriteLine(line);

    // A random line, and a random time after it, spread the kills over the whole road however fast the machine is.
    private static void KillAtRandom(TestContent install, ContentServer server, Random random, BadShell? bad)
    {
        using var doomed = RunningProgram.Player(install, "--server", server.Url);
        // A start may never print the chosen line, for instance when a bad shell breaks it first,
        // so the symptom or the lobby also ends the wait.
        doomed.WaitForAny(s_Moments[random.Next(s_Moments.Length)], bad?.Symptom ?? "Lobby opened.");
        // Up to 30 milliseconds, drawn in microseconds and converted to timer ticks. The player is
        // killed when the method returns and disposes it.
        long killAt = Stopwatch.GetTimestamp() + (random.Next(30_000) * Stopwatch.Frequency / 1_000_000);
        SpinWait.SpinUntil(() => Stopwatch.GetTimestamp() >= killAt);
    }

    /// <summary>
    /// Kept out of line so that no temporary reference to an assembly lives on in the caller's
    /// frame, which would keep that assembly from unloading.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlayAndWatch(TestApp app, List<WeakReference> code)
    {
        foreach (string panel in new[] { "Heroes/HeroesPanel", "Mail/InboxPanel", "Story/StoryPanel", "Heroes/SummonPanel" })
        {
            app.Open("ui://" + panel, "Panels");
        }

        // The summon panel was opened last, so this click lands on it.
        app.Click(375, 1035);
        app.Step(2);
        // Weak references let the test see whether an assembly is gone without keeping it alive.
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

        // The runtime keeps each library open that it loads, whenever that is first needed.
        int files = Directory.GetFileSystemEntries("/proc/self/fd").Count(link => new FileInfo(link).LinkTarget?.EndsWith(".dll") == false);
        // A descriptor that has closed since the listing has no link target and is not counted.
        // The task folder holds one entry per thread.
        return (GC.GetTotalMemory(false), Directory.GetDirectories("/proc/self/task").Length, files);
    }
}
