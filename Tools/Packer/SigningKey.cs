/*
 * Creates the signing key file and loads it again for packing, refusing to replace an existing
 * file or to load anything but a 256-bit private key.
 */
using System.Security.Cryptography;

namespace Packer;

/// <summary>The ECDSA P-256 key that signs manifests, as a PEM file.</summary>
public static class SigningKey
{
    /// <summary>Writes a new key that only its owner can read. It never replaces one.</summary>
    public static void Create(string path)
    {
        if (Path.Exists(path))
        {
            throw new IOException($"'{path}' exists. Installed players accept releases from that key only, so it is not overwritten.");
        }

        // CreateNew also fails if the file appears after the check above.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // The full path is needed because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var file = new StreamWriter(path, options);
        file.WriteLine(key.ExportPkcs8PrivateKeyPem());
    }

    internal static ECDsa Load(string path)
    {
        string pem = File.ReadAllText(path);
        try
        {
            var key = ECDsa.Create();
            key.ImportFromPem(pem);
            // A public key also imports without error, so the text is checked for a private one.
            // The exception thrown here is caught just below and becomes the keygen hint; a
            // missing file fails earlier, outside the try.
            return key.KeySize == 256 && pem.Contains("PRIVATE KEY") ? key : throw new CryptographicException();
        }
        catch (Exception exception) when (exception is ArgumentException or CryptographicException)
        {
            throw new InvalidDataException($"'{path}' is not a signing key; make one with keygen.");
        }
    }
}
