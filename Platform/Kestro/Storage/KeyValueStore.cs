using System.Text;

namespace Kestro;

/// <summary>Texts by key in one file. A kill in mid-write leaves the earlier contents; a damaged file is set aside, never overwritten.</summary>
public sealed class KeyValueStore
{
    private readonly string m_Path;
    private bool m_Unsaved;
    private bool m_Damaged;

    public KeyValueStore(string path)
    {
        m_Path = Path.GetFullPath(path);
        PartialFile.RemoveLeftovers(Path.GetDirectoryName(m_Path)!, Path.GetFileName(m_Path));
    }

    private Dictionary<string, string> Values => field ??= Load();

    /// <summary>The text stored under a key, or null.</summary>
    public string? GetString(string key) => Values.GetValueOrDefault(key);

    /// <summary>Stores a text and writes the file. When writing throws, the value still holds until the process ends.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        m_Unsaved |= GetString(key) != value;
        Values[key] = value;
        if (m_Unsaved)
        {
            SetAsideIfDamaged();
            PartialFile.Write(m_Path, Encoding.UTF8.GetBytes(EngineJson.ToJson(Values)));
            m_Unsaved = false;
        }
    }

    private Dictionary<string, string> Load()
    {
        try
        {
            return File.Exists(m_Path) ? JsonValue.Parse(File.ReadAllBytes(m_Path), m_Path).Read<Dictionary<string, string>>() : [];
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"The key-value store is damaged and is set aside: {exception.Message}");
            m_Damaged = true;
            EngineConsole.Raise(SetAsideIfDamaged);
            return [];
        }
    }

    private void SetAsideIfDamaged()
    {
        for (int number = 1; m_Damaged; number++)
        {
            string aside = $"{m_Path}.damaged-{number}";
            if (!Path.Exists(aside))
            {
                File.Move(m_Path, aside);
                m_Damaged = false;
            }
        }
    }
}
