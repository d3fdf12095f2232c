/*
 * Creates, finds and forgets data tables, each registered under its row type and name. The
 * resource manager and the helper must both be set before the first CreateDataTable, which builds
 * the closed generic table by reflection and hands both to its provider. From then on tables load
 * and parse by themselves; the manager does no work per tick and only keeps the registry.
 */
using Zolvic.Resource;

namespace Zolvic.DataTable;

/// <summary>The data tables, one per row type and name. No name counts as the empty name.</summary>
public interface IDataTableManager
{
    void SetResourceManager(IResourceManager resourceManager);

    /// <summary>Sets the helper that fills the tables created from now on.</summary>
    void SetHelper<THelper>(THelper helper)
        where THelper : class, IDataTableHelper, IDataProviderHelper<DataTableBase>;

    DataTableBase CreateDataTable(Type dataRowType, string? name = null);

    IDataTable<T>? GetDataTable<T>(string? name = null)
        where T : class, IDataRow;

    /// <summary>Forgets a table; false when the module does not hold it.</summary>
    bool DestroyDataTable(DataTableBase dataTable);
}

internal sealed class DataTableManager : ZolvicModule, IDataTableManager
{
    private readonly Dictionary<TypeNamePair, DataTableBase> m_DataTables = [];
    private IResourceManager? m_ResourceManager;
    /// <summary>
    /// Copied into each table at creation, so replacing it leaves existing tables with the helper
    /// they were given.
    /// </summary>
    private IDataProviderHelper<DataTableBase>? m_Helper;

    public void SetResourceManager(IResourceManager resourceManager) => m_ResourceManager = Check.NotNull(resourceManager, "Resource manager is invalid.");

    public void SetHelper<THelper>(THelper helper)
        where THelper : class, IDataTableHelper, IDataProviderHelper<DataTableBase> => m_Helper = Check.NotNull(helper, "Data table helper is invalid.");

    public DataTableBase CreateDataTable(Type dataRowType, string? name = null)
    {
        Check.NotNull(m_ResourceManager, "You must set resource manager first.");
        Check.NotNull(m_Helper, "You must set data provider helper first.");
        // Mirrors the constraints on DataTable<T>, so that a bad type gives a framework exception
        // here instead of a reflection error from MakeGenericType. GetConstructor finds only a
        // public parameterless constructor.
        if (!Check.NotNull(dataRowType, "Data row type is invalid.").IsAssignableTo(typeof(IDataRow))
            || !dataRowType.IsClass || dataRowType.IsAbstract || dataRowType.GetConstructor([]) == null)
        {
            throw new ZolvicException(Utility.Text.Format("Data row type '{0}' is invalid.", dataRowType.FullName));
        }

        var table = (DataTableBase)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(dataRowType), [name ?? ""])!;
        table.DataProvider.ResourceManager = m_ResourceManager;
        table.DataProvider.Helper = m_Helper;
        // Registration comes last: if the key is taken, the new table is discarded and the earlier
        // one stays registered and unchanged.
        return m_DataTables.TryAdd(table.Key, table) ? table : throw new ZolvicException(Utility.Text.Format("Already exist data table '{0}'.", table.Key));
    }

    /// <summary>
    /// The cast holds because the key contains the row type, and a table is registered only under
    /// its own key. A null name and an empty one find the same table.
    /// </summary>
    public IDataTable<T>? GetDataTable<T>(string? name = null)
        where T : class, IDataRow => (IDataTable<T>?)m_DataTables.GetValueOrDefault(new TypeNamePair(typeof(T), name));

    /// <summary>
    /// Compares the instance, not just the key. If table A was destroyed and B created with the
    /// same type and name, destroying A again returns false and leaves B registered.
    /// </summary>
    public bool DestroyDataTable(DataTableBase dataTable) =>
        m_DataTables.GetValueOrDefault(Check.NotNull(dataTable, "Data table is invalid.").Key) == dataTable && m_DataTables.Remove(dataTable.Key);

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    internal override void Shutdown() => m_DataTables.Clear();
}
