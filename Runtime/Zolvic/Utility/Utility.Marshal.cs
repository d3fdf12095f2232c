using NativeMarshal = System.Runtime.InteropServices.Marshal;

namespace Zolvic;

public static partial class Utility
{
    /// <summary>Structures to bytes, through one native scratch block; main thread only.</summary>
    public static class Marshal
    {
        private static nint s_CachedHGlobalPtr;

        /// <summary>The size of the scratch block; 0 when there is none.</summary>
        public static int CachedHGlobalSize { get; private set; }

        public static byte[] StructureToBytes<T>(T structure)
            where T : struct
        {
            byte[] bytes = new byte[NativeMarshal.SizeOf<T>()];
            if (CachedHGlobalSize < bytes.Length)
            {
                FreeCachedHGlobal();
                s_CachedHGlobalPtr = NativeMarshal.AllocHGlobal(bytes.Length);
                CachedHGlobalSize = bytes.Length;
            }

            // Zeroed first, so that padding never shows what the block held before.
            NativeMarshal.Copy(bytes, 0, s_CachedHGlobalPtr, bytes.Length);
            NativeMarshal.StructureToPtr(structure, s_CachedHGlobalPtr, fDeleteOld: false);
            NativeMarshal.Copy(s_CachedHGlobalPtr, bytes, 0, bytes.Length);
            NativeMarshal.DestroyStructure<T>(s_CachedHGlobalPtr);
            return bytes;
        }

        public static void FreeCachedHGlobal()
        {
            NativeMarshal.FreeHGlobal(s_CachedHGlobalPtr);
            s_CachedHGlobalPtr = 0;
            CachedHGlobalSize = 0;
        }
    }
}
