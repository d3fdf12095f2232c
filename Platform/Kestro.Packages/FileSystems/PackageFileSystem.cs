using System.IO.Hashing;

namespace Kestro.Packages;

/// <summary>A place that holds manifests and files of one package. It is used from any thread.</summary>
internal abstract class PackageFileSystem(IDecryptionService? decryption)
{
    /// <summary>The manifest of that version, or null when it is not here.</summary>
    public abstract Manifest? FindManifest(string version);

    public abstract bool Contains(BundleEntry bundle);

    public abstract string PathOf(BundleEntry bundle);

    /// <summary>Opens a bundle, checking it unless that has been done; when <paramref name="blocking"/>, the task is complete on return.</summary>
    public virtual async Task<Bundle> OpenAsync(BundleEntry bundle, bool scrambled, bool blocking)
    {
        var file = FileStamp.Of(PathOf(bundle));
        uint? crc = null;
        if (!file.IsChecked)
        {
            CheckStoredBytes(bundle);
            crc = bundle.Crc;
        }

        Bundle opened = scrambled
            ? await UnscrambleAsync(new ScrambledFile(bundle.Name, file.Path, crc), blocking).ConfigureAwait(false)
            : Bundle.Open(File.OpenRead(file.Path), crc);
        file.MarkChecked();
        return opened;
    }

    /// <summary>Checks a raw file, unless that has been done, and returns its path.</summary>
    public virtual string OpenRaw(BundleEntry bundle)
    {
        var file = FileStamp.Of(PathOf(bundle));
        if (!file.IsChecked)
        {
            CheckRaw(bundle);
            file.MarkChecked();
        }

        return file.Path;
    }

    /// <summary>What this file system checks of a bundle ahead of its CRC.</summary>
    protected virtual void CheckStoredBytes(BundleEntry bundle)
    {
    }

    protected virtual void CheckRaw(BundleEntry bundle)
    {
        using FileStream file = File.OpenRead(PathOf(bundle));
        Bundle.CheckCrc(file, bundle.Crc);
    }

    private Task<Bundle> UnscrambleAsync(ScrambledFile file, bool blocking)
    {
        if (decryption == null)
        {
            throw new InvalidOperationException("The bundle is scrambled, and its file system has no decryption service.");
        }

        return blocking ? Task.FromResult(decryption.LoadAssetBundle(file).Bundle!) : decryption.LoadAssetBundleAsync(file).Request!;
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
