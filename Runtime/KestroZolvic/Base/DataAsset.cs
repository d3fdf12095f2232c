using Kestro;
using Zolvic;
using Zolvic.Event;

namespace KestroZolvic.Runtime;

/// <summary>What the table and dictionary helpers share: an asset's name decides whether it is read as bytes or as text.</summary>
internal static class DataAsset
{
    public const string BytesAssetExtension = ".bytes";

    public static bool IsBytes(string assetName) => assetName.EndsWith(BytesAssetExtension, StringComparison.Ordinal);

    public static bool Read(IDataProvider owner, string assetName, object? asset, object? userData, string invalidFormat)
    {
        if (asset is not TextAsset file)
        {
            Log.Warning(invalidFormat, assetName);
            return false;
        }

        return IsBytes(assetName) ? owner.ParseData(file.Bytes, userData) : owner.ParseData(file.Text, userData);
    }

    public static bool Read(IDataProvider owner, string assetName, byte[] bytes, int startIndex, int length, object? userData) => IsBytes(assetName)
        ? owner.ParseData(bytes, startIndex, length, userData)
        : owner.ParseData(Utility.Converter.GetString(bytes, startIndex, length), userData);

    /// <summary>The lines of a text that are neither empty nor a comment.</summary>
    public static IEnumerable<string> Lines(string text)
    {
        int position = 0;
        while (text.ReadLine(ref position) is { } line)
        {
            if (line[0] != '#')
            {
                yield return line;
            }
        }
    }
}

/// <summary>The global event that ends the read of a table or dictionary asset.</summary>
public abstract class ReadDataEventArgs<TSelf> : GameEventArgs<TSelf>
    where TSelf : ReadDataEventArgs<TSelf>, new()
{
    public string AssetName { get; private set; } = "";

    /// <summary>Why the read failed; empty for a success.</summary>
    public string ErrorMessage { get; private set; } = "";

    public object? UserData { get; private set; }

    public static TSelf Create(string assetName, object? userData, string errorMessage = "")
    {
        TSelf e = ReferencePool.Acquire<TSelf>();
        (e.AssetName, e.UserData, e.ErrorMessage) = (assetName, userData, errorMessage);
        return e;
    }

    public override void Clear() => (AssetName, UserData, ErrorMessage) = ("", null, "");
}
