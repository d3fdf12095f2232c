// Copies the sample's content to the folder that the packer reads, turning the readable files into their shipped form:
//   Name_vtu.json        -> Name_vtu.bytes   a UI package, as it is
//   name.table.txt       -> name.bytes       an exporter table; the first line that is no comment gives the column types
//   Name.dictionary.txt  -> Name.bytes       a compressed dictionary, from columns 2 and 4
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

if (args is not [string source, string target])
{
    Console.Error.WriteLine("Usage: Exporter SOURCE TARGET");
    return 2;
}

(string Ending, string NewEnding, Func<string, byte[]> Export)[] rules =
[
    ("_vtu.json", "_vtu.bytes", File.ReadAllBytes),
    (".table.txt", ".bytes", ExportTable),
    (".dictionary.txt", ".bytes", ExportDictionary),
    ("", "", File.ReadAllBytes),
];

try
{
    foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
    {
        var rule = rules.First(candidate => file.EndsWith(candidate.Ending, StringComparison.Ordinal));
        string output = Path.Combine(target, Path.GetRelativePath(source, file))[..^rule.Ending.Length] + rule.NewEnding;
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllBytes(output, rule.Export(file));
    }

    return 0;
}
catch (InvalidDataException exception)
{
    Console.Error.WriteLine(exception.Message);
    return 1;
}

static Line[] ReadLines(string file) =>
    [.. File.ReadLines(file).Select((text, index) => new Line(file, index + 1, text.Split('\t'))).Where(line => line.Cells is not ([""] or [['#', ..], ..]))];

static byte[] ExportTable(string file)
{
    if (ReadLines(file) is not [Line types, .. Line[] rows])
    {
        throw new Line(file, 1, []).Mistake("expected a line of column types");
    }

    List<byte> bytes = [.. Compact(rows.Length)];
    foreach (Line row in rows)
    {
        foreach ((string type, string cell) in types.Cells.Zip(row.Expect(types.Cells.Length)))
        {
            bytes.AddRange(type switch
            {
                "int" when int.TryParse(cell, CultureInfo.InvariantCulture, out int number) => Compact(number),
                "int" => throw row.Mistake($"expected a whole number, not '{cell}'"),
                "string" => [.. Compact(Encoding.UTF8.GetByteCount(cell)), .. Encoding.UTF8.GetBytes(cell)],
                _ => throw types.Mistake($"expected the type int or string, not '{type}'"),
            });
        }
    }

    return [.. bytes];
}

static byte[] Compact(int value)
{
    byte[] bytes = new byte[5];
    BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(1), value);
    int following = (uint)value switch { < 1 << 7 => 0, < 1 << 14 => 1, < 1 << 21 => 2, < 1 << 28 => 3, _ => 4 };
    bytes[4 - following] |= (byte)(0xFF00 >> following);
    return bytes[(4 - following)..];
}

static byte[] ExportDictionary(string file)
{
    using var bytes = new MemoryStream();
    using (var pairs = new BinaryWriter(new GZipStream(bytes, CompressionLevel.SmallestSize)))
    {
        HashSet<string> keys = [""];
        foreach (Line line in ReadLines(file))
        {
            string[] cells = line.Expect(4);
            pairs.Write(keys.Add(cells[1]) ? cells[1] : throw line.Mistake($"the key '{cells[1]}' is empty or repeated"));
            pairs.Write(cells[3]);
        }
    }

    // For no input GZipStream writes nothing at all, which is not a gzip stream.
    return bytes.ToArray() is [_, ..] packed ? packed : Convert.FromHexString("1F8B08000000000000FF03000000000000000000");
}

internal sealed record Line(string File, int Number, string[] Cells)
{
    public string[] Expect(int count) => Cells.Length == count ? Cells : throw Mistake($"expected {count} columns separated by tabs, not {Cells.Length}");

    // In the form that builds and editors recognise.
    public InvalidDataException Mistake(string message) => new($"{Path.GetFullPath(File)}({Number}): error : {message}.");
}
