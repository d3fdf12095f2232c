/*
 * Runs the game as a desktop process: it opens a window or headless host, builds an engine on it
 * with one generated scene, and runs that to the frame limit or a close request. Main hands Play
 * to the option parser, so no host or engine is created when parsing fails or help is shown. Using
 * declarations end in reverse order, so Play disposes the signal registrations first, then the
 * engine, then the host.
 */
using System.Runtime.InteropServices;
using Kestro;
using Kestro.Desktop;
using KestroZolvic.Runtime;
using KXFramework;

namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            Console.OutputEncoding = System.Text.Encoding.UTF8;
        }

        Task fonts = TextLayout.PreloadFontsAsync();
        int status = PlayerOptions.Parse(args, Play);
        // WaitAny waits for the font task to end but does not rethrow its exception, so a failed
        // preload leaves the exit status as it is.
        Task.WaitAny(fonts);
        return status;
    }

    private static int Play(PlayerOptions options)
    {
        // Attached first, so that lines written while the host and engine start are printed too.
        EngineConsole.Written += Print;
        using Host? host = OpenHost(options);
        if (host == null)
        {
            return PlayerOptions.BadUsage;
        }

        using var engine = new Engine(host, new EngineSettings
        {
            DataFolder = options.Data,
            HomeFolder = options.Home,
            BuildScenes = [FirstScene(useStoredDocument: options.Server != null)],
            Arguments = options.Server == null ? [] : new Dictionary<string, string> { ["server"] = options.Server },
        });
        engine.Closing = () => GameModuleEntry.Shutdown(ShutdownType.Quit);
        using PosixSignalRegistration interrupt = CloseOn(PosixSignal.SIGINT, engine);
        using PosixSignalRegistration terminate = CloseOn(PosixSignal.SIGTERM, engine);
        return engine.Run(options.Frames);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double ones insert a value. The flag
    /// is spelled out because a formatted bool would read True, which JSON does not accept.
    /// </summary>
    private static string FirstScene(bool useStoredDocument) => $$"""
        {
          "Objects": [{
            "Name": "Launcher",
            "Components": [{
              "Type": "{{typeof(AppLauncher).FullName}}",
              "Fields": {
                "m_AppLauncherInfo": { "HotfixDllNames": ["KXGame.AppShell"], "UseStoredDocument": {{(useStoredDocument ? "true" : "false")}} }
              }
            }]
          }]
        }
        """;

    private static Host? OpenHost(PlayerOptions options)
    {
        try
        {
            return options.Headless
                ? new HeadlessHost(options.Size?.Width ?? 450, options.Size?.Height ?? 800)
                : new WindowHost(Product.Name, options.Size);
        }
        catch (NoDisplayException exception)
        {
            Console.Error.WriteLine($"There is no display to open a window on ({exception.Message}); use --headless to run without one.");
            return null;
        }
    }

    /// <summary>The first signal closes the game in order. A second ends the process, in case game code hangs.</summary>
    private static PosixSignalRegistration CloseOn(PosixSignal signal, Engine engine)
    {
        bool asked = false;
        return PosixSignalRegistration.Create(signal, context =>
        {
            // True suppresses the signal's default action, which is to end the process. The flag
            // belongs to one registration, so a SIGINT and then a SIGTERM each count as a first
            // signal.
            context.Cancel = !asked;
            asked = true;
            engine.RequestClose();
        });
    }

    private static void Print(ConsoleLevel level, string line)
    {
        const string Grey = "<color=#888888>", GreyEnd = "</color>";
        // Only a line wrapped as a whole turns grey; one with the tags elsewhere is printed
        // unchanged.
        if (line.StartsWith(Grey, StringComparison.Ordinal) && line.EndsWith(GreyEnd, StringComparison.Ordinal) && !Console.IsOutputRedirected)
        {
            line = $"\e[90m{line[Grey.Length..^GreyEnd.Length]}\e[0m";
        }

        (level == ConsoleLevel.Information ? Console.Out : Console.Error).WriteLine(line);
    }
}
