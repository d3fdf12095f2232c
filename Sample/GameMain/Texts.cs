using Zolvic.Event;
using Zolvic.Localization;

namespace GameMain;

/// <summary>The game's texts, in the language that the player chose or else the system's.</summary>
public static class Texts
{
    private const string StoreKey = "Language";

    public static string Get(string key, params ReadOnlySpan<object?> args) => GameEntry.Localization.GetString(key, args);

    public static void UseFirstLanguage() =>
        Load(Enum.TryParse(Engine.Current.Store.GetString(StoreKey), out Language chosen) ? chosen : GameEntry.Localization.SystemLanguage);

    public static void Choose(Language language)
    {
        if (language != GameEntry.Localization.Language)
        {
            Load(language);
            Engine.Current.Store.SetString(StoreKey, language.ToString());
        }
    }

    private static void Load(Language wanted)
    {
        Language language = wanted is Language.ChineseSimplified or Language.ChineseTraditional ? Language.ChineseSimplified : Language.English;

        // A dictionary is small, and reading it at once means that no form ever sees half a change of language.
        TextAsset dictionary = GameEntry.Resource.LoadAssetSync<TextAsset>($"Assets/GameAssets/Dictionaries/{language}.bytes");
        GameEntry.Localization.Language = language;
        GameEntry.Localization.RemoveAllRawStrings();
        GameEntry.Localization.ParseData(dictionary.Bytes);
        GameEntry.Resource.UnloadAsset(dictionary);
        GameEntry.Event.Fire(null, Zolvic.ReferencePool.Acquire<LanguageChanged>());
        Log.Info("Language is {0}.", language);
    }
}

/// <summary>The global event after a change of language.</summary>
public sealed class LanguageChanged : GameEventArgs<LanguageChanged>
{
    public override void Clear()
    {
    }
}

/// <summary>Keeps every label of a form whose text is written as <c>@key</c> in the current language.</summary>
public sealed class Translator : VistrelComLogic
{
    private readonly Dictionary<Label, string> m_Keys = [];

    public override void OnInit(object? userData) => Collect(UIObject);

    public override void OnOpen(object? userData)
    {
        Translate(null, null);
        GameEntry.Event.Subscribe(LanguageChanged.EventId, Translate);
    }

    public override void OnClose(bool isShutdown, object? userData) => GameEntry.Event.Unsubscribe(LanguageChanged.EventId, Translate);

    private void Collect(Widget widget)
    {
        if (widget is Label { Text: ['@', .. var key] } label)
        {
            m_Keys.Add(label, key);
        }

        foreach (Widget child in (widget as Container)?.Children ?? [])
        {
            Collect(child);
        }
    }

    private void Translate(object? sender, GameEventArgs? e)
    {
        foreach ((Label label, string key) in m_Keys)
        {
            label.Text = Texts.Get(key);
        }
    }
}
