using Zolvic.Resource;

namespace Zolvic;

/// <summary>Turns assets, texts and bytes into the contents of an owner, such as a data table.</summary>
public interface IDataProviderHelper<in T>
{
    bool ReadData(T owner, string dataAssetName, object? dataAsset, object? userData);

    bool ReadData(T owner, string dataAssetName, byte[] dataBytes, int startIndex, int length, object? userData);

    bool ParseData(T owner, string dataString, object? userData);

    bool ParseData(T owner, byte[] dataBytes, int startIndex, int length, object? userData);

    void ReleaseDataAsset(T owner, object dataAsset);
}

public delegate void ReadDataSuccessCallback(string dataAssetName, float duration, object? userData);

public delegate void ReadDataFailureCallback(string dataAssetName, string errorMessage, object? userData);

/// <summary>Something that is filled from assets, texts or bytes through a helper.</summary>
public interface IDataProvider
{
    event ReadDataSuccessCallback? ReadDataSuccess;

    /// <summary>Without a subscriber, a failed read is thrown instead.</summary>
    event ReadDataFailureCallback? ReadDataFailure;

    /// <summary>Loads an asset and parses it; one of the two events follows, unless the owner drops the read.</summary>
    void ReadData(string dataAssetName, object? userData = null);

    bool ParseData(string dataString, object? userData = null);

    bool ParseData(byte[] dataBytes, object? userData = null);

    bool ParseData(byte[] dataBytes, int startIndex, int length, object? userData = null);
}

/// <summary>Checks the arguments of an owner's reads and parses and passes them to its helper.</summary>
internal sealed class DataProvider<T>(T owner)
{
    private const string NoHelper = "You must set data helper first.";

    private int m_Drops;

    public event ReadDataSuccessCallback? ReadDataSuccess;

    public event ReadDataFailureCallback? ReadDataFailure;

    public IResourceManager? ResourceManager { get; set; }

    public IDataProviderHelper<T>? Helper { get; set; }

    public void ReadData(string dataAssetName, object? userData)
    {
        Check.NotNull(ResourceManager, "You must set resource manager first.");
        Check.NotNull(Helper, NoHelper);
        ResourceManager.LoadAsset(dataAssetName, 0, new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure), new Read(m_Drops, userData));
    }

    /// <summary>Forgets the reads under way: they add nothing and raise no event.</summary>
    public void DropReads() => m_Drops++;

    public bool ParseData(string dataString, object? userData)
    {
        Check.NotNull(Helper, NoHelper);
        Check.NotNull(dataString, "Data string is invalid.");
        return ZolvicException.Wrapping("Can not parse data string with exception '{0}'.", () => Helper.ParseData(owner, dataString, userData));
    }

    public bool ParseData(byte[] dataBytes, object? userData) => ParseData(dataBytes, 0, Check.NotNull(dataBytes, "Data bytes is invalid.").Length, userData);

    public bool ParseData(byte[] dataBytes, int startIndex, int length, object? userData)
    {
        Check.NotNull(Helper, NoHelper);
        Check.Range(Check.NotNull(dataBytes, "Data bytes is invalid."), startIndex, length, "Start index or length is invalid.");
        return ZolvicException.Wrapping(
            "Can not parse data bytes with exception '{0}'.", () => Helper.ParseData(owner, dataBytes, startIndex, length, userData));
    }

    private void OnLoadSuccess(string dataAssetName, object dataAsset, float duration, object? read)
    {
        (int drops, object? userData) = (Read)read!;
        try
        {
            if (drops != m_Drops)
            {
                return;
            }

            if (!Helper!.ReadData(owner, dataAssetName, dataAsset, userData))
            {
                throw new ZolvicException(Utility.Text.Format("Load data failure in data provider helper, data asset name '{0}'.", dataAssetName));
            }

            ReadDataSuccess?.Invoke(dataAssetName, duration, userData);
        }
        catch (Exception exception) when (ReadDataFailure != null)
        {
            ReadDataFailure(dataAssetName, exception.Message, userData);
        }
        finally
        {
            Helper!.ReleaseDataAsset(owner, dataAsset);
        }
    }

    private void OnLoadFailure(string dataAssetName, LoadResourceStatus status, string errorMessage, object? read)
    {
        const string Format = "Load data failure, data asset name '{0}', status '{1}', error message '{2}'.";
        (int drops, object? userData) = (Read)read!;
        if (drops == m_Drops)
        {
            string message = Utility.Text.Format(Format, dataAssetName, status, errorMessage);
            Check.NotNull(ReadDataFailure, message)(dataAssetName, message, userData);
        }
    }

    private sealed record Read(int DropsBefore, object? UserData);
}
