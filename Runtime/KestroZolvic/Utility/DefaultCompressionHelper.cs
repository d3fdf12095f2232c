using System.IO.Compression;
using Zolvic;

namespace KestroZolvic.Runtime;

/// <summary>gzip with a fixed time field, so that equal input gives equal bytes. Output is written only when all went well.</summary>
public class DefaultCompressionHelper : Utility.Compression.ICompressionHelper
{
    private const int TimeFieldOffset = 4;

    // GZipStream takes a stream that is cut short for a finished one. It reads on into a second member only after a whole
    // first, though, so one is appended, and the input counts as complete when that member's contents come out last.
    private static readonly byte[] s_EndMark = [.. "end of data, end of data, end of data, end of data"u8];
    private static readonly byte[] s_EndMember = Pack(new MemoryStream(s_EndMark));

    private static ReadOnlySpan<byte> TimeField => [0x19, 0x86, 0x02, 0x20];

    // For no input GZipStream writes nothing at all.
    private static ReadOnlySpan<byte> EmptyMember => [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public bool Compress(byte[] bytes, int offset, int length, Stream compressedStream) =>
        Try(() => compressedStream.Write(Pack(new MemoryStream(bytes, offset, length))));

    public bool Compress(Stream stream, Stream compressedStream) => Try(() => compressedStream.Write(Pack(stream)));

    public bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream) =>
        Try(() => decompressedStream.Write(Unpack(new MemoryStream(bytes, offset, length))));

    public bool Decompress(Stream stream, Stream decompressedStream) => Try(() => decompressedStream.Write(Unpack(stream)));

    private static byte[] Pack(Stream source)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            source.CopyTo(gzip);
        }

        byte[] packed = output.Length > 0 ? output.ToArray() : [.. EmptyMember];
        TimeField.CopyTo(packed.AsSpan(TimeFieldOffset));
        return packed;
    }

    private static ReadOnlySpan<byte> Unpack(Stream source)
    {
        using var input = new MemoryStream();
        source.CopyTo(input);
        bool isEmpty = input.Length == 0;
        input.Write(s_EndMember);
        input.Position = 0;

        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        ReadOnlySpan<byte> unpacked = output.GetBuffer().AsSpan(0, (int)output.Length);
        return !isEmpty && unpacked.EndsWith(s_EndMark) ? unpacked[..^s_EndMark.Length] : throw new InvalidDataException();
    }

    private static bool Try(Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
