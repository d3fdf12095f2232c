/*
 * Puts the localization module behind a component and wires it up in Start. The module's read
 * outcomes become global events, then it receives the resource manager, the helper and at last a
 * language. ReadData reports through those events, while ParseData works on text or bytes already
 * in hand and answers with a bool.
 */
using Kestro;
using Zolvic;
using Zolvic.Localization;
using Zolvic.Resource;

namespace KestroZolvic.Runtime;

public sealed class LoadDictionarySuccessEventArgs : ReadDataEventArgs<LoadDictionarySuccessEventArgs>;

public sealed class LoadDictionaryFailureEventArgs : ReadDataEventArgs<LoadDictionaryFailureEventArgs>;

/// <inheritdoc cref="ILocalizationManager"/>
public sealed class LocalizationComponent : ModuleComponent<ILocalizationManager>
{
    [Authored] private readonly string m_LocalizationHelperTypeName = "KestroZolvic.Runtime.DefaultLocalizationHelper";
    [Authored] private readonly LocalizationHelperBase? m_CustomLocalizationHelper = null;

    /// <inheritdoc cref="ILocalizationManager.Language"/>
    public Language Language
    {
        get => Module.Language;
        set => Module.Language = value;
    }

    public Language SystemLanguage => Module.SystemLanguage;

    public int DictionaryCount => Module.DictionaryCount;

    /// <summary>Adds the texts of a dictionary asset; one of the global dictionary events follows.</summary>
    public void ReadData(string dictionaryAssetName, object? userData = null) => Module.ReadData(dictionaryAssetName, userData);

    public bool ParseData(string dictionaryString, object? userData = null) => Module.ParseData(dictionaryString, userData);

    public bool ParseData(byte[] dictionaryBytes, object? userData = null) => Module.ParseData(dictionaryBytes, userData);

    public bool ParseData(byte[] dictionaryBytes, int startIndex, int length, object? userData = null) =>
        Module.ParseData(dictionaryBytes, startIndex, length, userData);

    /// <inheritdoc cref="ILocalizationManager.GetString"/>
    public string GetString(string key, params ReadOnlySpan<object?> args) => Module.GetString(key, args);

    /// <inheritdoc cref="ILocalizationManager.GetRawString"/>
    public string? GetRawString(string key) => Module.GetRawString(key);

    /// <inheritdoc cref="ILocalizationManager.AddRawString"/>
    public bool AddRawString(string key, string? value) => Module.AddRawString(key, value);

    /// <inheritdoc cref="ILocalizationManager.RemoveAllRawStrings"/>
    public void RemoveAllRawStrings() => Module.RemoveAllRawStrings();

    /// <summary>
    /// The order matters: the event handlers come first, so that no read outcome is missed, and the
    /// language last, because the helper is what knows the device's language.
    /// </summary>
    protected override void Start()
    {
        BaseComponent? root = GameModuleEntry.Require<BaseComponent>("Base component is invalid.");
        EventComponent? events = GameModuleEntry.Require<EventComponent>("Event component is invalid.");
        // Without an event component the outcome is dropped here, since the call on events is
        // null-conditional.
        Module.ReadDataSuccess += (assetName, _, userData) => events?.Fire(this, LoadDictionarySuccessEventArgs.Create(assetName, userData));
        Module.ReadDataFailure += (assetName, errorMessage, userData) =>
        {
            // Logged apart from the event, so a failure shows even when nobody listens.
            Log.Warning(errorMessage);
            events?.Fire(this, LoadDictionaryFailureEventArgs.Create(assetName, userData, errorMessage));
        };

        Module.SetResourceManager(ZolvicEntry.GetModule<IResourceManager>());
        if (Helper.CreateHelper(this, "Localization Helper", m_LocalizationHelperTypeName, m_CustomLocalizationHelper) is not { } helper)
        {
            // Leaving here skips the language too; the event handlers and the resource manager
            // stay set.
            Log.Error("Can not create localization helper.");
            return;
        }

        Module.SetHelper(helper);
        // A language chosen in the editor wins. With no base component, or with Unspecified there,
        // the device decides: Unspecified on a device that reports French gives the module's
        // SystemLanguage.
        Language = root is { EditorLanguage: not Language.Unspecified } ? root.EditorLanguage : SystemLanguage;
    }
}
