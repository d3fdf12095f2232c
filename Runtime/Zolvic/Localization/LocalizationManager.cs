using Zolvic.Resource;

namespace Zolvic.Localization;

/// <summary>Tells the localization module the device's language.</summary>
public interface ILocalizationHelper
{
    Language SystemLanguage { get; }
}

/// <summary>The dictionary of the game's texts.</summary>
public interface ILocalizationManager : IDataProvider
{
    /// <summary>The language that the game has chosen. Setting it loads nothing.</summary>
    Language Language { get; set; }

    Language SystemLanguage { get; }

    int DictionaryCount { get; }

    void SetResourceManager(IResourceManager resourceManager);

    void SetHelper<THelper>(THelper helper)
        where THelper : class, ILocalizationHelper, IDataProviderHelper<ILocalizationManager>;

    /// <summary>The text of a key with its placeholders filled. A missing key or a bad format gives a text that says so.</summary>
    string GetString(string key, params ReadOnlySpan<object?> args);

    /// <summary>The text of a key as it was added, or null.</summary>
    string? GetRawString(string key);

    /// <summary>Adds a text; false, and no change, when the key is present.</summary>
    bool AddRawString(string key, string? value);

    /// <summary>Empties the dictionary, as before a change of language. Reads under way are dropped, without an event.</summary>
    void RemoveAllRawStrings();
}

internal sealed class LocalizationManager : ZolvicModule, ILocalizationManager
{
    private const string NoKey = "Key is invalid.";

    private readonly Dictionary<string, string> m_Dictionary = [];
    private readonly DataProvider<ILocalizationManager> m_DataProvider;
    private ILocalizationHelper? m_LocalizationHelper;

    public LocalizationManager() => m_DataProvider = new DataProvider<ILocalizationManager>(this);

    public event ReadDataSuccessCallback? ReadDataSuccess
    {
        add => m_DataProvider.ReadDataSuccess += value;
        remove => m_DataProvider.ReadDataSuccess -= value;
    }

    public event ReadDataFailureCallback? ReadDataFailure
    {
        add => m_DataProvider.ReadDataFailure += value;
        remove => m_DataProvider.ReadDataFailure -= value;
    }

    public Language Language { get; set; }

    public Language SystemLanguage => Check.NotNull(m_LocalizationHelper, "You must set localization helper first.").SystemLanguage;

    public int DictionaryCount => m_Dictionary.Count;

    public void SetResourceManager(IResourceManager resourceManager) =>
        m_DataProvider.ResourceManager = Check.NotNull(resourceManager, "Resource manager is invalid.");

    public void SetHelper<THelper>(THelper helper)
        where THelper : class, ILocalizationHelper, IDataProviderHelper<ILocalizationManager>
    {
        m_LocalizationHelper = Check.NotNull(helper, "Localization helper is invalid.");
        m_DataProvider.Helper = helper;
    }

    public void ReadData(string dataAssetName, object? userData = null) => m_DataProvider.ReadData(dataAssetName, userData);

    public bool ParseData(string dataString, object? userData = null) => m_DataProvider.ParseData(dataString, userData);

    public bool ParseData(byte[] dataBytes, object? userData = null) => m_DataProvider.ParseData(dataBytes, userData);

    public bool ParseData(byte[] dataBytes, int startIndex, int length, object? userData = null) =>
        m_DataProvider.ParseData(dataBytes, startIndex, length, userData);

    public string GetString(string key, params ReadOnlySpan<object?> args)
    {
        if (GetRawString(key) is not { } text)
        {
            return $"[missing text: {key}]";
        }

        try
        {
            return args.IsEmpty ? text : string.Format(text, args);
        }
        catch (FormatException exception)
        {
            ZolvicLog.Warning("The text of key '{0}' has a bad format: {1}", key, exception.Message);
            return $"[bad format in text: {key}]";
        }
    }

    public string? GetRawString(string key) => m_Dictionary.GetValueOrDefault(Check.NotEmpty(key, NoKey));

    public bool AddRawString(string key, string? value) => m_Dictionary.TryAdd(Check.NotEmpty(key, NoKey), value ?? "");

    public void RemoveAllRawStrings()
    {
        m_Dictionary.Clear();
        m_DataProvider.DropReads();
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    internal override void Shutdown() => m_Dictionary.Clear();
}
