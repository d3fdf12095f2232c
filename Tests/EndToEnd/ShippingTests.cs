/*
 * Publishes the player with a product name, server address and signing key given on the command
 * line, then installs and runs the result like a customer would. The publish with a missing key
 * has to fail first; after the good one, newer game code goes to the local server, so the
 * installed player has something to update to. The last checks look at where it stored its data
 * and at what was shipped.
 */
namespace Tests.EndToEnd;

public class ShippingTests
{
    [Fact]
    public void APublishedGameUpdatesFromItsOwnServerWithItsOwnKeyAndKeepsItsDataUnderItsOwnName()
    {
        using var content = TestContent.Sample();
        using var server = new ContentServer(content.Site);
        using var folder = new TempFolder();

        // A build folder of its own stands in for a fresh clone, and leaves the other tests their player.
        string Publish(int status, string key)
        {
            string[] command = ["publish", Repository.PathOf("Player"), "-c", "Release", "--self-contained", "-o", folder["published"]];
            string[] isolation = ["--artifacts-path", folder["build"], "--disable-build-servers"];
            string[] product = ["-p:GameName=Moon Garden", $"-p:GameServer={server.Url}/", $"-p:SigningKey={key}"];
            using var build = new RunningProgram("dotnet", [.. command, .. isolation, .. product]) { Patience = TimeSpan.FromMinutes(10) };
            return build.ExpectExit(status).Output;
        }

        Assert.Contains("there is no such file", Publish(1, folder["missing.key"]));
        Assert.False(File.Exists(folder["missing.key"]));
        Publish(0, content.Key);
        Directory.Move(folder["published"], folder["installed"]);
        // With the output moved and the build folder gone, the player can start only from what was
        // shipped.
        Directory.Delete(folder["build"], recursive: true);
        content.Put(TestContent.GameCode, HotCode.Game(2)).Publish("2", server.Url);

        // An emptied environment and the root as working directory leave HOME as the only hint
        // from outside about where data belongs.
        using var player = new RunningProgram("env", ["-i", "-C", "/", $"HOME={folder["user"]}", folder["installed/Player"], "--headless"]);
        player.WaitFor("error code: Success", "Game build 0002", "Lobby opened.");

        Assert.Equal([folder["user/.local/share/Moon Garden/store.json"]], Directory.GetFiles(folder["user"], "store.json", SearchOption.AllDirectories));
        string[] shipped = Directory.GetFiles(folder["installed"], "*", SearchOption.AllDirectories);
        string secret = File.ReadAllLines(content.Key)[1];
        Assert.DoesNotContain(shipped, file => Path.GetFileName(file).Split('.')[0] is "KXGame" or "Packer" or "Exporter");
        Assert.DoesNotContain(shipped, file => new FileInfo(file).Length < 100_000 && File.ReadAllText(file).Contains(secret));
    }
}
