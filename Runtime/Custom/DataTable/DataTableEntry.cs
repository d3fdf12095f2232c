using Kestro;
using Kestro.Packages;
using KestroZolvic.Runtime;
using Zolvic;
using Zolvic.DataTable;

namespace KXFramework;

/// <summary>The settings of <see cref="DataTableEntry"/>.</summary>
public class DataTableEntryInfo : SettingsAsset
{
    /// <summary>Not read by the entry.</summary>
    public string DataTableTypePrefix = "KXZolvic.";
    public string DataTableAssetPath = "Assets/ProjectMain/GameAssets/Generated/DataTable";

    /// <summary>
    /// The prefix of every table's file name: <c>TbHeroSkill</c> is read from <c>tb_heroskill.bytes</c>. Keep it two characters
    /// long: a first use drops as many characters from the row type's name as this has, but a preload always drops two.
    /// </summary>
    public string DataTablePackageName = "tb";
}

/// <summary>The game's access to exporter tables by row type. A table is loaded on first use; a failed load leaves none, so the next use tries again.</summary>
public sealed class DataTableEntry : Behaviour
{
    private const int PreloadPrefixLength = 2;

    [Authored] private readonly DataTableEntryInfo m_Settings = new();

    /// <summary>The entry that woke last; null before any has.</summary>
    public static DataTableEntry Instance { get; private set; } = null!;

    public bool HasDataTableRow<T>(int id)
        where T : class, IDataRow => GetOrCreateDataTable<T>().HasDataRow(id);

    public bool HasDataTableRow<T>(Predicate<T> condition)
        where T : class, IDataRow => GetOrCreateDataTable<T>().HasDataRow(condition);

    public T? GetDataTableRow<T>(int id)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRow(id);

    public T? GetDataTableRow<T>(Predicate<T> condition)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRow(condition);

    public T[] GetDataTableRows<T>(Predicate<T> condition)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRows(condition);

    public void GetDataTableRows<T>(Predicate<T> condition, List<T> results)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRows(condition, results);

    public T[] GetDataTableRows<T>(Comparison<T> comparison)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRows(comparison);

    public void GetDataTableRows<T>(Comparison<T> comparison, List<T> results)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRows(comparison, results);

    public T[] GetDataTableRows<T>(Predicate<T> condition, Comparison<T> comparison)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRows(condition, comparison);

    public void GetDataTableRows<T>(Predicate<T> condition, Comparison<T> comparison, List<T> results)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetDataRows(condition, comparison, results);

    public T[] GetAllDataTableRows<T>()
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetAllDataRows();

    public void GetAllDataTableRows<T>(List<T> results)
        where T : class, IDataRow => GetOrCreateDataTable<T>().GetAllDataRows(results);

    public bool AddDataTableRow<T>(string dataRowString, object? userData)
        where T : class, IDataRow => GetOrCreateDataTable<T>().AddDataRow(dataRowString, userData);

    public bool AddDataTableRow<T>(byte[] dataRowBytes, int startIndex, int length, object? userData)
        where T : class, IDataRow => GetOrCreateDataTable<T>().AddDataRow(dataRowBytes, startIndex, length, userData);

    public bool RemoveDataRow<T>(int id)
        where T : class, IDataRow => GetOrCreateDataTable<T>().RemoveDataRow(id);

    public void RemoveAllDataRows<T>()
        where T : class, IDataRow => GetOrCreateDataTable<T>().RemoveAllDataRows();

    /// <summary>Starts to load a table that does not exist yet. Until the load ends, the table answers as an empty one.</summary>
    public void PreloadDataTable<T>()
        where T : class, IDataRow
    {
        if (GameEntry.DataTable.GetDataTable<T>() == null)
        {
            Preload(GameEntry.DataTable.CreateDataTable(typeof(T)), typeof(T));
        }
    }

    protected override void Wake() => Instance = this;

    /// <summary>A file that fails after some rows leaves those; one that gives none is a failed load.</summary>
    private static void Fill(DataTableBase table, TextAsset file, string assetName)
    {
        if (!table.ParseData(file.Bytes) && table.Count == 0)
        {
            GameEntry.Resource.UnloadAsset(file);
            throw new ZolvicException(Utility.Text.Format("Can not parse any row of data table asset '{0}'.", assetName));
        }
    }

    private async void Preload(DataTableBase table, Type rowType)
    {
        try
        {
            AssetHandle handle = await GameEntry.Resource.LoadAssetAsync<TextAsset>(AssetNameOf(rowType, PreloadPrefixLength), 0);

            // A restart takes the handles of the old run away; that is no failure to report.
            if (!handle.IsReleased)
            {
                Fill(table, Check.NotNull(handle.AssetObject as TextAsset, handle.Error), handle.Location);
            }
        }
        catch (Exception exception)
        {
            GameEntry.DataTable.DestroyDataTable(table);
            Log.Error("Can not preload data table '{0}': {1}", rowType.FullName, exception.Message);
        }
    }

    private IDataTable<T> GetOrCreateDataTable<T>()
        where T : class, IDataRow
    {
        if (GameEntry.DataTable.GetDataTable<T>() is { } existing)
        {
            return existing;
        }

        if (GameEntry.Resource.PlayMode == PackagePlayMode.Web)
        {
            throw new Exception("Web平台不支持同步加载资源，请先使用PreloadDataTable来预加载配置");
        }

        DataTableBase table = GameEntry.DataTable.CreateDataTable(typeof(T));
        try
        {
            string assetName = AssetNameOf(typeof(T), m_Settings.DataTablePackageName.Length);
            Fill(table, GameEntry.Resource.LoadAssetSync<TextAsset>(assetName), assetName);
            return (IDataTable<T>)table;
        }
        catch
        {
            GameEntry.DataTable.DestroyDataTable(table);
            throw;
        }
    }

    private string AssetNameOf(Type rowType, int prefixLength)
    {
        string name = rowType.Name[Math.Min(prefixLength, rowType.Name.Length)..].ToLowerInvariant();
        return Utility.Text.Format("{0}/{1}_{2}.bytes", m_Settings.DataTableAssetPath, m_Settings.DataTablePackageName, name);
    }
}
