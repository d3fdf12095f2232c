using Kestro;
using Zolvic;
using Zolvic.DataTable;

namespace KestroZolvic.Runtime;

/// <summary>The base of the helpers that fill data tables.</summary>
public abstract class DataTableHelperBase : Behaviour, IDataProviderHelper<DataTableBase>, IDataTableHelper
{
    public abstract bool ReadData(DataTableBase dataTable, string dataTableAssetName, object? dataTableAsset, object? userData);

    public abstract bool ReadData(DataTableBase dataTable, string dataTableAssetName, byte[] dataTableBytes, int startIndex, int length, object? userData);

    public abstract bool ParseData(DataTableBase dataTable, string dataTableString, object? userData);

    public abstract bool ParseData(DataTableBase dataTable, byte[] dataTableBytes, int startIndex, int length, object? userData);

    public abstract void ReleaseDataAsset(DataTableBase dataTable, object dataTableAsset);
}

/// <summary>Reads text tables: one row a line, with <c>#</c> starting a comment line. Rows read before a failure stay.</summary>
public class DefaultDataTableHelper : DataTableHelperBase
{
    public const string BytesAssetExtension = DataAsset.BytesAssetExtension;

    private ResourceComponent? m_ResourceComponent;

    public override bool ReadData(DataTableBase dataTable, string dataTableAssetName, object? dataTableAsset, object? userData) =>
        DataAsset.Read(dataTable, dataTableAssetName, dataTableAsset, userData, "Data table asset '{0}' is invalid.");

    public override bool ReadData(DataTableBase dataTable, string dataTableAssetName, byte[] dataTableBytes, int startIndex, int length, object? userData) =>
        DataAsset.Read(dataTable, dataTableAssetName, dataTableBytes, startIndex, length, userData);

    public override bool ParseData(DataTableBase dataTable, string dataTableString, object? userData)
    {
        int row = 1;
        try
        {
            foreach (string line in DataAsset.Lines(dataTableString))
            {
                if (!dataTable.AddDataRow(line, userData))
                {
                    Log.Warning("Can not parse data row string '{0}'. It is row {1} of '{2}'.", line, row, dataTable.Key);
                    return false;
                }

                row++;
            }

            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse data table string with exception '{0}'. It is in row {1} of '{2}'.", exception, row, dataTable.Key);
        }

        return false;
    }

    public override bool ParseData(DataTableBase dataTable, byte[] dataTableBytes, int startIndex, int length, object? userData)
    {
        Log.Warning("The default data table helper reads text only; tables in bytes need another helper.");
        return false;
    }

    public override void ReleaseDataAsset(DataTableBase dataTable, object dataTableAsset) => m_ResourceComponent?.UnloadAsset(dataTableAsset);

    protected override void Start() => m_ResourceComponent = GameModuleEntry.Require<ResourceComponent>("Resource component is invalid.");
}
