namespace Kestro;

/// <summary>A file written beside its place and then renamed into it, so that nobody ever finds it half written.</summary>
public sealed class PartialFile : IDisposable
{
    private const string Extension = ".partial";

    private readonly string m_Target;
    private bool m_Moved;

    public PartialFile(string target)
    {
        m_Target = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(m_Target)!);
        string path = $"{m_Target}.{Random.Shared.NextInt64():x}{Extension}";
        Stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Delete, bufferSize: 0);
    }

    public FileStream Stream { get; }

    /// <summary>Replaces a file with new contents that are on the disk, and so survive a power cut, before they take its place.</summary>
    public static void Write(string target, ReadOnlySpan<byte> contents)
    {
        using var partial = new PartialFile(target);
        partial.Stream.Write(contents);
        partial.Stream.Flush(flushToDisk: true);
        partial.MoveIntoPlace();
    }

    /// <summary>Deletes what killed processes left of the files in a folder whose names match a pattern.</summary>
    public static void RemoveLeftovers(string folder, string pattern)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Array.ForEach(Directory.GetFiles(folder, $"{pattern}.*{Extension}"), DeleteUnlessInUse);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"Can not remove unfinished files from '{folder}': {exception.Message}");
        }
    }

    /// <summary>Deletes a file, unless this or another process has it open.</summary>
    public static void DeleteUnlessInUse(string path)
    {
        try
        {
            File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.None, FileOptions.DeleteOnClose).Dispose();
        }
        catch (IOException)
        {
            // It is in use, or its owner has just moved it.
        }
    }

    public void MoveIntoPlace()
    {
        // Closed first, it would pass for a leftover for a moment.
        File.Move(Stream.Name, m_Target, overwrite: true);
        m_Moved = true;
        Stream.Dispose();
    }

    /// <summary>Deletes the file unless it was moved into place.</summary>
    public void Dispose()
    {
        Stream.Dispose();
        if (!m_Moved)
        {
            File.Delete(Stream.Name);
        }
    }
}
