using System.Security.Cryptography;
using System.Text;

namespace Kestro.Packages;

/// <summary>One file of a package: a bundle of the assets of one folder, or a raw file.</summary>
public sealed class BundleEntry : IChecksItself
{
    public const string BundleExtension = "bundle";

    /// <summary>The folder that the bundle was made from, or the raw file's own path.</summary>
    public required string Name = "";
    public string Extension = BundleExtension;
    public required long Size;

    /// <summary>The CRC-32 of the plain bytes.</summary>
    public required uint Crc;

    /// <summary>The SHA-256 of the file as it is stored, in lower-case hexadecimal.</summary>
    public required string Sha256 = "";
    public string[] Tags = [];
    public required string[] Assets = [];

    /// <summary>The name of the file on a content server and in the built-in data.</summary>
    public string FileName => $"{Sha256}.{Extension}";

    public string? FindMistake() =>
        !IsSha256(Sha256) ? "expected a SHA-256 of 64 hexadecimal digits"
        : Extension != BundleExtension && !PackageLayout.IsSafeName(Extension) ? $"expected an extension of {PackageLayout.NameRule}"
        : Size < 0 ? "expected a size of 0 or more"
        : null;

    internal static bool IsSha256(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);
}

/// <summary>One version of a package. As a file it is a line with a signature, followed by the JSON that was signed.</summary>
public sealed class Manifest
{
    /// <summary>A longer file is refused.</summary>
    public const int MaxLength = 64 * 1024 * 1024;

    public required string PackageName = "";
    public required string PackageVersion = "";

    /// <summary>Whether the files are stored as they are, one asset each, instead of in bundles.</summary>
    public bool IsRaw;
    public bool IsScrambled;
    public required BundleEntry[] Bundles = [];

    private Dictionary<string, BundleEntry> m_BundleByAsset = [];

    /// <summary>Reads a manifest file and makes sure that it is the one asked for.</summary>
    /// <param name="publicKeyPem">The key that must have signed it; null only for the built-in data, where that key itself lies.</param>
    public static Manifest Read(byte[] file, string package, string version, string? publicKeyPem)
    {
        string fileName = PackageLayout.ManifestFile(package, version);
        if (publicKeyPem != null && !IsSigned(file, publicKeyPem))
        {
            throw new InvalidDataException($"{fileName} does not carry a valid signature by this application's key.");
        }

        // Unknown members are skipped, so that a newer packer does not lock out the players that are installed.
        Manifest manifest = JsonValue.Parse(file.AsMemory(JsonStart(file)), fileName).Read<Manifest>(JsonRules.SkipUnknownMembers);
        return manifest.PackageName == package && manifest.PackageVersion == version
            ? manifest.Indexed()
            : throw new InvalidDataException($"{fileName} was made for package '{manifest.PackageName}', version '{manifest.PackageVersion}'.");
    }

    /// <summary>Whether a manifest file carries a valid signature by that key.</summary>
    public static bool IsSigned(byte[] file, string publicKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        int jsonStart = JsonStart(file);
        Span<byte> signature = stackalloc byte[64];
        return jsonStart is > 0 and < 100
            && Convert.TryFromBase64String(Encoding.ASCII.GetString(file, 0, jsonStart), signature, out int length)
            && key.VerifyData(file.AsSpan(jsonStart), signature[..length], HashAlgorithmName.SHA256);
    }

    /// <summary>The manifest as a signed file.</summary>
    public byte[] Sign(ECDsa key)
    {
        byte[] json = Encoding.UTF8.GetBytes(EngineJson.ToJson(this));
        return [.. Encoding.ASCII.GetBytes(Convert.ToBase64String(key.SignData(json, HashAlgorithmName.SHA256))), (byte)'\n', .. json];
    }

    public IEnumerable<BundleEntry> BundlesTagged(string tag) => Bundles.Where(bundle => bundle.Tags.Contains(tag));

    internal BundleEntry? BundleOf(string location) => m_BundleByAsset.GetValueOrDefault(location);

    internal Manifest Indexed()
    {
        m_BundleByAsset = new(Bundles.Sum(bundle => bundle.Assets.Length));
        foreach (BundleEntry bundle in Bundles)
        {
            foreach (string asset in bundle.Assets)
            {
                m_BundleByAsset[asset] = bundle;
            }
        }

        return this;
    }

    private static int JsonStart(byte[] file) => Array.IndexOf(file, (byte)'\n') + 1;
}
