/*
 * Command line for the packer, with keygen, builtin and publish as its commands. Main declares the
 * options, attaches an action to each command and parses the arguments. Each action goes through
 * Run, which turns expected failures into a message and an exit code. The process returns 0 on
 * success, 1 when a command fails that way, and 2 when the arguments are wrong.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Kestro;

namespace Packer;

internal static class Program
{
    private static int Main(string[] args)
    {
        var content = new Argument<string>("CONTENT") { Description = "The folder that holds content.json and Assets." };
        Option<string> key = Required("--key", "KEY", "The signing key.");
        // Three options are called --out, one per command. Values are looked up by option object,
        // so each action must use the one added to its own command.
        Option<string> keyOut = Required("--out", "KEY", "The file to create. Keep it secret, and keep it: installed players accept no other.");
        Option<string> dataOut = Required("--out", "DIR", "The read-only data folder to write.");
        Option<string> serverOut = Required("--out", "DIR", "The root folder of the content server.");
        Option<string> version = Required("--version", "V", "The version of the release.");
        Option<string> url = Required("--url", "URL", "Where players reach the server's root.");
        var fallbackUrl = new Option<string>("--fallback-url") { HelpName = "URL", Description = "A second host with the same files." };

        var keygen = new Command("keygen", "Create a signing key.") { keyOut };
        keygen.SetAction(given => Run(() => SigningKey.Create(given.GetRequiredValue(keyOut))));

        var builtin = new Command("builtin", "Write the data that ships with the player.") { content, key, dataOut };
        builtin.SetAction(given => Run(() => Packing(given).WriteBuiltIn(given.GetRequiredValue(dataOut))));

        var publish = new Command("publish", "Add a release to a content server's root folder.") { content, key, version, url, fallbackUrl, serverOut };
        publish.SetAction(given => Run(() => Packing(given).Publish(
            given.GetRequiredValue(serverOut), given.GetRequiredValue(version), given.GetRequiredValue(url), given.GetValue(fallbackUrl))));

        // Validators run during parsing, so a bad URL is reported before any packing starts.
        foreach (Option<string> option in new[] { url, fallbackUrl })
        {
            option.Validators.Add(result =>
            {
                // Only a single value is checked here; without one, the parser's own rule for
                // required options applies.
                if (result.Tokens is [var token] && !Transfer.IsHttp(token.Value))
                {
                    result.AddError($"{option.Name} expects an http or https URL, not '{token.Value}'.");
                }
            });
        }

        ParseResult parsed = new RootCommand("Packs a content folder into built-in data or into a release.") { keygen, builtin, publish }.Parse(args);
        // Handled here instead of by Invoke, to print just the first error and return 2.
        if (parsed.Errors is [var first, ..])
        {
            Console.Error.WriteLine($"{first.Message} See --help.");
            return 2;
        }

        return parsed.Invoke();

        // Called inside the lambdas given to Run, so a content description that fails to load is
        // reported like any other command error.
        ContentPacker Packing(ParseResult given) => new(given.GetRequiredValue(content), given.GetRequiredValue(key), Console.Out);
    }

    private static Option<string> Required(string name, string value, string description) =>
        new(name) { HelpName = value, Description = description, Required = true };

    /// <summary>
    /// Only the listed exceptions become a message. A missing key file, for example, raises an
    /// IOException and gives exit code 1.
    /// </summary>
    private static int Run(Action command)
    {
        try
        {
            command();
            return 0;
        }
        catch (Exception exception)
            when (exception is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            Console.Error.WriteLine($"error: {exception.Message}");
            return 1;
        }
    }
}
