/*
 * Turns the command line into one options value and hands it to a callback, whose result becomes
 * the exit status. Validators run while the arguments are parsed, so a bad value ends as one line
 * on standard error and the status for bad usage, and the callback is not reached. Options that
 * were left out get their defaults only when the action runs, from the executable's folder or the
 * build properties.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Kestro;
using SkiaSharp;

namespace Player;

/// <summary>The player's command line.</summary>
internal sealed record PlayerOptions(bool Headless, long Frames, SKSizeI? Size, string Data, string Home, string? Server)
{
    public const int BadUsage = 2;

    /// <summary>Calls <paramref name="play"/> with the options, or prints help or the mistake; returns the exit status.</summary>
    public static int Parse(string[] args, Func<PlayerOptions, int> play)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var frames = new Option<long>("--frames") { Description = "Quit after this many frames.", HelpName = "N" };
        Option<string> size = Text("--size", "WxH", "The size of the window, such as 450x800.");
        Option<string> data = Text("--data", "DIR", "The read-only data folder (default: Shipdata beside the executable).");
        Option<string> home = Text("--home", "DIR", "Persistent data and download cache (default: the user's application data folder).");
        Option<string> server = Text("--server", "URL", $"Update from the server of URL/LatestVersion.json (default: {Product.Server ?? "none"}).");
        Expect(frames, "a whole number of 1 or more", text => long.TryParse(text, out long count) && count > 0);
        Expect(size, "a size such as 450x800, up to 16384 each way", text => ParseSize(text) != null);
        Expect(data, "a folder", text => text.Length > 0);
        Expect(home, "a folder", text => text.Length > 0);
        Expect(server, "an http or https URL", text => Transfer.IsHttp(text) && Uri.TryCreate(text, UriKind.Absolute, out _));

        var command = new RootCommand("Starts the game from its built-in packages and keeps it up to date.") { headless, frames, size, data, home, server };
        // Runs only from the Invoke at the end, so the values here have passed their validators.
        // Without --frames the value is 0, which becomes long.MaxValue, in effect no limit.
        // Trailing slashes come off the server so that a path can be appended with a single one.
        command.SetAction(given => play(new PlayerOptions(
            given.GetValue(headless),
            given.GetValue(frames) is > 0 and var limit ? limit : long.MaxValue,
            ParseSize(given.GetValue(size)),
            given.GetValue(data) ?? Path.Combine(AppContext.BaseDirectory, "Shipdata"),
            given.GetValue(home) ?? Product.Home,
            (given.GetValue(server) ?? Product.Server)?.TrimEnd('/'))));

        ParseResult result = command.Parse(args);
        // Returns before Invoke, which would print the errors in the library's own way and return
        // its own status.
        if (result.Errors is [ParseError first, ..])
        {
            Console.Error.WriteLine($"{first.Message} See --help.");
            return BadUsage;
        }

        return result.Invoke();
    }

    private static Option<string> Text(string name, string value, string description) => new(name) { HelpName = value, Description = description };

    private static void Expect(Option option, string expected, Func<string, bool> isValid) => option.Validators.Add(result =>
    {
        // Judges only a single value; a missing one is left to the parser's own checks.
        if (result.Tokens is [Token token] && !isValid(token.Value))
        {
            result.AddError($"{option.Name} expects {expected}, not '{token.Value}'.");
        }
    });

    /// <summary>
    /// Needs exactly two parts around a lower-case x: 450x800 gives 450 by 800, but 450X800, 450x
    /// and 1x2x3 give null. Null text gives null too, so an absent option passes through.
    /// </summary>
    private static SKSizeI? ParseSize(string? text) =>
        text?.Split('x') is [var first, var second] && int.TryParse(first, out int width) && int.TryParse(second, out int height)
        && width is > 0 and <= 16384 && height is > 0 and <= 16384
            ? new SKSizeI(width, height)
            : null;
}
