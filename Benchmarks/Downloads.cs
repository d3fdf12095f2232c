/*
 * Measures how long the real player takes to fetch an update from a local server, as a ratio to a
 * plain download of the same files. The private Measure publishes the bundles, then lets Player
 * and Reference take turns, each in a child process whose output lines mark the start and end of
 * the time. Player writes the names of the bundles it requested to a list that Reference passes
 * on, so it has to run first. FetchPlainly is the child's side of Reference, entered through
 * ReferenceCommand.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Benchmarks;

/// <summary>The real player's updates over loopback, against plain downloads. Both run in a fresh process, four files at a time.</summary>
internal static class Downloads
{
    public const string ReferenceCommand = "fetch-plainly";

    public static void Measure()
    {
        // 4 << 20 is 4 MiB, and 64 of those make the 256 MiB.
        Measure("updating 256 MiB", bundles: 64, size: 4 << 20, target: 1.5, withMemory: true);
        Measure("updating 2,000 small bundles at 30 frames a second", bundles: 2000, size: 2048, target: 2, withMemory: false);
    }

    /// <summary>The reference: <c>HttpClient</c> to disk with SHA-256. Like the player, it has made a request before the time starts.</summary>
    public static async Task FetchPlainly(string[] arguments)
    {
        (string server, string list, string folder) = (arguments[0], arguments[1], Directory.CreateDirectory(arguments[2]).FullName);
        using var client = new HttpClient();
        // Hashing the reply makes SHA-256 ready before the time starts, too.
        SHA256.HashData(await client.GetByteArrayAsync(server + "/LatestVersion.json"));
        Console.WriteLine("Begin");
        await Parallel.ForEachAsync(File.ReadAllLines(list), new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (name, cancel) =>
        {
            using Stream body = await client.GetStreamAsync($"{server}/PC/1/{name}", cancel);
            // CreateNew throws if the file exists, so the folder has to be emptied before each
            // run. The chunks are large already, hence no buffer in the stream.
            using var file = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            // The rented array may be longer than asked for, so only the first count bytes are
            // valid after a read.
            byte[] chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(128 * 1024);
            for (int count; (count = await body.ReadAsync(chunk, cancel)) > 0;)
            {
                file.Write(chunk, 0, count);
                hash.AppendData(chunk, 0, count);
            }

            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            // A bundle's file name begins with its SHA-256 in lower-case hex, which lets the name
            // alone prove the download.
            Assert.StartsWith(Convert.ToHexStringLower(hash.GetCurrentHash()), name);
        });
        Console.WriteLine("End");
    }

    private static void Measure(string work, int bundles, int size, double target, bool withMemory)
    {
        using var install = TestContent.Sample();
        using var server = new ContentServer(install.Site);
        for (int i = 0; i < bundles; i++)
        {
            // Files in one folder are packed together, so each gets a folder of its own to become
            // a bundle of its own.
            install.Put($"Assets/GameAssets/Bulk/Folder{i}/data", TestContent.Noise(size, i));
        }

        install.Publish("2", server.Url);
        string list = Path.Combine(install.Sandbox, "files.txt");
        long peak = 0;
        double Time(RunningProgram running, string from, string to)
        {
            // Waiting for the first line keeps the start of the process out of the time.
            running.WaitFor(from);
            var watch = Stopwatch.StartNew();
            running.WaitFor(to);
            return watch.Elapsed.TotalMilliseconds;
        }

        long PeakInLobby(RunningProgram player)
        {
            player.WaitFor("Lobby opened.");
            // The peak has to be read while the process still runs.
            return Process.GetProcessById(player.Id).PeakWorkingSet64;
        }

        // Both write where the other's files have just been deleted, so that neither finds the disk in a better state.
        void EmptyHome() => Directory.Delete(Directory.CreateDirectory(install.Home).FullName, recursive: true);

        double Player()
        {
            EmptyHome();
            // Without this the list would also hold the bundles of earlier runs.
            server.Requests.Clear();
            using var player = RunningProgram.Player(install, "--server", server.Url);
            double time = Time(player, "Start update resources", "error code: Success");
            peak = Math.Max(peak, PeakInLobby(player));
            File.WriteAllLines(list, server.BundleRequests);
            return time;
        }

        double Reference()
        {
            EmptyHome();
            using var plain = new RunningProgram(Environment.ProcessPath!, [ReferenceCommand, server.Url, list, install.Home]);
            return Time(plain, "Begin", "End");
        }

        double[] times = Table.Medians(7, Player, Reference);
        Table.Ratio($"{work}, against `HttpClient` to disk with SHA-256", times[0], times[1], "ms", target);
        if (withMemory)
        {
            // The last round ended with Reference, which emptied the home. This run fills it
            // again, so that the next start has nothing to fetch.
            Player();
            using var upToDate = RunningProgram.Player(install, "--server", server.Url);
            Table.Limit($"{work}: peak memory above a start with nothing to fetch", (peak - PeakInLobby(upToDate)) / 1048576.0, "MiB", 64);
        }
    }
}
