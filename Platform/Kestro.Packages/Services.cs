namespace Kestro.Packages;

/// <summary>Tells where the files of a package are served. It is asked on any thread.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}

/// <summary>A bundle file that has been built and is to be scrambled.</summary>
public readonly record struct BuiltFile(string BundleName, string Path);

public readonly record struct EncryptionResult(bool Encrypted, byte[] Bytes);

/// <summary>Scrambles bundles for the packer.</summary>
public interface IEncryptionService
{
    EncryptionResult Encrypt(BuiltFile file);
}

/// <summary>A scrambled file and the CRC-32 of its plain bytes, which is null when the file has been checked before.</summary>
public readonly record struct ScrambledFile(string BundleName, string Path, uint? Crc);

/// <summary>An opened bundle or the request that opens it, with the stream that it reads and owns.</summary>
public readonly record struct DecryptionResult(Stream Stream, Bundle? Bundle = null, Task<Bundle>? Request = null);

/// <summary>Opens scrambled files for the player. It is called on any thread.</summary>
public interface IDecryptionService
{
    DecryptionResult LoadAssetBundle(ScrambledFile file);

    DecryptionResult LoadAssetBundleAsync(ScrambledFile file);

    byte[] ReadFileData(ScrambledFile file);

    string ReadFileText(ScrambledFile file);
}
