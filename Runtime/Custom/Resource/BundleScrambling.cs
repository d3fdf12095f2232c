using System.Reflection;
using Kestro;
using Kestro.Packages;
using Zolvic;

namespace KXFramework;

/// <summary>Carries the build setting <c>BundleKey</c> into the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class BundleKeyAttribute(long key) : Attribute
{
    public static byte[] Code { get; } = Utility.Converter.GetBytes((int)typeof(BundleKeyAttribute).Assembly.GetCustomAttribute<BundleKeyAttribute>()!.Key);

    public long Key => key;
}

/// <summary>Scrambles the first 220 bytes of a bundle. It keeps casual tools out; signatures and hashes are what protect the player.</summary>
public class DefaultEncryption : IEncryptionService
{
    public EncryptionResult Encrypt(BuiltFile file)
    {
        byte[] bytes = File.ReadAllBytes(file.Path);
        return new EncryptionResult(true, bytes.Length > Utility.Encryption.QuickEncryptLength
            ? Utility.Encryption.GetQuickXorBytes(bytes, BundleKeyAttribute.Code)
            : Utility.Encryption.GetXorBytes(bytes, BundleKeyAttribute.Code));
    }
}

/// <summary>Opens bundles that <see cref="DefaultEncryption"/> has scrambled. It does not read raw files.</summary>
public class DefaultDecryption : IDecryptionService
{
    private const int ReadBufferSize = 1024;

    public DecryptionResult LoadAssetBundle(ScrambledFile file)
    {
        BundleStream stream = Open(file);
        return new DecryptionResult(stream, Bundle: Bundle.Open(stream, file.Crc, ReadBufferSize));
    }

    public DecryptionResult LoadAssetBundleAsync(ScrambledFile file)
    {
        BundleStream stream = Open(file);
        return new DecryptionResult(stream, Request: Bundle.OpenAsync(stream, file.Crc, ReadBufferSize));
    }

    public byte[] ReadFileData(ScrambledFile file) => throw new NotImplementedException();

    public string ReadFileText(ScrambledFile file) => throw new NotImplementedException();

    private static BundleStream Open(ScrambledFile file)
    {
        var stream = new BundleStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        stream.SetCode(BundleKeyAttribute.Code);
        return stream;
    }
}

/// <summary>A scrambled file that reads as plain bytes, in any order and by any means.</summary>
public class BundleStream : FileStream
{
    private byte[]? m_Code;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    public void SetCode(byte[] code) => m_Code = code;

    // For a derived file stream, the span and asynchronous reads all end in this one.
    public override int Read(byte[] buffer, int offset, int count)
    {
        int read = base.Read(buffer, offset, count);
        long start = Position - read;
        for (int i = 0; i < read && start + i < Utility.Encryption.QuickEncryptLength; i++)
        {
            buffer[offset + i] ^= CodeAt(start + i);
        }

        return read;
    }

    public override int ReadByte()
    {
        int value = base.ReadByte();
        return value >= 0 && Position <= Utility.Encryption.QuickEncryptLength ? value ^ CodeAt(Position - 1) : value;
    }

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        byte[] buffer = new byte[bufferSize];
        for (int read; (read = Read(buffer, 0, buffer.Length)) > 0;)
        {
            destination.Write(buffer, 0, read);
        }
    }

    private byte CodeAt(long position) => Check.NotNull(m_Code, "Code is invalid.")[position % m_Code.Length];
}
