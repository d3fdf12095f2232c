using System.Globalization;
using Kestro;
using KestroZolvic.Runtime;
using Zolvic;
using Zolvic.Localization;

namespace KXFramework;

/// <summary>Reads text dictionaries as the default helper does, and <c>.bytes</c> dictionaries as gzip-compressed string pairs.</summary>
public class CompressLocalizationHelper : DefaultLocalizationHelper
{
    public override bool ReadData(
        ILocalizationManager localizationManager, string dictionaryAssetName, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        if (DataAsset.IsBytes(dictionaryAssetName))
        {
            EngineConsole.Info(length.ToString(CultureInfo.InvariantCulture));
        }

        return base.ReadData(localizationManager, dictionaryAssetName, dictionaryBytes, startIndex, length, userData);
    }

    protected override MemoryStream OpenPairs(byte[] bytes, int startIndex, int length) =>
        new(Utility.Compression.Decompress(bytes, startIndex, length) ?? throw new InvalidDataException("The dictionary is not a whole gzip stream."));
}
