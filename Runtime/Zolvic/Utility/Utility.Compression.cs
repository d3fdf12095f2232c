namespace Zolvic;

public static partial class Utility
{
    /// <summary>Compression through a replaceable helper. A form that returns an array returns null when the helper reports failure.</summary>
    public static class Compression
    {
        private const string NoBytes = "Bytes is invalid.";

        private static ICompressionHelper? s_CompressionHelper;

        public interface ICompressionHelper
        {
            bool Compress(byte[] bytes, int offset, int length, Stream compressedStream);

            bool Compress(Stream stream, Stream compressedStream);

            bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream);

            bool Decompress(Stream stream, Stream decompressedStream);
        }

        public static void SetCompressionHelper(ICompressionHelper? compressionHelper) => s_CompressionHelper = compressionHelper;

        public static byte[]? Compress(byte[] bytes) => Collect(output => Compress(bytes, 0, Check.NotNull(bytes, NoBytes).Length, output));

        public static bool Compress(byte[] bytes, int offset, int length, Stream compressedStream)
        {
            ICompressionHelper helper = HelperFor(bytes, offset, length);
            Check.NotNull(compressedStream, "Compressed stream is invalid.");
            return ZolvicException.Wrapping("Can not compress with exception '{0}'.", () => helper.Compress(bytes, offset, length, compressedStream));
        }

        public static byte[]? Decompress(byte[] bytes) => Decompress(bytes, 0, Check.NotNull(bytes, NoBytes).Length);

        public static byte[]? Decompress(byte[] bytes, int offset, int length) => Collect(output => Decompress(bytes, offset, length, output));

        public static bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream)
        {
            ICompressionHelper helper = HelperFor(bytes, offset, length);
            Check.NotNull(decompressedStream, "Decompressed stream is invalid.");
            return ZolvicException.Wrapping("Can not decompress with exception '{0}'.", () => helper.Decompress(bytes, offset, length, decompressedStream));
        }

        private static ICompressionHelper HelperFor(byte[] bytes, int offset, int length)
        {
            Check.NotNull(s_CompressionHelper, "Compressed helper is invalid.");
            Check.Range(Check.NotNull(bytes, NoBytes), offset, length, "Offset or length is invalid.");
            return s_CompressionHelper;
        }

        private static byte[]? Collect(Func<Stream, bool> write)
        {
            using var output = new MemoryStream();
            return write(output) ? output.ToArray() : null;
        }
    }
}
