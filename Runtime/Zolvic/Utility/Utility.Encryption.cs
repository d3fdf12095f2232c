using System.Diagnostics.CodeAnalysis;

namespace Zolvic;

public static partial class Utility
{
    /// <summary>XOR with a repeating code. It hides data from a casual look and is no cryptography. Null bytes give null.</summary>
    public static class Encryption
    {
        /// <summary>How many leading bytes the quick forms touch.</summary>
        public const int QuickEncryptLength = 220;

        public static int GetQuickEncryptLen() => QuickEncryptLength;

        [return: NotNullIfNotNull(nameof(bytes))]
        public static byte[]? GetQuickXorBytes(byte[]? bytes, byte[] code) => GetXorBytes(bytes, 0, QuickEncryptLength, code);

        [return: NotNullIfNotNull(nameof(bytes))]
        public static byte[]? GetXorBytes(byte[]? bytes, byte[] code) => GetXorBytes(bytes, 0, bytes?.Length ?? 0, code);

        /// <summary>A copy of all the bytes, with the range XORed.</summary>
        [return: NotNullIfNotNull(nameof(bytes))]
        public static byte[]? GetXorBytes(byte[]? bytes, int startIndex, int length, byte[] code)
        {
            byte[]? copy = (byte[]?)bytes?.Clone();
            GetSelfXorBytes(copy, startIndex, length, code);
            return copy;
        }

        public static void GetQuickSelfXorBytes(byte[]? bytes, byte[] code) => GetSelfXorBytes(bytes, 0, QuickEncryptLength, code);

        public static void GetSelfXorBytes(byte[]? bytes, byte[] code) => GetSelfXorBytes(bytes, 0, bytes?.Length ?? 0, code);

        /// <summary>XORs a range in place. The code byte follows the index in the array, not the offset in the range.</summary>
        public static void GetSelfXorBytes(byte[]? bytes, int startIndex, int length, byte[] code)
        {
            if (bytes == null)
            {
                return;
            }

            if (Check.NotNull(code, "Code is invalid.").Length == 0)
            {
                throw new ZolvicException("Code length is invalid.");
            }

            Check.Range(bytes, startIndex, length, "Start index or length is invalid.");
            for (int i = startIndex; i < startIndex + length; i++)
            {
                bytes[i] ^= code[i % code.Length];
            }
        }
    }
}
