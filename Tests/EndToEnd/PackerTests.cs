/*
 * Runs the Packer program on a temporary content folder and checks its exit status, its messages
 * and the files it leaves. Publish writes releases to the site folder, while builtin writes the
 * data that ships with an install. Most checks take a Listing before a refused command and compare
 * it with one taken after, to prove that nothing was touched.
 */
namespace Tests.EndToEnd;

public sealed class PackerTests : IDisposable
{
    private readonly TestContent m_Content = new();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void AReleaseAddsOnlyWhatChangedAndNeverRewritesAVersionOrAKey()
    {
        Assert.Contains("DefaultPackage 1: 2 bundles", Publish("1"));
        string first = Listing(m_Content.Site);
        // Publishing the same version again with the same content succeeds and changes no file.
        Assert.Contains("new: 0 bundles", Publish("1"));
        Assert.Equal(first, Listing(m_Content.Site));

        m_Content.Put("Assets/GameAssets/note.txt", "changed");
        Assert.Contains("already published with different content", Publish("1", status: 1));
        Assert.Contains("not a valid package version", Publish("../2", status: 1));
        Assert.Equal(first, Listing(m_Content.Site));
        // Each output line stands for a package. The second part between semicolons is cut to six
        // characters, such as "new: 1", so only one digit of the count is compared. Only one
        // package gains a bundle from the changed note.
        Assert.Equal(["new: 0", "new: 1", "new: 0"], Publish("2").Split('\n').Select(line => line.Split("; ")[1][..6]));

        string key = File.ReadAllText(m_Content.Key);
        Assert.Contains("not overwritten", Packer(1, "keygen", "--out", m_Content.Key));
        Assert.Equal(key, File.ReadAllText(m_Content.Key));
        // A missing option ends with status 2, unlike the refusals above, which end with 1.
        Assert.Contains("--key", Packer(2, "builtin", m_Content.Root, "--out", m_Content.Data));
    }

    [Fact]
    public void OnlyANewApplicationVersionBringsANewKeyAndItReusesNoVersionName()
    {
        Publish("1");
        string first = Listing(m_Content.Site);
        // Deleted first, because keygen refuses to overwrite a key.
        File.Delete(m_Content.Key);
        Packer(0, "keygen", "--out", m_Content.Key);
        m_Content.Put("Assets/GameAssets/note.txt", "changed");

        Assert.Contains("is not the key that signed", Assert.Single(Publish("2", status: 1).Split('\n')));
        // The raised number makes the new key acceptable, yet version 1 stays taken because the
        // note has changed since.
        m_Content.Replace("content.json", "\"ForceUpdateVersion\": 1", "\"ForceUpdateVersion\": 2");
        Assert.Contains("already published with different content", Assert.Single(Publish("1", status: 1).Split('\n')));

        // Checked before the last release, so it covers both refusals.
        Assert.Equal(first, Listing(m_Content.Site));
        Publish("2");
    }

    /// <summary>
    /// Each row gives a text in content.json, its replacement, and a part of the expected error.
    /// </summary>
    [Theory]
    [InlineData("\"Type\": 1", "\"Typ\": 1", "content.json(8,14): 'Typ' is unknown here")]
    [InlineData("Assets/ProjectMain", "Assets/GameAssets", "the folder 'Assets/GameAssets' is listed twice")]
    [InlineData("Assets/ProjectMain", "Assets/Nowhere", "'Assets/Nowhere' of package 'DefaultPackage' does not exist")]
    [InlineData("Assets/ProjectMain", "Assets/../..", "expected a folder such as")]
    [InlineData("\"LauncherCode\"", "\"Other\"", "'Assets/AppAssets/AppCode/note.txt' of launcher package 'AppAssetPackage' would never be downloaded")]
    [InlineData("\"IsVideo\": true", "\"IsVideo\": true, \"IsScrambled\": true", "not to be scrambled")]
    public void ABadDescriptionIsOneErrorAndLeavesEarlierOutputWhole(string old, string replacement, string error)
    {
        string before = Listing(m_Content.WriteBuiltIn().Data);
        // The extra file would alter the output if the packer wrote any before finding the error,
        // so the comparison below can fail.
        m_Content.Put("Assets/AppAssets/new.txt", "new").Replace("content.json", old, replacement);

        string output = Packer(1, "builtin", m_Content.Root, "--key", m_Content.Key, "--out", m_Content.Data);

        Assert.Contains(error, Assert.Single(output.Split('\n')));
        Assert.Equal(before, Listing(m_Content.Data));
    }

    private static string Packer(int status, params string[] arguments) => RunningProgram.Run(Repository.Executable("Packer"), arguments, status);

    /// <summary>
    /// Joins each path with its content in sorted order, so an added, removed, renamed or altered
    /// file changes the string.
    /// </summary>
    private static string Listing(string folder)
    {
        IEnumerable<string> files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order();
        return string.Join('\n', files.Select(file => $"{file} {Convert.ToBase64String(File.ReadAllBytes(file))}"));
    }

    private string Publish(string version, int status = 0) =>
        Packer(status, "publish", m_Content.Root, "--key", m_Content.Key, "--version", version, "--url", "http://localhost", "--out", m_Content.Site);
}
