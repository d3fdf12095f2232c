/*
 * Describes in content.json which folders make up which packages, and turns those folders into
 * bundles. Load reads the description and remembers its folder as Root, which Collect and Pack
 * need because the paths they work with are relative to it. Collect walks the folders of one
 * package and lists its bundles; Pack then reads the files of one such bundle into bytes.
 * FindMistake returns null for a sound entry and otherwise a message that says what was expected.
 */
namespace Kestro.Packages;

/// <summary>A folder whose files, and all below it that no deeper entry claims, go to one package with the same tags.</summary>
public sealed class ContentFolder : IChecksItself
{
    /// <summary>
    /// Relative to the content folder, with forward slashes on each platform.
    /// </summary>
    public required string Path = "";
    public string[] Tags = [];

    /// <summary>
    /// Refusing empty, "." and ".." parts keeps the path below Assets and leaves one spelling per
    /// folder, on which the lookup in Collect relies. "Assets" alone passes; "Assets/Pictures/"
    /// fails for its empty last part.
    /// </summary>
    public string? FindMistake() => Path.Split('/') is ["Assets", ..] parts && !parts.Any(part => part is "" or "." or "..") && !Path.Contains('\\')
        ? null
        : $"expected a folder such as Assets/Pictures, not '{Path}'";
}

/// <summary>One package of a content folder.</summary>
public sealed class ContentPackage : IChecksItself
{
    public required string Name = "";

    /// <summary>1 for a launcher package.</summary>
    public int Type;

    /// <summary>Whether the package holds raw files.</summary>
    public bool IsVideo;
    public bool IsScrambled;
    public required ContentFolder[] Folders = [];

    public string? FindMistake() =>
        !PackageLayout.IsSafeName(Name) ? $"expected a package name of {PackageLayout.NameRule}"
        : IsVideo && IsScrambled ? "expected a video package not to be scrambled, since its files are played where they lie"
        : null;
}

/// <summary>The file <c>content.json</c>: which files under <c>Assets/</c> make which packages.</summary>
public sealed class ContentDescription : IChecksItself
{
    public const string FileName = "content.json";

    public int ForceUpdateVersion = 1;
    public string ForceUpdateUrl = "";
    public required ContentPackage[] Packages = [];

    /// <summary>The content folder.</summary>
    public string Root { get; private set; } = "";

    public static ContentDescription Load(string root)
    {
        string file = Path.Combine(root, FileName);
        ContentDescription description = JsonValue.Parse(File.ReadAllBytes(file), file).Read<ContentDescription>();
        // The root is not part of the file, so it is set after reading.
        description.Root = root;
        return description;
    }

    public string? FindMistake() =>
        FindRepeat(Packages.Select(package => package.Name)) is { } name ? $"the package '{name}' is listed twice"
        : FindRepeat(Packages.SelectMany(package => package.Folders).Select(folder => folder.Path)) is { } path ? $"the folder '{path}' is listed twice"
        : null;

    /// <summary>
    /// The package's bundles in a fixed order, with their assets and tags but not yet their sizes and hashes. Names that start with
    /// a dot are left out.
    /// </summary>
    public BundleEntry[] Collect(ContentPackage package)
    {
        // Taken from all packages, since a folder may be claimed by an entry of another package.
        HashSet<string> listed = [.. Packages.SelectMany(other => other.Folders).Select(folder => folder.Path)];
        List<BundleEntry> bundles = [];
        foreach (ContentFolder folder in package.Folders)
        {
            if (!Directory.Exists(Path.Combine(Root, folder.Path)))
            {
                throw new InvalidDataException($"{Path.Combine(Root, FileName)}: the folder '{folder.Path}' of package '{package.Name}' does not exist.");
            }

            Visit(folder.Path, folder.Tags);
        }

        // Sorted over the whole package, so neither the order of entries nor that of the walk
        // shows in the result.
        return [.. bundles.OrderBy(bundle => bundle.Name, StringComparer.Ordinal)];

        // Makes bundles of a folder and then of its subfolders, which inherit the tags. With
        // Pictures/a.png and Pictures/Icons/b.png there are two bundles, one per folder; if Icons
        // has an entry of its own, the walk leaves it and all below it out.
        void Visit(string folder, string[] tags)
        {
            string[] files = List(folder, Directory.GetFiles);
            if (package.IsVideo)
            {
                // Raw files are not packed together: each becomes a bundle named after its path.
                bundles.AddRange(files.Select(file => Entry(file, RawExtension(file), tags, [file])));
            }
            else if (files.Length > 0)
            {
                // A folder without files makes no bundle, but its subfolders are still visited.
                bundles.Add(Entry(folder, BundleEntry.BundleExtension, tags, files));
            }

            foreach (string child in List(folder, Directory.GetDirectories).Where(child => !listed.Contains(child)))
            {
                Visit(child, tags);
            }
        }
    }

    /// <summary>The plain bytes of a collected bundle.</summary>
    public byte[] Pack(BundleEntry bundle)
    {
        using var packed = new MemoryStream();
        // The assets are written in the order that Collect gave them, so the same files give the
        // same sequence. They are read only now and must still be there.
        Bundle.Write(packed, [.. bundle.Assets.Select(asset => (asset, File.ReadAllBytes(Path.Combine(Root, asset))))]);
        return packed.ToArray();
    }

    /// <summary>
    /// Case is ignored, because "Assets/UI" and "Assets/Ui" are the same folder on some file
    /// systems. The first spelling found is returned.
    /// </summary>
    private static string? FindRepeat(IEnumerable<string> names) =>
        names.GroupBy(name => name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(group => group.Count() > 1)?.Key;

    /// <summary>
    /// The extension goes without its dot, as "mp4" for clip.mp4; one that is not a safe name is
    /// replaced by "raw".
    /// </summary>
    private static string RawExtension(string file)
    {
        string extension = Path.GetExtension(file).TrimStart('.');
        return PackageLayout.IsSafeName(extension) ? extension : "raw";
    }

    private static BundleEntry Entry(string name, string extension, string[] tags, string[] assets) =>
        new() { Name = name, Extension = extension, Tags = tags, Assets = assets, Size = 0, Crc = 0, Sha256 = "" };

    /// <summary>
    /// Lists files or folders, depending on the function passed in. The file system promises no
    /// order, hence the ordinal sort. Paths are put together again from the given folder, so they
    /// stay relative and use forward slashes on Windows as well.
    /// </summary>
    private string[] List(string folder, Func<string, string[]> list) =>
    [
        .. list(Path.Combine(Root, folder)).Select(path => Path.GetFileName(path))
            .Where(name => !name.StartsWith('.')).Order(StringComparer.Ordinal).Select(name => $"{folder}/{name}"),
    ];
}
