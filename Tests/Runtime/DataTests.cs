/*
 * Checks how game data gets from bytes or text into data tables and localization dictionaries,
 * from single RowBuffer values up to whole files. Most cases launch a TestApp whose TestContent
 * supplies files and scene settings, then work through GameEntry or DataTableEntry and compare
 * rows, logged complaints and open asset handles. Loads started by ReadData or a preload finish in
 * later frames, so those cases run the app until a condition holds. TbItem is the row class that
 * most table cases share.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.Serialization;
using System.Text;
using KXFramework.Utils;
using Zolvic.DataTable;
using Zolvic.Localization;

namespace Tests;

public class DataTests
{
    private const string Tables = "Assets/ProjectMain/GameAssets/Generated/DataTable/";
    /// <summary>
    /// Two rows without any length between them: the count 02, then id 1 with the one-byte text
    /// "a", then id 300 (81 2C) with the three-byte text "中".
    /// </summary>
    private const string TwoRows = "02  01 01 61  81 2C 03 E4 B8 AD";

    /// <summary>
    /// In the packed integers the leading one bits of the first byte say how many bytes follow,
    /// highest byte first: 81 2C is 0x012C = 300, and DF 02 03 is 0x1F0203. From F0 on, a 32-bit
    /// value sits wholly in the next four bytes. The Signed kinds carry the sign in the lowest bit,
    /// which is rotated to the top: 0A gives 5 and 01 gives int.MinValue. Fixed kinds and
    /// floating-point numbers are little-endian, a string length of -1 reads as empty, and the
    /// matrix is stored row by row.
    /// </summary>
    public static TheoryData<string, string, object> Encodings => new()
    {
        { "Bool", "02", true },
        { "Byte", "FF", (byte)255 },
        { "Short", "7F", (short)127 },
        { "Short", "BF FF", (short)0x3FFF },
        { "Short", "FF FF FE", (short)-2 },
        { "FixedShort", "01 80", (short)-32767 },
        { "UInt", "81 2C", 300u },
        { "UInt", "DF 02 03", 0x1F0203u },
        { "Size", "EF 02 03 04", 0x0F020304 },
        { "Int", "F7 FF FF FF FE", -2 },
        { "SignedInt", "0A", 5 },
        { "SignedInt", "01", int.MinValue },
        { "SignedInt", "F0 FF FF FF FF", -1 },
        { "FixedInt", "04 03 02 01", 0x01020304 },
        { "ULong", "F7 01 02 03 04", 0x07_01020304ul },
        { "ULong", "FB 01 02 03 04 05", 0x03_0102030405ul },
        { "ULong", "FD 01 02 03 04 05 06", 0x01_010203040506ul },
        { "ULong", "FE FF 02 03 04 05 06 07", 0xFF020304050607ul },
        { "Long", "FF FF FF FF FF FF FF FF FE", -2L },
        { "SignedLong", "03", long.MinValue + 1 },
        { "FixedLong", "08 07 06 05 04 03 02 01", 0x0102030405060708L },
        { "LongAsNumber", "FF FF FF FF FF FF FF FF FD", -3.0 },
        { "Float", "00 00 C0 3F", 1.5f },
        { "Double", "00 00 00 00 00 00 F8 BF", -1.5 },
        { "String", "03 E4 B8 AD", "中" },
        { "String", "F0 FF FF FF FF", "" },
        { "Bytes", "02 09 08", new byte[] { 9, 8 } },
        { "Vector2", "0000803F 00000040", new Vector2(1, 2) },
        { "Vector3", "0000803F 00000040 00004040", new Vector3(1, 2, 3) },
        { "Vector4", "0000803F 00000040 00004040 00008040", new Vector4(1, 2, 3, 4) },
        { "Quaternion", "0000803F 00000040 00004040 00008040", new Quaternion(1, 2, 3, 4) },
        { "Matrix4x4", "00000000 0000803F 00000000 00000000 00000040" + new string('0', 88), new Matrix4x4 { M12 = 1, M21 = 2 } },
        { "Complex", "000000000000F03F 0000000000000040", new Complex(1, 2) },
    };

    [Theory]
    [MemberData(nameof(Encodings), DisableDiscoveryEnumeration = true)]
    public void TheRowBufferReadsEachEncodingExactlyAndNeverPastItsRange(string kind, string hex, object expected)
    {
        // The 0xEE in front lies outside the range, so a reader that ignores the start offset
        // returns a wrong value.
        byte[] bytes = [0xEE, .. Expect.Hex(hex)];
        // Without DoNotWrapExceptions reflection would wrap the error in a
        // TargetInvocationException, and the check for SerializationException would fail.
        object Read(RowBuffer from) => typeof(RowBuffer).GetMethod("Read" + kind)!
            .Invoke(from, System.Reflection.BindingFlags.DoNotWrapExceptions, null, null, null)!;
        var buffer = new RowBuffer(bytes, 1, bytes.Length - 1);

        Assert.Equal(expected, Read(buffer));
        Assert.Equal(0, buffer.Remaining);
        // The last byte is still in the array but no longer in the range, so the reader must check
        // its own limit and not the array's.
        Assert.Throws<SerializationException>(() => Read(new RowBuffer(bytes, 1, bytes.Length - 2)));
    }

    /// <summary>
    /// The number after @ is the start index given to ParseDataRow, which for these tables is the
    /// row's position and not a byte offset. A row that declines, here id 0, is skipped without a
    /// failure but still uses up its position: "1@0 2@2". A duplicate id, a text length beyond the
    /// data, a row that is absent and a negative count are failures. Rows are counted from 1 in the
    /// message, and bytes after the last row are ignored.
    /// </summary>
    [Theory]
    [InlineData("00", null, "")]
    [InlineData(TwoRows + "FF", null, "1a@0 300中@1")]
    [InlineData("03  01 00  00 00  02 00", null, "1@0 2@2")]
    [InlineData("03  01 00  02 00", "row 3", "1@0 2@1")]
    [InlineData("02  01 01 61  01 01 62", "row 2", "1a@0")]
    [InlineData("01  01 F0 7F FF FF FF", "row 1", "")]
    [InlineData("F0 80 00 00 00", "the row count", "")]
    [InlineData("", "the row count", "")]
    public void AnExporterTableKeepsTheRowsBeforeAFailureAndSaysWhereThatIs(string hex, string? failsIn, string rows)
    {
        using var app = TestApp.Launch();
        // One byte in front and two behind are outside the range, whose length is padded.Length -
        // 3. With empty data the 9 that follows must not be taken for a row count.
        byte[] padded = [9, .. Expect.Hex(hex), 9, 0];

        Assert.Equal(failsIn == null, GameEntry.DataTable.CreateDataTable(typeof(TbItem)).ParseData(padded, 1, padded.Length - 3));

        TbItem[] kept = GameEntry.DataTable.GetDataTable<TbItem>()!.GetAllDataRows();
        Assert.Equal(rows, string.Join(' ', kept.Select(row => $"{row.Id}{row.Name}@{row.Number}")));
        Assert.Equal(failsIn == null ? [] : [$"{failsIn} of 'Tests.DataTests+TbItem'."], app.TakeComplaints().Select(line => line.Split("It is in ")[^1]));
    }

    [Fact]
    public void ARowClassInHotUpdateCodeReadsItsTableOnFirstUseAndByPreload()
    {
        // The row classes are compiled here and reach the app as an asset, so the table code meets
        // types that the test assembly does not contain. TbPreLoaded inherits its parsing from
        // TbFirst but has a table of its own.
        byte[] code = HotCode.Compile("Rows", """
            public class TbFirst : DataRowBase
            {
                int id; string name;
                public override int Id => id;
                public override bool ParseDataRow(byte[] b, int s, int l, object d)
                    { id = ((RowBuffer)d).ReadInt(); name = ((RowBuffer)d).ReadString(); return true; }
                public static string First() => DataTableEntry.Instance.GetDataTableRow<TbFirst>(300).name;
                public static int Preload()
                    { DataTableEntry.Instance.PreloadDataTable<TbPreLoaded>(); return DataTableEntry.Instance.GetAllDataTableRows<TbPreLoaded>().Length; }
            }
            public class TbPreLoaded : TbFirst;
            """);
        using var app = TestApp.Launch(new TestContent { ShellAssemblies = ["Rows"] }
            .Put("Assets/AppAssets/AppCode/Android/Hotfix/Rows.dll.bytes", code)
            .Put(Tables + "tb_first.bytes", Expect.Hex(TwoRows))
            .Put(Tables + "tb_preloaded.bytes", Expect.Hex(TwoRows)));
        object? Call(string method) => HotfixUtil.GetAssembly("Rows")!.GetType("TbFirst")!.GetMethod(method)!.Invoke(null, null);

        Assert.Equal(["中", "中"], [Call("First"), Call("First")]);
        // The preload ends in a later frame, so the row count is polled. Calling First twice and
        // Preload repeatedly must not add handles beyond the two.
        app.RunUntil(() => Call("Preload") is 2);
        Assert.Equal(2, PackageSystem.Find("DefaultPackage")!.HandleCount);
    }

    /// <summary>
    /// The same absent file is an exception on first use, which loads synchronously, but a logged
    /// complaint on preload. Web mode refuses the synchronous load before the file matters. None of
    /// the three attempts may leave an empty table behind, since later calls would take it for a
    /// loaded one.
    /// </summary>
    [Fact]
    public void AFailedLoadLeavesNoTableAndTheWebPlayModeRefusesAFirstUse()
    {
        using var app = TestApp.Launch();

        Expect.Refused($"Asset name '{Tables}tb_item.bytes' is invalid.", () => DataTableEntry.Instance.HasDataTableRow<TbItem>(1));
        DataTableEntry.Instance.PreloadDataTable<TbItem>();
        app.ExpectComplaint("Can not preload data table");
        app.ForcePlayMode(PackagePlayMode.Web);
        Assert.StartsWith("Web平台不支持同步加载资源", Assert.Throws<Exception>(() => DataTableEntry.Instance.GetAllDataTableRows<TbItem>()).Message);

        Assert.Null(GameEntry.DataTable.GetDataTable<TbItem>());
    }

    /// <summary>
    /// The bytes promise one row and give its id, but the text is cut off. With no row kept the
    /// load counts as failed: the table is removed again and the asset handle is given back. An
    /// empty table with the count 00 is different, as it parses.
    /// </summary>
    [Fact]
    public void AFileThatGivesNoRowAndDoesNotParseIsAFailedLoad()
    {
        using var app = TestApp.Launch(new TestContent().Put(Tables + "tb_item.bytes", Expect.Hex("01 01")));

        Assert.Contains("tb_item.bytes", Assert.Throws<ZolvicException>(() => DataTableEntry.Instance.HasDataTableRow<TbItem>(1)).Message);
        DataTableEntry.Instance.PreloadDataTable<TbItem>();
        app.RunUntil(() => GameEntry.DataTable.GetDataTable<TbItem>() == null);

        app.ExpectComplaint("Can not preload data table");
        Assert.Equal(0, PackageSystem.Find("DefaultPackage")!.HandleCount);
    }

    /// <summary>
    /// With the prefix "cfg" a first use cuts three characters from TbItem and asks for cfg_tem,
    /// while a preload cuts two and asks for cfg_item. With a two-letter prefix such as "tb" both
    /// give the same name.
    /// </summary>
    [Fact]
    public void AFirstUseDropsAsManyCharactersAsThePrefixHasAndAPreloadAlwaysTwo()
    {
        // Takes the place of the type name and its closing quote in the launch scene, and so adds
        // a Fields member to that component.
        const string Settings = """DataTableEntry", "Fields": { "m_Settings": { "DataTablePackageName": "cfg" } }""";
        using var app = TestApp.Launch(new TestContent().Replace(TestContent.LaunchScene, "DataTableEntry\"", Settings));

        DataTableEntry.Instance.PreloadDataTable<TbItem>();

        app.ExpectComplaint("/cfg_item.bytes");
        Expect.Refused($"Asset name '{Tables}cfg_tem.bytes' is invalid.", () => DataTableEntry.Instance.HasDataTableRow<TbItem>(1));
    }

    [Fact]
    public void TheEntryFindsFiltersSortsAddsAndRemovesRows()
    {
        using var app = TestApp.Launch(new TestContent().Put(Tables + "tb_item.bytes", Expect.Hex("01  02 01 62")));
        DataTableEntry entry = DataTableEntry.Instance;
        static bool Odd(TbItem row) => row.Id % 2 == 1;
        static bool None(TbItem row) => false;
        static int Falling(TbItem a, TbItem b) => b.Id - a.Id;
        // The list starts with a stale row, so the overload that fills a list passes only if it
        // clears the list first. Both overloads must give the same row objects in the same order.
        static void Yields(string names, TbItem[] asArray, Action<List<TbItem>> fill)
        {
            List<TbItem> asList = [new()];
            fill(asList);
            Assert.Equal(names, string.Concat(asArray.Select(row => row.Name)));
            Assert.Equal(asArray, asList);
        }

        // Adding is already a first use: the file's row "b" is loaded before "a" is added, hence
        // the order "bac" below.
        Assert.True(entry.AddDataTableRow<TbItem>("1\ta", null));
        // TbItem reads from the RowBuffer passed as user data, so the byte array and its range may
        // be empty.
        Assert.True(entry.AddDataTableRow<TbItem>([], 0, 0, new RowBuffer(Expect.Hex("03 01 63"))));
        Assert.Equal((true, false), (entry.HasDataTableRow<TbItem>(2), entry.HasDataTableRow<TbItem>(4)));
        Assert.Equal((true, false), (entry.HasDataTableRow<TbItem>(Odd), entry.HasDataTableRow<TbItem>(None)));
        Assert.Equal(("c", null), (entry.GetDataTableRow<TbItem>(3)!.Name, entry.GetDataTableRow<TbItem>(4)));
        Assert.Equal(("a", null), (entry.GetDataTableRow<TbItem>(Odd)!.Name, entry.GetDataTableRow<TbItem>(None)));
        Yields("bac", entry.GetAllDataTableRows<TbItem>(), entry.GetAllDataTableRows);
        Yields("ac", entry.GetDataTableRows<TbItem>(Odd), list => entry.GetDataTableRows(Odd, list));
        Yields("cba", entry.GetDataTableRows<TbItem>(Falling), list => entry.GetDataTableRows(Falling, list));
        Yields("ca", entry.GetDataTableRows<TbItem>(Odd, Falling), list => entry.GetDataTableRows(Odd, Falling, list));

        Assert.Equal((true, false), (entry.RemoveDataRow<TbItem>(2), entry.RemoveDataRow<TbItem>(2)));
        entry.RemoveAllDataRows<TbItem>();
        // An emptied table still counts as loaded; reading the file again would bring "b" back.
        Assert.Empty(entry.GetAllDataTableRows<TbItem>());
    }

    /// <summary>
    /// The read of old.txt is still under way when the dictionary is emptied, so its result has to
    /// be dropped when it arrives, or "only old" would raise the count above 1. The text {1} asks
    /// for a second argument and gets one, which yields the bad-format text and a warning instead
    /// of an exception.
    /// </summary>
    [Fact]
    public void EmptyingTheDictionaryDropsTheReadsUnderWayAndBadAssetsAndFormatsAreWarnings()
    {
        using var app = TestApp.Launch(new TestContent()
            .Put(Tables + "old.txt", "\tk\t\told\n\tonly old\t\told").Put(Tables + "new.txt", "\tk\t\t{1}").Put(Tables + "a.png", TestContent.Png(default)));

        GameEntry.Localization.ReadData(Tables + "old.txt");
        GameEntry.Localization.RemoveAllRawStrings();
        GameEntry.Localization.ReadData(Tables + "new.txt");
        GameEntry.Localization.ReadData(Tables + "a.png");
        GameEntry.DataTable.CreateDataTable(typeof(TbItem)).ReadData(Tables + "a.png");
        app.RunUntil(() => PackageSystem.Find("DefaultPackage")!.HandleCount == 0);

        Assert.Equal((1, "[bad format in text: k]"), (GameEntry.Localization.DictionaryCount, GameEntry.Localization.GetString("k", 0)));
        app.ExpectComplaint("The text of key 'k'", $"Dictionary asset '{Tables}a.png' is invalid.", $"Data table asset '{Tables}a.png' is invalid.");
    }

    /// <summary>
    /// A language set in the scene wins; Unspecified hands the choice to the system's language,
    /// which is English here.
    /// </summary>
    [Theory]
    [InlineData(Language.Unspecified, Language.English)]
    [InlineData(Language.Thai, Language.Thai)]
    public void TheGameStartsInTheScenesLanguageOrElseTheSystems(Language authored, Language expected)
    {
        string settings = $$"""BaseComponent", "Fields": { "m_EditorLanguage": "{{authored}}" }""";
        using var app = TestApp.Launch(new TestContent().Replace(TestContent.LaunchScene, "BaseComponent\"", settings));

        Assert.Equal(expected, GameEntry.Localization.Language);
    }

    /// <summary>
    /// Runs the real exporter as a separate program. A source with nothing but a comment still has
    /// to produce a file that the game's dictionary accepts.
    /// </summary>
    [Fact]
    public void TheSamplesExporterMakesAnEmptyDictionaryThatLoads()
    {
        using var app = TestApp.Launch();
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder["in"]);
        File.WriteAllText(folder["in/Empty.dictionary.txt"], "# Nothing yet.");

        RunningProgram.Run(Repository.Executable("Exporter"), [folder["in"], folder["out"]]);

        Assert.True(GameEntry.Localization.ParseData(File.ReadAllBytes(folder["out/Empty.bytes"])));
    }

    /// <summary>
    /// Swaps both helpers in the launch scene for the default ones. The two table files differ only
    /// in the case of their extension: the first is read as text, while the second arrives as bytes
    /// and is refused with "reads text only". The text table shows that comment lines, blank lines
    /// and either line ending are accepted.
    /// </summary>
    [Fact]
    public void TheDefaultHelpersReadAssetsAndEndInGlobalEvents()
    {
        using var app = TestApp.Launch(new TestContent()
            .Replace(TestContent.LaunchScene, "KXFramework.RellicDataTableHelper", "KestroZolvic.Runtime.DefaultDataTableHelper")
            .Replace(TestContent.LaunchScene, "KXFramework.CompressLocalizationHelper", "KestroZolvic.Runtime.DefaultLocalizationHelper")
            .Put(Tables + "items.BYTES", "# Id\tName\n2\tb\r\n\n3\tc\n1\ta")
            .Put(Tables + "items.bytes", "1")
            .Put(Tables + "words.bytes", Expect.Hex("01 6B 03 7B 30 7D")));
        List<string> outcomes = [];
        // Cuts "Load" and "EventArgs" off the type name, so LoadDataTableSuccessEventArgs with the
        // user data "text" is noted as "DataTableSuccess text".
        void Note<T>()
            where T : ReadDataEventArgs<T>, new() =>
                GameEntry.Event.Subscribe(ReadDataEventArgs<T>.EventId, (_, e) => outcomes.Add($"{e.GetType().Name[4..^9]} {((T)e).UserData}"));
        Note<LoadDataTableSuccessEventArgs>();
        Note<LoadDataTableFailureEventArgs>();
        Note<LoadDictionarySuccessEventArgs>();
        Note<LoadDictionaryFailureEventArgs>();

        var table = (IDataTable<TbItem>)GameEntry.DataTable.CreateDataTable(typeof(TbItem));
        table.ReadData(Tables + "items.BYTES", "text");
        table.ReadData(Tables + "items.bytes", "bytes");
        GameEntry.Localization.ReadData(Tables + "words.bytes", "pairs");
        GameEntry.Localization.ReadData(Tables + "missing", "missing");
        app.RunUntil(() => outcomes.Count == 4);

        // The outcomes are sorted because the order in which the four loads finish is not part of
        // the check.
        Assert.Equal(["DataTableFailure bytes", "DataTableSuccess text", "DictionaryFailure missing", "DictionarySuccess pairs"], outcomes.Order());
        app.ExpectComplaint("reads text only", "Load data failure in data provider helper", "NotExist");
        // The comment line is not counted, so "0\tz" is row 1 and "bad", whose id does not parse,
        // is row 2.
        Assert.False(table.ParseData("# Id\tName\n0\tz\nbad"));
        app.ExpectComplaint("It is in row 2");
        List<TbItem> results = [new()];
        table.GetDataRows(row => row.Id > 1, (a, b) => b.Id - a.Id, results);
        Assert.Equal(["c", "b"], results.Select(row => row.Name));
        LocalizationComponent texts = GameEntry.Localization;
        Assert.Equal(("7", "{0}", "[missing text: x]"), (texts.GetString("k", 7), texts.GetRawString("k"), texts.GetString("x")));
        Assert.Equal(0, PackageSystem.Find("DefaultPackage")!.HandleCount);
        Expect.Refused("Already exist data table 'Tests.DataTests+TbItem'.", () => GameEntry.DataTable.CreateDataTable(typeof(TbItem)));
    }

    /// <summary>
    /// A line needs exactly four columns, with the key in the second and the text in the fourth;
    /// the other two are ignored. A # marks a comment only as the first character. Reading stops at
    /// the first bad line, so the pair from the line before it stays and the count is 1.
    /// </summary>
    [Theory]
    [InlineData("# comment\n\nx\tb\ty\t2", null)]
    [InlineData("\tb\t\t2\t", "Can not parse dictionary line string '\tb\t\t2\t' which column count is invalid.")]
    [InlineData(" # no comment", "which column count is invalid.")]
    [InlineData("\ta\t\t2", "Can not add raw string with dictionary key 'a' which may be invalid or duplicate.")]
    [InlineData("\t\t\t2", "Can not parse dictionary string with exception 'Zolvic.ZolvicException: Key is invalid.")]
    public void ATextDictionaryKeepsThePairsBeforeABadLine(string rest, string? warning)
    {
        using var app = TestApp.Launch();

        Assert.Equal(warning == null, GameEntry.Localization.ParseData("\ta\t\t1\r\n" + rest));

        Assert.Equal(("1", warning == null ? 2 : 1), (GameEntry.Localization.GetRawString("a"), GameEntry.Localization.DictionaryCount));
        app.ExpectComplaint(warning ?? "");
    }

    [Fact]
    public void ADictionaryFromTheGzipProgramLoadsUnlessItIsCutShort()
    {
        using var app = TestApp.Launch();
        using var folder = new TempFolder();
        // Each text follows its length in bytes, seven bits at a time with the lowest first. The
        // value has 129 * 3 + 1 = 388 bytes, written as 84 03 (4 + 3 * 128), but only 130
        // characters.
        File.WriteAllBytes(folder["words"], [5, .. "hello"u8, 0x84, 0x03, .. Encoding.UTF8.GetBytes(new string('好', 129) + "!")]);
        RunningProgram.Run("gzip", [folder["words"]]);
        byte[] padded = [1, 2, .. File.ReadAllBytes(folder["words.gz"]), 3];

        // The range ends one byte early. That byte belongs to the gzip trailer, so the data must
        // be refused although the compressed texts are complete.
        Assert.False(GameEntry.Localization.ParseData(padded, 2, padded.Length - 4));
        app.ExpectComplaint("Can not parse dictionary bytes with exception");
        // Calls the helper directly with the full range. The last log line must then be the
        // compressed length, padded.Length - 3.
        Assert.True(GameEntry.Localization.Transform.Children[^1].SceneObject.GetComponent<CompressLocalizationHelper>()!
            .ReadData(ZolvicEntry.GetModule<ILocalizationManager>(), "words.bytes", padded, 2, padded.Length - 3, null));

        Assert.Equal((130, $"{padded.Length - 3}"), (GameEntry.Localization.GetString("hello").Length, app.Lines.Last()));
    }

    [Fact]
    public void EverySystemLanguageMapsToAFrameworkLanguage()
    {
        using var engine = new TestEngine();
        var helper = new CompressLocalizationHelper();

        // The assignment inside the first placeholder sets the device's language before the second
        // one reads the helper's answer. The query is lazy, so this happens one language at a
        // time.
        IEnumerable<string> pairs = Enum.GetValues<SystemLanguage>().Select(language => $"{Device.Language = language}>{helper.SystemLanguage}");
        // Keeps the pairs whose two names differ; the remaining languages map to one of the same
        // name.
        string[] renamed = [.. pairs.Where(pair => pair.Split('>').Distinct().Count() > 1)];

        Assert.Equal(["Unknown>Unspecified", "Chinese>ChineseSimplified", "Hindi>English", "Portuguese>PortuguesePortugal"], renamed);
        Assert.Equal(50, (int)Language.Vietnamese);
    }

    /// <summary>
    /// With a comma as the decimal separator and a point for groups, parsing by the current culture
    /// would misread "1.5" and confuse cell separators with decimals. Spaces, signs and exponents
    /// are accepted, and ParseVector2 ignores a third part. Too few parts, an empty part, NaN,
    /// infinity or a number too large for a float is a FormatException, while a colour byte of 256
    /// overflows.
    /// </summary>
    [Fact]
    public void CellsParseTheSameUnderAGermanNumberFormat()
    {
        CultureInfo.CurrentCulture = new CultureInfo("") { NumberFormat = { NumberDecimalSeparator = ",", NumberGroupSeparator = "." } };

        Assert.Equal(new Vector2(1.5f, -20), DataTableExtension.ParseVector2(" 1.5 ,-2e1,ignored"));
        Assert.Equal(new Rect(0, 1, 1.5f, 2), DataTableExtension.ParseRect("0,1,1.5,2"));
        Assert.Equal(new Quaternion(1, 2, 3, 4), DataTableExtension.ParseQuaternion("1,2,3,4"));
        Assert.Equal(new Color32(255, 0, 1, 128), DataTableExtension.ParseColor32("255, 0,+1,128"));
        Assert.Throws<OverflowException>(() => DataTableExtension.ParseColor32("256,0,0,0"));
        Assert.Equal(new Color(0.5f, 0, 1, 0.25f), DataTableExtension.ParseColor("0.5,0,1,0.25"));
        Assert.All(
            ["1,2", "1,,2", "NaN,0,0", "0,-Infinity,0", "0,0,1e99"],
            cell => Assert.Throws<FormatException>(() => DataTableExtension.ParseVector3(cell)));
    }

    /// <summary>An id and a name; a row with the id 0 declines to be added.</summary>
    public sealed class TbItem : DataRowBase
    {
        private int m_Id;

        public override int Id => m_Id;

        public string Name { get; private set; } = "";

        /// <summary>
        /// The start index from the last binary parse, which lets a test see what the table passed
        /// in; text rows leave it at 0.
        /// </summary>
        public int Number { get; private set; }

        /// <summary>
        /// The tuple is evaluated from left to right, which keeps the id before the name, as they
        /// lie in the buffer. The buffer comes as user data, and the byte array and length are not
        /// used.
        /// </summary>
        public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            (m_Id, Name, Number) = (((RowBuffer)userData!).ReadInt(), ((RowBuffer)userData).ReadString(), startIndex);
            return m_Id != 0;
        }

        /// <summary>
        /// Unlike the binary form this accepts the id 0. A line without a tab or with a bad number
        /// throws, and the table reports the row.
        /// </summary>
        public override bool ParseDataRow(string dataRowString, object? userData)
        {
            (m_Id, Name) = (int.Parse(dataRowString.Split('\t')[0]), dataRowString.Split('\t')[1]);
            return true;
        }
    }
}
