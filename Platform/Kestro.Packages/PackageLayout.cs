using System.Diagnostics.CodeAnalysis;

namespace Kestro.Packages;

/// <summary>The file names that the packer writes and the player reads.</summary>
public static class PackageLayout
{
    /// <summary>The folder of the built-in packages, inside the read-only data folder.</summary>
    public const string BuiltInFolder = "tlv";

    /// <summary>The key that manifests are checked against, inside <see cref="BuiltInFolder"/>.</summary>
    public const string PublicKeyFile = "PublicKey.pem";

    public const string ManifestExtension = ".manifest";

    internal const string NameRule = "up to 100 letters, digits and . _ - +, with no dot at either end or beside another";

    public static string VersionFile(string package) => package + ".version";

    public static string ManifestFile(string package, string version) =>
        $"{CheckName(package, "package name")}_{CheckName(version, "package version")}{ManifestExtension}";

    /// <summary>Whether a name from outside can stand in a path or URL without changing where it leads.</summary>
    public static bool IsSafeName([NotNullWhen(true)] string? name) =>
        name is { Length: > 0 and <= 100 } and not (['.', ..] or [.., '.'])
        && !name.Contains("..")
        && name.All(character => char.IsLetterOrDigit(character) || character is '.' or '_' or '-' or '+');

    internal static string CheckName(string? name, string what) =>
        IsSafeName(name) ? name : throw new ArgumentException($"'{name}' is not a valid {what}: expected {NameRule}.");
}
