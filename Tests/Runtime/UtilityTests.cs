/*
 * Checks the static helpers for logging, text, JSON, compression, XOR, line reading and
 * marshalling. Several of them hand their work to a helper object that is installed through a
 * setter and held statically, so a test installs the helper it needs before the call. Where it
 * matters, the behaviour without a helper is checked as well.
 */
using System.IO.Compression;
using System.Reflection;
using Kestro.Code;

namespace Tests;

public class UtilityTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("ENABLE_LOG", "DIWEF")]
    [InlineData("ENABLE_DEBUG_LOG", "D")]
    [InlineData("ENABLE_INFO_LOG", "I")]
    [InlineData("ENABLE_WARNING_LOG", "W")]
    [InlineData("ENABLE_ERROR_LOG", "E")]
    [InlineData("ENABLE_FATAL_LOG", "F")]
    [InlineData("ENABLE_DEBUG_AND_ABOVE_LOG", "DIWEF")]
    [InlineData("ENABLE_INFO_AND_ABOVE_LOG", "IWEF")]
    [InlineData("ENABLE_WARNING_AND_ABOVE_LOG", "WEF")]
    [InlineData("ENABLE_ERROR_AND_ABOVE_LOG", "EF")]
    [InlineData("ENABLE_FATAL_AND_ABOVE_LOG", "F")]
    public void ALogCallThatIsSwitchedOffDoesNotEvaluateItsArguments(string define, string evaluated)
    {
        using var engine = new TestEngine();
        // The symbol takes effect when the calling code is compiled, so the calls are compiled
        // here with just the row's symbol defined. Each argument appends its letter when it is
        // evaluated, and the returned string shows which calls remained.
        byte[] image = HotCode.Compile("Switches", """
            public static class Calls
            {
                public static string Run()
                {
                    string seen = "";
                    Log.Debug(seen += "D"); Log.Info((object)(seen += "I"));
                    Log.Warning("{0}", seen += "W"); Log.Error("{0}{1}", 1, seen += "E"); Log.Fatal(seen += "F");
                    return seen;
                }
            }
            """, define);

        Assert.Equal(evaluated, CodeRuntime.Load(image).GetType("Calls")!.GetMethod("Run")!.Invoke(null, null));
    }

    [Fact]
    public void TheDefaultLogHelperWritesEachLevelAndThrowsAFatalLine()
    {
        using var engine = new TestEngine();
        // The null format would be refused if it were looked at; with no helper the call returns
        // before that and does not throw either.
        Log.Fatal(null!, "without a helper nothing is even formatted");
        ZolvicLog.SetLogHelper(new DefaultLogHelper());

        // A message without arguments is not formatted, so its braces come out as they are.
        Log.Debug("grey {0}");
        // Sixteen arguments, so index 15 is the last; 255 becomes "ff" and the null leaves nothing
        // behind.
        Log.Error("{0:x2} {15}{1}", 255, (string?)null, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, "last");
        Expect.Refused("fatal", () => Log.Fatal("fatal"));
        Expect.Refused("Format is invalid.", () => Log.Info(null!, 1));

        // The fatal line is missing here because it was thrown instead of written.
        Assert.Equal(["<color=#888888>grey {0}</color>", "ff last"], engine.Lines);
        Assert.Equal(["ff last"], engine.TakeComplaints());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FormattingNestsAndTakesAnArrayAsOneArgument(bool withHelper)
    {
        Utility.Text.SetTextHelper(withHelper ? new DefaultTextHelper() : null);

        // The argument's ToString formats while the outer call is still under way, so a buffer
        // shared by both would spoil the outer text.
        Assert.Equal("outer <1> end", Utility.Text.Format("outer {0} end", new Nesting()));
        // The array must arrive as a single argument; spread out, it would give "a".
        Assert.Equal("System.String[]", Utility.Text.Format("{0}", new[] { "a" }));
        Assert.Throws<FormatException>(() => Utility.Text.Format("{1}", 0));
    }

    [Fact]
    public void AnInstalledTextHelperGetsEveryFormat()
    {
        Utility.Text.SetTextHelper(DispatchProxy.Create<Utility.Text.ITextHelper, Joining>());
        string[] texts = [Utility.Text.Format("a", 1), Utility.Text.Format("b", 1, 2)];
        // Takes the proxy out again, as it would otherwise answer later format calls.
        Utility.Text.SetTextHelper(null);

        Assert.Equal(["a+1", "b+1+2"], texts);
    }

    [Fact]
    public void AHelpersFrameworkExceptionPassesAndAnyOtherIsWrapped()
    {
        Utility.Json.SetJsonHelper(null);
        Expect.Refused("JSON helper is invalid.", () => Utility.Json.ToJson(1));

        Utility.Json.SetJsonHelper(new DefaultJsonHelper());
        Assert.Equal(3, Assert.IsType<LatestVersionInfo>(Utility.Json.ToObject(typeof(LatestVersionInfo), """{"BuildVersion":3}""")).BuildVersion);
        Expect.Refused("Object type is invalid.", () => Utility.Json.ToObject(null!, "{}"));
        ZolvicException wrapped = Assert.Throws<ZolvicException>(() => Utility.Json.ToObject<LatestVersionInfo>("{"));
        var cause = Assert.IsType<InvalidDataException>(wrapped.InnerException);
        // The exception's text includes its stack trace, so only the beginning of the message is
        // compared.
        Assert.Equal($"Can not convert to object with exception '{cause}'."[..110], wrapped.Message[..110]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void CompressionWritesPlainGzipWhereTheStreamStandsAndRefusesEveryCutOfIt(int length)
    {
        Utility.Compression.SetCompressionHelper(new DefaultCompressionHelper());
        // Half noise and half zeros, so the data has a part that hardly compresses and one that
        // does.
        byte[] plain = [.. TestContent.Noise(length), .. new byte[length]];
        using var stream = new MemoryStream();
        stream.Write("earlier bytes"u8);

        // The stream stands behind its first 13 bytes, which have to stay untouched.
        Assert.True(Utility.Compression.Compress(plain, 0, plain.Length, stream));

        Assert.Equal("earlier bytes"u8, stream.ToArray().AsSpan(0, 13));
        byte[] packed = stream.ToArray()[13..];
        Assert.Equal(Expect.Hex("1F 8B 08 00 19 86 02 20"), packed[..8]);
        using var unpacked = new MemoryStream();
        new GZipStream(new MemoryStream(packed), CompressionMode.Decompress).CopyTo(unpacked);
        Assert.Equal(plain, unpacked.ToArray());
        // Two gzip blocks in a row must unpack as one continuous result.
        Assert.Equal([.. plain, .. plain], Utility.Compression.Decompress([.. packed, .. packed])!);
        // Each shorter length, from 0 to one byte less than the whole, gives null and not a
        // partial result.
        Assert.All(Enumerable.Range(0, packed.Length), cut => Assert.Null(Utility.Compression.Decompress(packed, 0, cut)));
        // Offset 1 plus this length overflows an int, so a check that simply adds the two would
        // let it through.
        Expect.Refused("Offset or length is invalid.", () => Utility.Compression.Decompress(packed, 1, int.MaxValue));
    }

    [Fact]
    public void XorFollowsTheArrayIndexAndTheQuickFormStopsAt220()
    {
        byte[] code = Utility.Converter.GetBytes(0x04030201);

        // The code bytes are 01 02 03 04 and are picked by position in the array, not by distance
        // from the start: index 3 takes 04 and index 4 wraps round to 01.
        Assert.Equal(Expect.Hex("00 00 00 04 01 00"), Utility.Encryption.GetXorBytes(new byte[6], 3, 2, code));
        // Indexes 218 and 219 take 03 and 04, since 218 modulo 4 is 2; index 220 is left alone. An
        // array shorter than 220 is refused.
        Assert.Equal(Expect.Hex("03 04 00"), Utility.Encryption.GetQuickXorBytes(new byte[221], code)[218..]);
        // A null array returns null before the code is checked.
        Assert.Null(Utility.Encryption.GetXorBytes(null, null!));
        Expect.Refused("Start index or length is invalid.", () => Utility.Encryption.GetQuickXorBytes(new byte[219], code));
        Expect.Refused("Code length is invalid.", () => Utility.Encryption.GetXorBytes([], []));
    }

    [Theory]
    [InlineData("a\r\n\nb", "a@3 b@5 @5")]
    [InlineData("\n\n", "@2")]
    [InlineData("a\rb\n", "a@2 b@4 @4")]
    public void ReadLineSkipsEmptyLines(string text, string expected)
    {
        List<string> reads = [];
        int position = 0;
        for (string? line = ""; line != null;)
        {
            // The assignment is evaluated before the position, so each entry shows where the read
            // ended. The final null read is recorded too, as an empty name.
            reads.Add($"{line = text.ReadLine(ref position)}@{position}");
        }

        Assert.Equal(expected, string.Join(' ', reads));
    }

    [Fact]
    public void ShutdownFreesTheScratchBlock()
    {
        Assert.Equal(Expect.Hex("FE FF FF FF"), Utility.Marshal.StructureToBytes(-2));
        // The conversion leaves its unmanaged block of 4 bytes cached for later calls, until the
        // shutdown releases it.
        Assert.Equal(4, Utility.Marshal.CachedHGlobalSize);
        ZolvicEntry.Shutdown();
        Assert.Equal(0, Utility.Marshal.CachedHGlobalSize);
    }

    /// <summary>
    /// DispatchProxy derives a type from this class at run time, so it can not be sealed.
    /// </summary>
    public class Joining : DispatchProxy
    {
        protected override object Invoke(MethodInfo? targetMethod, object?[]? args) => string.Join('+', args!);
    }

    private sealed class Nesting
    {
        public override string ToString() => Utility.Text.Format("<{0}>", 1);
    }
}
