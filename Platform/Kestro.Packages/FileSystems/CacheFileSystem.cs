using System.Security.Cryptography;

namespace Kestro.Packages;

/// <summary>A folder of files from a content server. Nothing enters it or leaves it for the game without being verified.</summary>
internal sealed class CacheFileSystem(string package, string folder, IRemoteServices remote, IDecryptionService? decryption)
    : PackageFileSystem(decryption)
{
    private const string InstallMarker = "installed";

    private readonly string m_PublicKeyPath = Path.Combine(Device.DataFolder, PackageLayout.BuiltInFolder, PackageLayout.PublicKeyFile);

    public bool KeepsExtensions { get; init; }

    public InstallClearMode ClearMode { get; init; }

    /// <summary>Tidies up after killed runs and new installs. A cache that can not be written must not keep the game from starting.</summary>
    public void Prepare(BuiltInFileSystem? builtIn)
    {
        PartialFile.RemoveLeftovers(folder, "*");
        try
        {
            if (builtIn?.InstalledManifest is { } installed)
            {
                NoteInstall(installed, builtIn.CopiesManifest);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"Can not write the cache of package '{package}': {exception.Message}");
        }
    }

    public override Manifest? FindManifest(string version)
    {
        string path = Path.Combine(folder, PackageLayout.ManifestFile(package, version));
        try
        {
            return File.Exists(path) ? ReadSigned(File.ReadAllBytes(path), version) : null;
        }
        catch (InvalidDataException exception)
        {
            EngineConsole.Warning($"A cached manifest is dropped: {exception.Message}");
            File.Delete(path);
            return null;
        }
    }

    // The length tells a file that a power cut has emptied; its contents are checked when it is opened.
    public override bool Contains(BundleEntry bundle) => new FileInfo(PathOf(bundle)) is { Exists: true } file && file.Length == bundle.Size;

    // A file counts under either name, since the package may have had other parameters when it was fetched.
    public override string PathOf(BundleEntry bundle)
    {
        string own = PathOf(bundle, KeepsExtensions), other = PathOf(bundle, !KeepsExtensions);
        return !File.Exists(own) && File.Exists(other) ? other : own;
    }

    /// <summary>Fetches a manifest from either host, and keeps it.</summary>
    public async Task<Manifest> FetchManifestAsync(string version, TimeSpan silence, CancellationToken cancel)
    {
        string fileName = PackageLayout.ManifestFile(package, version);
        Manifest? manifest = null;
        async Task FetchFrom(string url)
        {
            byte[] file = await new Transfer(url, Manifest.MaxLength, silence).ReadAllAsync(cancel);
            manifest = ReadSigned(file, version);
            PartialFile.Write(Path.Combine(folder, fileName), file);
        }

        try
        {
            await ContentHosts.FetchAsync(remote, fileName, retries: 0, FetchFrom, cancel);
            return manifest!;
        }
        catch (IOException exception)
        {
            throw new IOException($"Can not get version '{version}' of package '{package}'. {exception.Message}", exception);
        }
    }

    /// <summary>Fetches one file from either host.</summary>
    /// <param name="received">Gets the bytes as they arrive, and those of a failed try again as a negative count.</param>
    public Task FetchAsync(BundleEntry bundle, int retries, TimeSpan silence, Action<long>? received, CancellationToken cancel)
    {
        return ContentHosts.FetchAsync(remote, bundle.FileName, retries, FetchFrom, cancel);

        async Task FetchFrom(string url)
        {
            using var partial = new PartialFile(PathOf(bundle));
            try
            {
                await CopyVerifiedAsync(new Transfer(url, bundle.Size, silence), bundle, partial, received, cancel);
                partial.MoveIntoPlace();
            }
            catch
            {
                received?.Invoke(-partial.Stream.Position);
                throw;
            }
        }
    }

    /// <summary>Deletes every cached bundle and raw file but the given ones and those in use.</summary>
    public void ClearAllBut(IEnumerable<BundleEntry> bundles)
    {
        HashSet<string> kept = [.. bundles.Select(bundle => bundle.Sha256)];
        foreach (string path in Directory.Exists(folder) ? Directory.GetFiles(folder) : [])
        {
            if (HashOfCachedFile(path) is { } hash && !kept.Contains(hash))
            {
                PartialFile.DeleteUnlessInUse(path);
            }
        }
    }

    protected override void CheckStoredBytes(BundleEntry bundle) => VerifyOrDrop(bundle);

    protected override void CheckRaw(BundleEntry bundle) => VerifyOrDrop(bundle);

    /// <summary>Null for any other file. One that is being written has further parts to its name.</summary>
    private static string? HashOfCachedFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return BundleEntry.IsSha256(name) ? name : null;
    }

    private static async Task CopyVerifiedAsync(Transfer transfer, BundleEntry bundle, PartialFile partial, Action<long>? received, CancellationToken cancel)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        await transfer.CopyToAsync(
            chunk =>
            {
                partial.Stream.Write(chunk);
                hash.AppendData(chunk);
                received?.Invoke(chunk.Length);
            },
            cancel);

        if (partial.Stream.Position != bundle.Size)
        {
            throw new IOException($"{transfer.Url}: The reply ended after {partial.Stream.Position} of {bundle.Size} bytes.");
        }

        if (Convert.ToHexStringLower(hash.GetCurrentHash()) != bundle.Sha256)
        {
            throw new IOException($"{transfer.Url}: The reply does not have the SHA-256 that the manifest gives.");
        }
    }

    private string PathOf(BundleEntry bundle, bool withExtension) => Path.Combine(folder, withExtension ? bundle.FileName : bundle.Sha256);

    private Manifest ReadSigned(byte[] file, string version) => Manifest.Read(file, package, version, File.ReadAllText(m_PublicKeyPath));

    private void NoteInstall(string installedManifest, bool copy)
    {
        string name = Path.GetFileName(installedManifest);
        string marker = Path.Combine(folder, InstallMarker);
        string? earlier = File.Exists(marker) ? File.ReadAllText(marker) : null;
        if (earlier == name)
        {
            return;
        }

        if (earlier != null && ClearMode == InstallClearMode.Manifests)
        {
            Array.ForEach(Directory.GetFiles(folder, "*" + PackageLayout.ManifestExtension), File.Delete);
        }

        if (copy)
        {
            PartialFile.Write(Path.Combine(folder, name), File.ReadAllBytes(installedManifest));
        }

        PartialFile.Write(marker, System.Text.Encoding.UTF8.GetBytes(name));
    }

    // Only a wrong hash drops a file. One that is right and still does not open would be fetched, and fail, for ever.
    private void VerifyOrDrop(BundleEntry bundle)
    {
        using (FileStream file = File.OpenRead(PathOf(bundle)))
        {
            if (Convert.ToHexStringLower(SHA256.HashData(file)) == bundle.Sha256)
            {
                return;
            }
        }

        File.Delete(PathOf(bundle));
        throw new InvalidDataException(
            "The cached file does not have the SHA-256 that the manifest gives. It was dropped, and the next update fetches it again.");
    }
}
