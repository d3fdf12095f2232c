/*
 * Feeds randomly damaged files to the readers of the content formats and requires a result or a
 * clear refusal, within a memory limit. Subject supplies an intact input and a function that reads
 * it; the test first checks that the intact input is accepted, then passes copies spoiled by
 * Damage to the same function. A reader refuses by returning false with a logged complaint, or by
 * throwing one of two expected exception types. The readers clear or remove what a round leaves
 * behind in shared modules, so that rounds stay independent.
 */
using System.IO.Hashing;
using System.Text;
using Vistrel;
using Zolvic.DataTable;

namespace Tests.Endurance;

public class DamagedInputTests
{
    /// <summary>
    /// Damage draws from this one list for text and binary formats alike. The text entries are
    /// complete JSON values, so one put in place of a member's value leaves the syntax whole, and
    /// the code behind the parser has to cope with the wrong type or size.
    /// </summary>
    private static readonly byte[][] s_Splices =
    [
        .. new[] { "null", "[]", "{}", "-1", "1e999", "99999999999999999999", "\"\"", "\"\\ud800\"", "[null]", "true", "\"../x\"" }
            .Select(Encoding.UTF8.GetBytes),
        [0xFF, 0xFF, 0xFF, 0x7F], [0xF0, 0x7F, 0xFF, 0xFF, 0xFF], [0xFF, 0xFF, 0xFF, 0xFF, 0x07],
    ];

    [Theory]
    [InlineData("manifest")]
    [InlineData("bundle")]
    [InlineData("version document")]
    [InlineData("scene")]
    [InlineData("UI package")]
    [InlineData("table")]
    [InlineData("dictionary")]
    [InlineData("dictionary pairs")]
    [InlineData("key-value store")]
    public void ADamagedInputGivesAClearErrorOrAResult(string kind)
    {
        var content = new TestContent();
        using var app = TestApp.Launch(content);
        (byte[] original, Func<byte[], bool> read) = Subject(kind, content, app);
        // A reader that refused everything would otherwise pass the rounds below.
        Assert.True(read(original));
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(1);
        int refused = 0;

        for (int round = 0; round < EnduranceTests.Rounds(500, 10_000); round++)
        {
            byte[] damaged = Damage(original, random);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                bool accepted = read(damaged);
                refused += accepted ? 0 : 1;
                // Complaints are taken first, before the result is looked at, so those of an
                // accepted round do not pass for an explanation in the next.
                Assert.True(app.TakeComplaints().Length > 0 || accepted, $"Round {round} was refused without a word.");
            }
            catch (Exception exception) when (exception is InvalidDataException or ZolvicException)
            {
                refused++;
            }

            // The limit is 16 MiB per round, refused or not: a damaged length must not make a
            // reader allocate whatever it claims.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
        }

        Assert.NotEqual(0, refused);
    }

    /// <summary>
    /// The returned function gives true for accepted input; false counts as a refusal and needs a
    /// logged complaint.
    /// </summary>
    private static (byte[] Original, Func<byte[], bool> Read) Subject(string kind, TestContent content, TestApp app)
    {
        // The content has to be built into artifacts/content before these tests run.
        static byte[] Built(string path) => File.ReadAllBytes(Repository.PathOf("artifacts/content/Assets/" + path));
        byte[] dictionary = Built("GameAssets/Dictionaries/ChineseSimplified.bytes");
        switch (kind)
        {
            // Without the signature and with a matching CRC, so that the damage reaches the parsers behind those checks.
            case "manifest":
                // The length comparison below cannot be false, so a manifest is refused only by an
                // exception.
                Manifest manifest = PackageSystem.Find("DefaultPackage")!.Manifest!;
                return (Encoding.UTF8.GetBytes("\n" + EngineJson.ToJson(manifest)),
                    file => Manifest.Read(file, manifest.PackageName, manifest.PackageVersion, null).Bundles.Length >= 0);
            case "bundle":
                return (ContentDescription.Load(content.Root).Pack(PackageSystem.Find("DefaultPackage")!.Manifest!.Bundles[0]), ReadBundle);
            case "version document":
                return (File.ReadAllBytes(Path.Combine(content.Data, LatestVersionInfo.BuiltInPath)), file =>
                    app.CheckResources(Utility.Json.ToObject<LatestVersionInfo>(new TextAsset(file).Text)!) is { } reason
                        ? throw new ZolvicException(reason)
                        : true);
            case "scene":
                return (File.ReadAllBytes(Path.Combine(content.Root, TestContent.LaunchScene)),
                    file => Scene.Parse(JsonValue.Parse(file, "scene"), "scene").Name != "");
            case "UI package":
                return (Built("GameAssets/UI/Common_vtu.bytes"), file => ShowPackage(file, app));
            case "table":
                // The intact table is 101 bytes: one leading byte, then twenty rows of five bytes
                // with ids 1 to 20.
                var table = (IDataTable<DataTests.TbItem>)GameEntry.DataTable.CreateDataTable(typeof(DataTests.TbItem));
                byte[] rows = [20, .. Enumerable.Range(1, 20).SelectMany(id => new byte[] { (byte)id, 3, 0xE4, 0xB8, 0xAD })];
                return (rows, file => Afresh(table.RemoveAllDataRows, () => table.ParseData(file)));
            case "dictionary":
                return (dictionary, ReadDictionary);
            case "dictionary pairs":
                // Damage is done to the unpacked pairs, which are then packed again, so it reaches
                // the parser instead of stopping at decompression.
                return (Utility.Compression.Decompress(dictionary)!, pairs => ReadDictionary(Utility.Compression.Compress(pairs)!));
            default:
                return ("""{"LaunchAssetPackageVersion":"{\"BuildVersion\":1}","Language":"中文"}"""u8.ToArray(),
                    file => ReadStore(file, Path.Combine(content.Sandbox, "store.json")));
        }
    }

    private static bool Afresh(Action empty, Func<bool> read)
    {
        // The tables and strings live in shared modules, so entries from an earlier round have to
        // go before the next read.
        empty();
        return read();
    }

    private static bool ReadDictionary(byte[] file) => Afresh(GameEntry.Localization.RemoveAllRawStrings, () => GameEntry.Localization.ParseData(file));

    private static bool ReadBundle(byte[] file)
    {
        // The checksum is taken from the damaged bytes themselves, so it matches and the damage
        // gets as far as the bundle's own parsing.
        using var bundle = Bundle.Open(new MemoryStream(file), Crc32.HashToUInt32(file));
        return bundle.Read("Assets/GameAssets/note.txt").Length <= file.Length;
    }

    private static bool ReadStore(byte[] file, string path)
    {
        File.WriteAllBytes(path, file);
        new KeyValueStore(path).GetString("Language");
        // A store that is refused is set aside under a new name. Either way its bytes have to be
        // unchanged, and the file is deleted afterwards so that the next round finds the same
        // names free.
        bool kept = File.Exists(path);
        string found = kept ? path : path + ".damaged-1";
        Assert.Equal(file, File.ReadAllBytes(found));
        File.Delete(found);
        return kept;
    }

    private static bool ShowPackage(byte[] file, TestApp app)
    {
        if (WidgetPackage.Add(file, "Common", (_, _, _, _) => { }) == null)
        {
            return false;
        }

        // An item that cannot be created gives null. The others are still shown and clicked, and
        // the round then counts as refused.
        Widget?[] widgets = [.. new[] { "Panel", "Button", "Badge", "Coin" }.Select(item => WidgetPackage.CreateObject("Common", item))];
        widgets.OfType<Widget>().ToList().ForEach(Root.Instance.AddChild);
        app.Click(600, 50);
        Array.ForEach(widgets, widget => widget?.Dispose());
        // Removed so that the next round can add a package under the same name.
        WidgetPackage.Remove("Common");
        Assert.DoesNotContain("Exception", app.Lines.Last());
        return !widgets.Contains(null);
    }

    private static byte[] Damage(byte[] original, Random random)
    {
        byte[] bytes = [.. original];
        // Makes one to three edits, and stops early if a cut has left nothing to edit.
        for (int edits = random.Next(1, 4); edits > 0 && bytes.Length > 0; edits--)
        {
            int at = random.Next(bytes.Length);
            int end = Math.Min(bytes.Length, at + random.Next(1, 12));

            // In JSON, the value of the next member; replacing it keeps the syntax and so tests what comes after the parser.
            int value = Array.IndexOf(bytes, (byte)':', at) + 1;
            // In {"a":1,"b":2} with at = 0, value is 5 and valueEnd 6, so "null" gives
            // {"a":null,"b":2}. Without a colon ahead, value is 0; without a comma or brace after
            // it, the splice is inserted and nothing is removed.
            int valueEnd = value + Math.Max(0, bytes.AsSpan(value).IndexOfAny(",}"u8));
            // Of eight draws, two flip a single bit and two replace a member's value; cutting the
            // tail, removing, repeating and overwriting a stretch get one each.
            bytes = random.Next(8) switch
            {
                0 => bytes[..at],
                1 => [.. bytes[..at], .. bytes[end..]],
                2 => [.. bytes[..end], .. bytes[at..]],
                3 or 4 => [.. bytes[..at], (byte)(bytes[at] ^ (1 << random.Next(8))), .. bytes[(at + 1)..]],
                5 => [.. bytes[..at], .. random.GetItems(s_Splices, 1)[0], .. bytes[end..]],
                _ => [.. bytes[..value], .. random.GetItems(s_Splices, 1)[0], .. bytes[valueEnd..]],
            };
        }

        return bytes;
    }
}
