/*
 * Turns dictionary data into raw strings in the localization module. The ReadData overloads hand
 * loaded assets or bytes to DataAsset, and the ParseData overloads do the splitting, one for text
 * and one for binary pairs. Both formats end in Add, whose false stops the parse, and an exception
 * on the way is logged and returned as false. Start fetches the resource component that
 * ReleaseDataAsset needs to unload an asset.
 */
using System.Text;
using Kestro;
using Zolvic;
using Zolvic.Localization;

namespace KestroZolvic.Runtime;

/// <summary>The base of the helpers that read dictionaries and know the device's language.</summary>
public abstract class LocalizationHelperBase : Behaviour, IDataProviderHelper<ILocalizationManager>, ILocalizationHelper
{
    public abstract Language SystemLanguage { get; }

    public abstract bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, object? dictionaryAsset, object? userData);

    public abstract bool ReadData(
        ILocalizationManager localizationManager, string dictionaryAssetName, byte[] dictionaryBytes, int startIndex, int length, object? userData);

    public abstract bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData);

    public abstract bool ParseData(ILocalizationManager localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData);

    public abstract void ReleaseDataAsset(ILocalizationManager localizationManager, object dictionaryAsset);
}

/// <summary>Reads dictionaries as four tab-separated columns, or as pairs of length-prefixed strings. Pairs read before a failure stay.</summary>
public class DefaultLocalizationHelper : LocalizationHelperBase
{
    public const string BytesAssetExtension = DataAsset.BytesAssetExtension;
    /// <summary>
    /// AddLine takes the key from index 1 and the value from index 3; the columns at 0 and 2 are
    /// not read, but must be there.
    /// </summary>
    public const int ColumnCount = 4;

    public static readonly string[] ColumnSplitSeparator = ["\t"];

    /// <summary>
    /// Null until Start; ReleaseDataAsset does nothing while it is null.
    /// </summary>
    private ResourceComponent? m_ResourceComponent;

    /// <summary>
    /// Languages are matched by enum member name, so French maps to Language.French if that member
    /// exists. The first three arms cover names that need a chosen counterpart, and keep Unknown
    /// from ending up as English, the fallback for a name without a match.
    /// </summary>
    public override Language SystemLanguage => Device.Language switch
    {
        Kestro.SystemLanguage.Chinese => Language.ChineseSimplified,
        Kestro.SystemLanguage.Portuguese => Language.PortuguesePortugal,
        Kestro.SystemLanguage.Unknown => Language.Unspecified,
        var other => Enum.TryParse(Enum.GetName(other), out Language sameName) ? sameName : Language.English,
    };

    public override bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, object? dictionaryAsset, object? userData) =>
        DataAsset.Read(localizationManager, dictionaryAssetName, dictionaryAsset, userData, "Dictionary asset '{0}' is invalid.");

    public override bool ReadData(
        ILocalizationManager localizationManager, string dictionaryAssetName, byte[] dictionaryBytes, int startIndex, int length, object? userData) =>
        DataAsset.Read(localizationManager, dictionaryAssetName, dictionaryBytes, startIndex, length, userData);

    public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        try
        {
            // All stops at the first line that fails. If the third of five lines has only three
            // columns, the first two stay added, the last two are not read and the result is
            // false. Text that yields no lines gives true.
            return DataAsset.Lines(dictionaryString).All(line => AddLine(localizationManager, line));
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse dictionary string with exception '{0}'.", exception);
            return false;
        }
    }

    public override bool ParseData(ILocalizationManager localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        try
        {
            // The stream covers just the given range, so its Length is the end of the dictionary
            // and not of the whole array.
            using var reader = new BinaryReader(OpenPairs(dictionaryBytes, startIndex, length));
            // BinaryReader does not read ahead in the calls used here, so Position is exactly the
            // end of the last string. An empty range gives true and adds nothing.
            while (reader.BaseStream.Position < reader.BaseStream.Length)
            {
                // Arguments are evaluated from left to right, so the key is read before the value,
                // as the data stores them.
                if (!Add(localizationManager, ReadString(reader), ReadString(reader)))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse dictionary bytes with exception '{0}'.", exception);
            return false;
        }
    }

    public override void ReleaseDataAsset(ILocalizationManager localizationManager, object dictionaryAsset) =>
        m_ResourceComponent?.UnloadAsset(dictionaryAsset);

    protected override void Start() => m_ResourceComponent = GameModuleEntry.Require<ResourceComponent>("Resource component is invalid.");

    /// <summary>The string pairs that a range of a dictionary file holds.</summary>
    protected virtual MemoryStream OpenPairs(byte[] bytes, int startIndex, int length) => new(bytes, startIndex, length);

    private static string ReadString(BinaryReader reader)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" has the prefix 2.
        int length = reader.Read7BitEncodedInt();
        // ReadBytes returns fewer bytes at the end of the stream instead of throwing, which would
        // give a cut-off string. So a prefix of 5 with 3 bytes left throws here, and ParseData
        // returns false. A prefix of 0 gives an empty string.
        return length >= 0 && length <= reader.BaseStream.Length - reader.BaseStream.Position
            ? Encoding.UTF8.GetString(reader.ReadBytes(length))
            : throw new EndOfStreamException("A string is longer than the rest of the dictionary.");
    }

    private static bool AddLine(ILocalizationManager manager, string line)
    {
        // Empty columns are kept, so that the positions do not shift: a line with the columns "1",
        // "Title", "" and "Start" still counts four, and adds "Start" under "Title".
        string[] columns = line.Split(ColumnSplitSeparator, StringSplitOptions.None);
        if (columns.Length != ColumnCount)
        {
            Log.Warning("Can not parse dictionary line string '{0}' which column count is invalid.", line);
            return false;
        }

        return Add(manager, columns[1], columns[3]);
    }

    private static bool Add(ILocalizationManager manager, string key, string value)
    {
        bool added = manager.AddRawString(key, value);
        if (!added)
        {
            Log.Warning("Can not add raw string with dictionary key '{0}' which may be invalid or duplicate.", key);
        }

        return added;
    }
}
