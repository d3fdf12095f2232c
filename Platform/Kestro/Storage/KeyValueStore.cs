using System.Text;

namespace Kestro;

/// <summary>
/// Texts by key in one file. A kill in mid-write leaves the earlier contents. A damaged file is set aside, and one that can not
/// be read is left alone and tried again at the next use.
/// </summary>
public sealed class KeyValueStore
{
    private readonly string m_Path;
    private readonly Dictionary<string, string> m_Unsaved = [];
    private Dictionary<string, string>? m_Saved;
    private bool m_HasWarned;

    public KeyValueStore(string path)
    {
        m_Path = Path.GetFullPath(path);
        PartialFile.RemoveLeftovers(Path.GetDirectoryName(m_Path)!, Path.GetFileName(m_Path));
    }

    /// <summary>The text stored under a key; null when there is none or the file can not be read just now.</summary>
    public string? GetString(string key) => m_Unsaved.GetValueOrDefault(key) ?? (m_Saved ??= TryRead())?.GetValueOrDefault(key);

    /// <summary>Stores a text and writes the file. When that throws, the value still holds in this process and goes with the next write.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (GetString(key) != value)
        {
            m_Unsaved[key] = value;
        }

        if (m_Unsaved.Count > 0)
        {
            Save();
        }
    }

    private void Save()
    {
        // Read anew, since a second process on the same file may have added keys.
        Dictionary<string, string> values = Read();
        foreach ((string key, string value) in m_Unsaved)
        {
            values[key] = value;
        }

        PartialFile.Write(m_Path, Encoding.UTF8.GetBytes(EngineJson.ToJson(values)));
        m_Saved = values;
        m_Unsaved.Clear();
    }

    private Dictionary<string, string>? TryRead()
    {
        try
        {
            return Read();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            if (!m_HasWarned)
            {
                m_HasWarned = true;
                EngineConsole.Warning($"The key-value store can not be read: {exception.Message}");
            }

            return null;
        }
    }

    /// <summary>The keys of the file. Where it is gone or damaged, those that were last read from it.</summary>
    private Dictionary<string, string> Read()
    {
        try
        {
            if (File.Exists(m_Path))
            {
                return JsonValue.Parse(File.ReadAllBytes(m_Path), m_Path).Read<Dictionary<string, string>>();
            }
        }
        catch (InvalidDataException exception)
        {
            SetAside();
            EngineConsole.Warning($"The key-value store is damaged and is set aside: {exception.Message}");
        }

        return m_Saved ?? [];
    }

    private void SetAside()
    {
        IEnumerable<string> names = Enumerable.InfiniteSequence(1, 1).Select(number => $"{m_Path}.damaged-{number}");
        File.Move(m_Path, names.First(name => !Path.Exists(name)));
    }
}
