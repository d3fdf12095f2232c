using Zolvic.DataTable;

namespace KestroZolvic.Runtime;

/// <summary>The base of row classes, which override the form of parsing that their table's helper uses.</summary>
public abstract class DataRowBase : IDataRow
{
    public abstract int Id { get; }

    public virtual bool ParseDataRow(string dataRowString, object? userData)
    {
        Log.Warning("Not implemented ParseDataRow(string dataRowString, object userData).");
        return false;
    }

    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        Log.Warning("Not implemented ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object userData).");
        return false;
    }
}
