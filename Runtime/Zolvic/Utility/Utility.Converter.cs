using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Zolvic;

public static partial class Utility
{
    /// <summary>Conversions between numbers, bytes and text.</summary>
    public static class Converter
    {
        /// <summary>The screen's pixels per inch, set by the root component.</summary>
        public static float ScreenDpi { get; set; }

        /// <summary>The four bytes of a value, least significant first.</summary>
        public static byte[] GetBytes(int value)
        {
            byte[] buffer = new byte[sizeof(int)];
            GetBytes(value, buffer, 0);
            return buffer;
        }

        /// <inheritdoc cref="GetBytes(int)"/>
        public static void GetBytes(int value, byte[] buffer, int startIndex)
        {
            Check.Range(Check.NotNull(buffer, "Buffer is invalid."), startIndex, sizeof(int), "Start index is invalid.");
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(startIndex), value);
        }

        /// <summary>Decodes a range as UTF-8; malformed bytes become U+FFFD.</summary>
        public static string GetString(byte[] value, int startIndex, int length) => GetString(value, startIndex, length, Encoding.UTF8);

        public static string GetString(byte[] value, int startIndex, int length, Encoding encoding)
        {
            Check.NotNull(value, "Value is invalid.");
            return Check.NotNull(encoding, "Encoding is invalid.").GetString(value, startIndex, length);
        }
    }

    public static class Path
    {
        /// <summary>The path with forward slashes for its backslashes.</summary>
        [return: NotNullIfNotNull(nameof(path))]
        public static string? GetRegularPath(string? path) => path?.Replace('\\', '/');
    }
}
