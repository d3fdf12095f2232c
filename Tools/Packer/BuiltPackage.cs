/*
 * Turns the content of one package into finished bundle files and describes them in a manifest.
 * The constructor does all the building: it collects the bundles, rejects untagged launcher
 * bundles, and fills in each bundle's checksum, size and hash while writing its file. ToManifest,
 * ContentVersion and CopyTo then rely on those values. CopyTo also reads the built files, so the
 * work folder must outlive the calls to it.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Kestro;
using Kestro.Packages;
using KXFramework;

namespace Packer;

/// <summary>The files of one package, built into a working folder.</summary>
internal sealed class BuiltPackage
{
    /// <summary>
    /// Owned by the caller, which creates and deletes it and may share it between packages.
    /// </summary>
    private readonly string m_WorkFolder;

    public BuiltPackage(ContentDescription content, ContentPackage package, string workFolder)
    {
        m_WorkFolder = workFolder;
        Description = package;
        Bundles = content.Collect(package);
        // One of the two tags is enough. This runs before the loop, so a bad launcher package
        // fails before any bundle is built.
        if (package.Type == PackageVersionInfo.LauncherPackageType
            && Array.Find(Bundles, bundle => !bundle.Tags.Intersect([ResourceGroup.LauncherCodeTag, ResourceGroup.LauncherAssetTag]).Any()) is { } untagged)
        {
            throw new InvalidDataException(
                $"'{untagged.Assets[0]}' of launcher package '{package.Name}' would never be downloaded: "
                + $"tag its folder {ResourceGroup.LauncherCodeTag} or {ResourceGroup.LauncherAssetTag}.");
        }

        foreach (BundleEntry bundle in Bundles)
        {
            // Videos go in as their raw file bytes; other bundles are packed from their assets.
            Build(bundle, package.IsVideo ? File.ReadAllBytes(Path.Combine(content.Root, bundle.Name)) : content.Pack(bundle));
        }
    }

    public ContentPackage Description { get; }

    public string Name => Description.Name;

    public BundleEntry[] Bundles { get; }

    /// <summary>A version that equal content shares and different content does not.</summary>
    public string ContentVersion => "builtin-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(EngineJson.ToJson(ToManifest("")))))[..16];

    /// <summary>
    /// ContentVersion hashes the manifest made here with a blank version, because a version cannot
    /// be part of its own input. It keeps 16 hex digits, which stand for 8 bytes of the hash.
    /// </summary>
    public Manifest ToManifest(string version) =>
        new() { PackageName = Name, PackageVersion = version, IsRaw = Description.IsVideo, IsScrambled = Description.IsScrambled, Bundles = Bundles };

    /// <summary>Copies the files that a folder lacks, or holds damaged, into it.</summary>
    /// <returns>A line that tells what the package holds and what of it is new.</returns>
    public string CopyTo(string folder, string version)
    {
        // Bundles may share a file name, and such a file is copied once. The array fixes the list
        // before copying starts, so the summary still counts what was missing beforehand.
        BundleEntry[] added = [.. Bundles.DistinctBy(bundle => bundle.FileName).Where(bundle => !Holds(folder, bundle))];
        foreach (BundleEntry bundle in added)
        {
            // The file takes its final name only after the full copy, so a failed copy is not
            // moved into place.
            using var partial = new PartialFile(Path.Combine(folder, bundle.FileName));
            using FileStream built = File.OpenRead(Path.Combine(m_WorkFolder, bundle.FileName));
            built.CopyTo(partial.Stream);
            partial.MoveIntoPlace();
        }

        return $"{Name} {version}: {Bundles.Length} bundles, {SizeOf(Bundles)}; new: {added.Length} bundles, {SizeOf(added)}";
    }

    /// <summary>
    /// Uses the invariant culture, so 1536 bytes read "1.5 KiB" on every machine.
    /// </summary>
    private static string SizeOf(BundleEntry[] bundles) => FormattableString.Invariant($"{bundles.Sum(bundle => bundle.Size) / 1024.0:N1} KiB");

    /// <summary>
    /// Compares the hash of the whole file, so a damaged file counts as missing and is copied
    /// again.
    /// </summary>
    private static bool Holds(string folder, BundleEntry bundle)
    {
        string path = Path.Combine(folder, bundle.FileName);
        using FileStream? file = File.Exists(path) ? File.OpenRead(path) : null;
        return file != null && Convert.ToHexStringLower(SHA256.HashData(file)) == bundle.Sha256;
    }

    private void Build(BundleEntry bundle, byte[] bytes)
    {
        // Taken from the plain bytes, before scrambling; Size and Sha256 below describe the bytes
        // as stored.
        bundle.Crc = Crc32.HashToUInt32(bytes);
        if (Description.IsScrambled)
        {
            // The encryption takes its input as a file, so the plain bytes go through a temporary
            // one.
            string plain = Path.Combine(m_WorkFolder, "plain");
            File.WriteAllBytes(plain, bytes);
            bytes = new DefaultEncryption().Encrypt(new BuiltFile(bundle.Name, plain)).Bytes;

            // Overwriting it instead would make some file systems flush it to disk each time.
            File.Delete(plain);
        }

        bundle.Size = bytes.Length;
        bundle.Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes));
        File.WriteAllBytes(Path.Combine(m_WorkFolder, bundle.FileName), bytes);
    }
}
