using System.IO.Hashing;
using System.Text;

namespace Kestro;

/// <summary>Several asset files in one: a marker, the number of files, each file's path and length, then their contents in that order.</summary>
public sealed class Bundle : IDisposable
{
    private const uint Marker = 0x3142534B; // "KSB1"

    private readonly Stream m_Stream;
    private readonly Dictionary<string, Entry> m_Entries = [];

    private Bundle(Stream stream)
    {
        m_Stream = stream;
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (reader.ReadUInt32() != Marker)
        {
            throw new InvalidDataException("The file is not a bundle.");
        }

        long offset = 0;
        for (uint count = reader.ReadUInt32(); count > 0; count--)
        {
            string path = Encoding.UTF8.GetString(reader.ReadBytes(reader.ReadUInt16()));
            var entry = new Entry(offset, reader.ReadUInt32());
            offset += entry.Length;
            m_Entries[path] = entry;
        }

        ContentStart = stream.Position;
        if (ContentStart + offset != stream.Length)
        {
            throw new InvalidDataException("The bundle's table of contents does not match its length.");
        }
    }

    private long ContentStart { get; }

    /// <summary>Checks a seekable stream against its CRC-32 and opens it. The bundle owns the stream, also when opening fails.</summary>
    /// <param name="crc">Null for a file that has been checked before.</param>
    public static Bundle Open(Stream stream, uint? crc, int readBufferSize = 64 * 1024)
    {
        try
        {
            if (crc is { } expected)
            {
                CheckCrc(stream, expected, readBufferSize);
            }

            stream.Position = 0;
            return new Bundle(stream);
        }
        catch (EndOfStreamException)
        {
            stream.Dispose();
            throw new InvalidDataException("The bundle ends inside its table of contents.");
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Runs <see cref="Open"/> on the thread pool.</summary>
    public static Task<Bundle> OpenAsync(Stream stream, uint? crc, int readBufferSize = 64 * 1024) => Task.Run(() => Open(stream, crc, readBufferSize));

    /// <summary>Reads a stream to its end and throws unless it has that CRC-32.</summary>
    public static void CheckCrc(Stream stream, uint crc, int readBufferSize = 64 * 1024)
    {
        var actual = new Crc32();
        byte[] buffer = new byte[readBufferSize];
        for (int count; (count = stream.Read(buffer, 0, buffer.Length)) > 0;)
        {
            actual.Append(buffer.AsSpan(0, count));
        }

        if (actual.GetCurrentHashAsUInt32() != crc)
        {
            throw new InvalidDataException($"CRC mismatch: expected {crc:x8}, found {actual.GetCurrentHashAsUInt32():x8}.");
        }
    }

    /// <summary>Writes a bundle of the given assets; equal input gives equal bytes.</summary>
    public static void Write(Stream output, IReadOnlyList<(string Path, byte[] Contents)> assets)
    {
        using var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        writer.Write(Marker);
        writer.Write(assets.Count);
        foreach ((string path, byte[] contents) in assets)
        {
            byte[] name = Encoding.UTF8.GetBytes(path);
            writer.Write(checked((ushort)name.Length));
            writer.Write(name);
            writer.Write(contents.Length);
        }

        foreach ((_, byte[] contents) in assets)
        {
            writer.Write(contents);
        }
    }

    /// <summary>The contents of one asset; any thread may call it.</summary>
    public byte[] Read(string path)
    {
        Entry entry = m_Entries.GetValueOrDefault(path) ?? throw new InvalidDataException($"The bundle does not hold '{path}'.");
        byte[] contents = new byte[entry.Length];
        lock (m_Entries)
        {
            m_Stream.Position = ContentStart + entry.Offset;
            m_Stream.ReadExactly(contents);
        }

        return contents;
    }

    public void Dispose() => m_Stream.Dispose();

    private sealed record Entry(long Offset, uint Length);
}
