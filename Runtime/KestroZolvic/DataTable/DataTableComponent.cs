using Kestro;
using Zolvic;
using Zolvic.DataTable;
using Zolvic.Resource;

namespace KestroZolvic.Runtime;

public sealed class LoadDataTableSuccessEventArgs : ReadDataEventArgs<LoadDataTableSuccessEventArgs>;

public sealed class LoadDataTableFailureEventArgs : ReadDataEventArgs<LoadDataTableFailureEventArgs>;

/// <inheritdoc cref="IDataTableManager"/>
public sealed class DataTableComponent : ModuleComponent<IDataTableManager>
{
    [Authored] private readonly string m_DataTableHelperTypeName = "KestroZolvic.Runtime.DefaultDataTableHelper";
    [Authored] private readonly DataTableHelperBase? m_CustomDataTableHelper = null;
    private EventComponent? m_EventComponent;

    /// <summary>Creates an empty table, whose reads end in the global data-table events.</summary>
    public DataTableBase CreateDataTable(Type dataRowType, string? name = null)
    {
        DataTableBase table = Module.CreateDataTable(dataRowType, name);
        table.ReadDataSuccess += OnReadDataSuccess;
        table.ReadDataFailure += OnReadDataFailure;
        return table;
    }

    /// <summary>The table of a row type, or null.</summary>
    public IDataTable<T>? GetDataTable<T>(string? name = null)
        where T : class, IDataRow => Module.GetDataTable<T>(name);

    /// <inheritdoc cref="IDataTableManager.DestroyDataTable"/>
    public bool DestroyDataTable(DataTableBase dataTable) => Module.DestroyDataTable(dataTable);

    protected override void Start()
    {
        m_EventComponent = GameModuleEntry.Require<EventComponent>("Event component is invalid.");
        Module.SetResourceManager(ZolvicEntry.GetModule<IResourceManager>());
        if (Helper.CreateHelper(this, "Data Table Helper", m_DataTableHelperTypeName, m_CustomDataTableHelper) is { } helper)
        {
            Module.SetHelper(helper);
        }
        else
        {
            Log.Error("Can not create data table helper.");
        }
    }

    private void OnReadDataSuccess(string assetName, float duration, object? userData) =>
        m_EventComponent?.Fire(this, LoadDataTableSuccessEventArgs.Create(assetName, userData));

    private void OnReadDataFailure(string assetName, string errorMessage, object? userData)
    {
        Log.Warning(errorMessage);
        m_EventComponent?.Fire(this, LoadDataTableFailureEventArgs.Create(assetName, userData, errorMessage));
    }
}
