/*
 * Measures what a user of the player would notice: the time from starting the process to the
 * lobby, and what it costs to leave it idle. MeasureStart runs executables on a virtual screen and
 * waits for a line of their output. MeasureIdle first counts allocations and redraws in an app
 * inside this process, then the processor time of a real player. Settle has to come before
 * CountIdleFrames, or pictures still arriving would be counted; Drawing uses the pair in the same
 * way.
 */
using System.Diagnostics;

namespace Benchmarks;

/// <summary>The real player in a real window.</summary>
internal static class Sessions
{
    /// <summary>
    /// Has to match the line that the player prints, since the waits here depend on it.
    /// </summary>
    private const string Lobby = "Lobby opened.";

    public static void MeasureStart()
    {
        using var screen = new VirtualScreen();
        using var small = TestContent.Sample();
        using var large = TestContent.Sample();
        using var smallServer = new ContentServer(small.Site);
        using var largeServer = new ContentServer(large.Site);
        for (int asset = 0; asset < 20_000; asset++)
        {
            // Ten assets share a folder, which makes the 2,000 bundles: asset 12,345 goes to
            // Folder1234.
            large.Put($"Assets/GameAssets/Bulk/Folder{asset / 10}/asset{asset}.txt", $"{asset}");
        }

        double Time(string program, string line, params string[] arguments)
        {
            var watch = Stopwatch.StartNew();
            using var running = new RunningProgram(Repository.Executable(program), arguments, screen.Display);
            running.WaitFor(line);
            // The time is read before the program is disposed of, so ending the process does not
            // count.
            return watch.Elapsed.TotalMilliseconds;
        }

        Func<double> Updated(TestContent install, ContentServer server)
        {
            string[] options = [.. Options(install.Publish("2", server.Url)), "--server", server.Url];
            // An unmeasured first run fetches the bundles into the home, so that the measured ones
            // find them cached.
            Time("Player", Lobby, [.. options, "--headless"]);
            return () => Time("Player", Lobby, options);
        }

        double[] times = Table.Medians(21, () => Time("Player", Lobby, Options(small)), () => Time("BareWindow", "First frame."));
        Table.Ratio($"start to `{Lobby}`, against a bare SDL and Skia program", times[0], times[1], "ms", 2);

        times = Table.Medians(11, Updated(large, largeServer), Updated(small, smallServer));
        Table.Ratio("start with 20,000 assets in 2,000 cached bundles, against the sample alone (both with `--server`)", times[0], times[1], "ms", 1.5);
    }

    public static void MeasureIdle()
    {
        using var install = TestContent.Sample();
        // The app is disposed of before the player starts on the same install.
        using (var app = TestApp.Start(install))
        {
            app.RunUntil(Lobby);
            Settle(app);
            (long bytes, int pictures) = CountIdleFrames(app);
            Table.Limit("10,000 idle frames in the lobby: allocated", bytes, "bytes", 0);
            Table.Limit("10,000 idle frames in the lobby: redrawn", pictures, "frames", 0);
        }

        using var screen = new VirtualScreen();
        using var player = new RunningProgram(Repository.Executable("Player"), Options(install), screen.Display);
        player.WaitFor(Lobby);
        // A Process object keeps the values it has read, so each call gets a new one.
        TimeSpan Used() => Process.GetProcessById(player.Id).TotalProcessorTime;
        TimeSpan before = Used(), minute = TimeSpan.FromMinutes(1);
        Thread.Sleep(minute);
        // Processor time adds up over all threads: 1.2 seconds in the minute are 2 % of a core.
        Table.Limit("an idle minute in the window", 100 * (Used() - before) / minute, "% of a core", 3);
    }

    /// <summary>Lets the pictures arrive.</summary>
    public static void Settle(TestApp app)
    {
        // This second is real time, not that of the app's clock.
        var settling = Stopwatch.StartNew();
        app.RunUntil(() => settling.Elapsed.TotalSeconds > 1);
    }

    /// <summary>What 10,000 frames allocate and present. With the clock standing still, all lie between two ticks of the lobby's timer.</summary>
    public static (long Bytes, int Pictures) CountIdleFrames(TestApp app)
    {
        (long bytes, int pictures) = (GC.GetAllocatedBytesForCurrentThread(), app.Host.PresentCount);
        for (int frame = 0; frame < 10_000; frame++)
        {
            app.Engine.Step();
        }

        // Only this thread's allocations are counted, so work on other threads does not show in
        // the bytes.
        return (GC.GetAllocatedBytesForCurrentThread() - bytes, app.Host.PresentCount - pictures);
    }

    private static string[] Options(TestContent install) => ["--size", "450x800", "--data", install.Data, "--home", install.Home];
}
