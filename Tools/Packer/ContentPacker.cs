/*
 * Builds the packages of a content folder and writes them out, either as data that ships with the
 * player or as a release on a server. Both public methods hand their output step to Build, which
 * loads the key, builds every package in a temporary folder, runs the step and removes the folder.
 * WriteBuiltIn makes its folder hold just the current files. Publish adds beside earlier releases,
 * after checking that the key and the version fit them.
 */
using System.Security.Cryptography;
using System.Text;
using Kestro;
using Kestro.Packages;
using KXFramework;

namespace Packer;

/// <summary>Packs a content folder. Everything is built and checked before the first file of the output is touched.</summary>
/// <param name="report">Gets a line per package.</param>
public sealed class ContentPacker(string contentFolder, string keyPath, TextWriter report)
{
    private const string DocumentFile = "LatestVersion.json";

    /// <summary>
    /// Loaded on construction, so a bad description fails before either method is called.
    /// </summary>
    private readonly ContentDescription m_Content = ContentDescription.Load(contentFolder);

    /// <summary>Writes a read-only data folder, and removes what an earlier call left in it.</summary>
    public void WriteBuiltIn(string dataFolder) => Build((packages, key) =>
    {
        string root = Path.Combine(dataFolder, PackageLayout.BuiltInFolder);
        // Paths that survive the final sweep. They are compared as plain strings with what
        // GetFiles returns, so each must be built from the same root.
        HashSet<string> kept = [];
        foreach (BuiltPackage package in packages)
        {
            string folder = Path.Combine(root, package.Name);
            string version = package.ContentVersion;
            report.WriteLine(package.CopyTo(folder, version));
            // Takes in all bundles, not just those copied now; otherwise files that were already
            // in place would be deleted.
            kept.UnionWith(package.Bundles.Select(bundle => Path.Combine(folder, bundle.FileName)));
            Write(Path.Combine(folder, PackageLayout.ManifestFile(package.Name, version)), package.ToManifest(version).Sign(key));
            Write(Path.Combine(folder, PackageLayout.VersionFile(package.Name)), Encoding.UTF8.GetBytes(version));
        }

        Write(Path.Combine(root, PackageLayout.PublicKeyFile), Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem()));
        Write(Path.Combine(root, DocumentFile), Document(packages, package => package.ContentVersion, "", ""));
        // Runs last, when kept is complete. It removes files only, so emptied folders stay.
        Array.ForEach([.. Directory.GetFiles(root, "*", SearchOption.AllDirectories).Except(kept)], File.Delete);

        // Every file written other than a bundle must go through here, or the sweep deletes it.
        void Write(string path, byte[] contents)
        {
            PartialFile.Write(path, contents);
            kept.Add(path);
        }
    });

    /// <summary>Adds a release to a server's root. The version document is written last, so players never see half a release.</summary>
    public void Publish(string serverRoot, string version, string url, string? fallbackUrl = null) => Build((packages, key) =>
    {
        // ForceUpdateVersion is part of the path, so raising it starts a new folder, where
        // CheckKey finds no earlier manifests.
        string folder = RemoteServices.GetBaseURL(serverRoot, DevicePlatform.Desktop, m_Content.ForceUpdateVersion);
        CheckKey(folder, key);
        // Looks in the parent folder, which holds one folder per application version. Both checks
        // cover all packages before the first copy.
        Array.ForEach(packages, package => CheckVersionIsFree(Path.GetDirectoryName(folder)!, package, version));

        foreach (BuiltPackage package in packages)
        {
            report.WriteLine(package.CopyTo(folder, version));
            string path = Path.Combine(folder, PackageLayout.ManifestFile(package.Name, version));
            // CheckVersionIsFree has shown that an existing manifest has equal content, so one
            // signed with this key stays untouched. Signing again would change its bytes, as ECDSA
            // signatures vary from run to run.
            if (!File.Exists(path) || !IsSigned(path, key))
            {
                PartialFile.Write(path, package.ToManifest(version).Sign(key));
            }
        }

        PartialFile.Write(Path.Combine(serverRoot, DocumentFile), Document(packages, _ => version, url.TrimEnd('/'), fallbackUrl?.TrimEnd('/') ?? ""));
    });

    private static bool IsSigned(string manifest, ECDsa key) => Manifest.IsSigned(File.ReadAllBytes(manifest), key.ExportSubjectPublicKeyInfoPem());

    // Players cache a manifest by its version alone, so the name must mean the same under every application version.
    private static void CheckVersionIsFree(string platformFolder, BuiltPackage package, string version)
    {
        string fileName = PackageLayout.ManifestFile(package.Name, version);
        // A missing folder means nothing is published yet, so any version is free.
        string[] folders = Directory.Exists(platformFolder) ? Directory.GetDirectories(platformFolder) : [];
        foreach (string path in folders.Select(folder => Path.Combine(folder, fileName)).Where(File.Exists))
        {
            Manifest published = Manifest.Read(File.ReadAllBytes(path), package.Name, version, publicKeyPem: null);
            // Compares the manifests as JSON, bundle hashes included. Publishing the same content
            // again under the same version therefore passes, so an interrupted publish can be
            // repeated.
            if (EngineJson.ToJson(published) != EngineJson.ToJson(package.ToManifest(version)))
            {
                throw new InvalidDataException(
                    $"Version '{version}' of '{package.Name}' is already published with different content, as {path}; choose a new version.");
            }
        }
    }

    /// <summary>
    /// One manifest signed with this key is enough, and a folder without manifests accepts any key.
    /// </summary>
    private void CheckKey(string folder, ECDsa key)
    {
        string[] manifests = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + PackageLayout.ManifestExtension) : [];
        if (manifests.Length > 0 && !manifests.Any(manifest => IsSigned(manifest, key)))
        {
            throw new InvalidDataException(
                $"'{keyPath}' is not the key that signed the releases in {folder}, and their players accept no other. "
                + "Use that key, or raise ForceUpdateVersion and ship a new player.");
        }
    }

    /// <summary>
    /// ConvertAll finishes every package before write is called, so a build error leaves the output
    /// as it was. The key and the work folder are gone once this returns, so write must copy out
    /// what it needs.
    /// </summary>
    private void Build(Action<BuiltPackage[], ECDsa> write)
    {
        using ECDsa key = SigningKey.Load(keyPath);
        DirectoryInfo work = Directory.CreateTempSubdirectory("packer");
        try
        {
            write(Array.ConvertAll(m_Content.Packages, package => new BuiltPackage(m_Content, package, work.FullName)), key);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The caller picks the versions: built-in data gives each package its own content version, a
    /// release gives all packages the same one.
    /// </summary>
    private byte[] Document(BuiltPackage[] packages, Func<BuiltPackage, string> versionOf, string url, string fallbackUrl) =>
        Encoding.UTF8.GetBytes(EngineJson.ToJson(new LatestVersionInfo
        {
            ForceUpdateUrl = m_Content.ForceUpdateUrl,
            ResourceUrl = url,
            FallbackResourceUrl = fallbackUrl,
            ForceUpdateVersion = m_Content.ForceUpdateVersion,
            CustomData = "",
            PackageVersions = Array.ConvertAll(packages, package => new PackageVersionInfo
            {
                PackageName = package.Name,
                PackageVersion = versionOf(package),
                PackageType = package.Description.Type,
                IsVideo = package.Description.IsVideo,
            }),
        }));
}
