using System.IO.Hashing;

namespace Kestro.Packages;

/// <summary>A place that holds manifests and files of one package. It is used from any thread.</summary>
internal abstract class PackageFileSystem(IDecryptionService? decryption)
{
    /// <summary>The manifest of that version, or null when it is not here.</summary>
    public abstract Manifest? FindManifest(string version);

    public abstract bool Contains(BundleEntry bundle);

    public abstract string PathOf(BundleEntry bundle);

    /// <summary>Opens a bundle; when <paramref name="blocking"/>, the task is complete on return.</summary>
    public virtual Task<Bundle> OpenAsync(BundleEntry bundle, bool scrambled, bool blocking)
    {
        if (!scrambled)
        {
            return Task.FromResult(Bundle.Open(File.OpenRead(PathOf(bundle)), bundle.Crc));
        }

        if (decryption == null)
        {
            throw new InvalidOperationException("The bundle is scrambled, and its file system has no decryption service.");
        }

        var file = new ScrambledFile(bundle.Name, PathOf(bundle), bundle.Crc);
        return blocking ? Task.FromResult(decryption.LoadAssetBundle(file).Bundle!) : decryption.LoadAssetBundleAsync(file).Request!;
    }

    /// <summary>Checks a raw file and returns its path.</summary>
    public virtual string OpenRaw(BundleEntry bundle)
    {
        using FileStream file = File.OpenRead(PathOf(bundle));
        Bundle.CheckCrc(file, bundle.Crc);
        return file.Name;
    }
}

internal sealed class BuiltInFileSystem(string package, IDecryptionService? decryption, bool copiesManifest) : PackageFileSystem(decryption)
{
    private readonly string m_Folder = Path.Combine(Device.DataFolder, PackageLayout.BuiltInFolder, package);

    public bool CopiesManifest => copiesManifest;

    public bool Exists => Directory.Exists(m_Folder);

    private HashSet<string?> FileNames => field ??= Exists ? [.. Directory.GetFiles(m_Folder).Select(Path.GetFileName)] : [];

    /// <summary>The path of the manifest that was installed, or null for a package that exists only on the server.</summary>
    public string? InstalledManifest => Exists ? Directory.GetFiles(m_Folder, "*" + PackageLayout.ManifestExtension).FirstOrDefault() : null;

    public override Manifest? FindManifest(string version)
    {
        string path = Path.Combine(m_Folder, PackageLayout.ManifestFile(package, version));
        return File.Exists(path) ? Manifest.Read(File.ReadAllBytes(path), package, version, publicKeyPem: null) : null;
    }

    public override bool Contains(BundleEntry bundle) => FileNames.Contains(bundle.FileName);

    public override string PathOf(BundleEntry bundle) => Path.Combine(m_Folder, bundle.FileName);
}

/// <summary>Simulates a build: bundles are put together in memory from the content folder whenever they are opened.</summary>
internal sealed class EditorFileSystem(string package, string contentFolder) : PackageFileSystem(null)
{
    private readonly ContentDescription m_Content = ContentDescription.Load(contentFolder);

    public override Manifest? FindManifest(string version) => Array.Find(m_Content.Packages, listed => listed.Name == package) is { } found
        ? new Manifest { PackageName = package, PackageVersion = version, IsRaw = found.IsVideo, Bundles = m_Content.Collect(found) }.Indexed()
        : null;

    public override bool Contains(BundleEntry bundle) => true;

    public override string PathOf(BundleEntry bundle) => Path.GetFullPath(Path.Combine(contentFolder, bundle.Name));

    public override Task<Bundle> OpenAsync(BundleEntry bundle, bool scrambled, bool blocking)
    {
        byte[] packed = m_Content.Pack(bundle);
        return Task.FromResult(Bundle.Open(new MemoryStream(packed), Crc32.HashToUInt32(packed)));
    }

    public override string OpenRaw(BundleEntry bundle) => PathOf(bundle);
}
