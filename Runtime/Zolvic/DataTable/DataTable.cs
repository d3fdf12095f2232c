/*
 * Stores parsed rows by their integer id and answers lookups, filters and sorts over them. The
 * non-generic base carries the table's key and forwards loading and parsing of whole data sets to
 * a DataProvider, whose helper can add rows through the base without knowing the row type. The
 * generic class holds the rows: each AddDataRow creates one, lets it parse itself and stores it
 * under the id it then reports. Queries run over the live dictionary and hand their results out in
 * arrays or in lists the caller supplies.
 */
namespace Zolvic.DataTable;

/// <summary>A data table of any row type, as its helper sees it.</summary>
public abstract class DataTableBase : IDataProvider
{
    /// <summary>
    /// Only classes of this assembly can derive from the table base. The key is fixed here, before
    /// the table can be registered under it.
    /// </summary>
    private protected DataTableBase(Type type, string? name)
    {
        Key = new TypeNamePair(type, name);
        DataProvider = new DataProvider<DataTableBase>(this);
    }

    public event ReadDataSuccessCallback? ReadDataSuccess
    {
        add => DataProvider.ReadDataSuccess += value;
        remove => DataProvider.ReadDataSuccess -= value;
    }

    public event ReadDataFailureCallback? ReadDataFailure
    {
        add => DataProvider.ReadDataFailure += value;
        remove => DataProvider.ReadDataFailure -= value;
    }

    public abstract int Count { get; }

    internal TypeNamePair Key { get; }

    internal DataProvider<DataTableBase> DataProvider { get; }

    public void ReadData(string dataAssetName, object? userData = null) => DataProvider.ReadData(dataAssetName, userData);

    public bool ParseData(string dataString, object? userData = null) => DataProvider.ParseData(dataString, userData);

    public bool ParseData(byte[] dataBytes, object? userData = null) => DataProvider.ParseData(dataBytes, userData);

    public bool ParseData(byte[] dataBytes, int startIndex, int length, object? userData = null) =>
        DataProvider.ParseData(dataBytes, startIndex, length, userData);

    /// <summary>Has a new row parse the text, and adds it if it succeeds.</summary>
    public abstract bool AddDataRow(string dataRowString, object? userData);

    /// <summary>Has a new row parse the bytes, and adds it if it succeeds.</summary>
    public abstract bool AddDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);

    /// <summary>Makes room for that many more rows at once, which spares a large table from growing step by step.</summary>
    internal abstract void Reserve(int rowCount);
}

/// <summary>
/// The manager closes this type by reflection, so it checks these constraints itself before doing
/// so; a change to them has to be matched there.
/// </summary>
internal sealed class DataTable<T>(string? name) : DataTableBase(typeof(T), name), IDataTable<T>
    where T : class, IDataRow, new()
{
    /// <summary>
    /// The id is read once, when the row is added. A row whose Id changes later is still found and
    /// removed only under the old one.
    /// </summary>
    private readonly Dictionary<int, T> m_Rows = [];

    public override int Count => m_Rows.Count;

    public bool HasDataRow(int id) => m_Rows.ContainsKey(id);

    public bool HasDataRow(Predicate<T> condition) => Where(condition).Any();

    public T? GetDataRow(int id) => m_Rows.GetValueOrDefault(id);

    /// <summary>
    /// Takes the first match in dictionary order, which is not guaranteed to be the order of
    /// adding. Use a condition that fits one row if the choice matters.
    /// </summary>
    public T? GetDataRow(Predicate<T> condition) => Where(condition).FirstOrDefault();

    public T[] GetDataRows(Predicate<T> condition) => [.. Where(condition)];

    public void GetDataRows(Predicate<T> condition, List<T> results) => Check.Fill(results, Where(condition));

    public T[] GetDataRows(Comparison<T> comparison) => [.. Sorted(m_Rows.Values, comparison)];

    public void GetDataRows(Comparison<T> comparison, List<T> results) => Check.Fill(results, Sorted(m_Rows.Values, comparison));

    public T[] GetDataRows(Predicate<T> condition, Comparison<T> comparison) => [.. Sorted(Where(condition), comparison)];

    public void GetDataRows(Predicate<T> condition, Comparison<T> comparison, List<T> results) => Check.Fill(results, Sorted(Where(condition), comparison));

    public T[] GetAllDataRows() => [.. m_Rows.Values];

    public void GetAllDataRows(List<T> results) => Check.Fill(results, m_Rows.Values);

    public override bool AddDataRow(string dataRowString, object? userData)
    {
        try
        {
            var row = new T();
            // A row that returns false is dropped without reaching Add, and the result is false. A
            // duplicate id throws instead, and since that is already a ZolvicException it passes
            // the filter below unwrapped.
            return row.ParseDataRow(dataRowString, userData) && Add(row);
        }
        catch (Exception exception) when (exception is not ZolvicException)
        {
            throw Wrap("Can not parse data row string for data table '{0}' with exception '{1}'.", exception);
        }
    }

    public override bool AddDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        try
        {
            var row = new T();
            return row.ParseDataRow(dataRowBytes, startIndex, length, userData) && Add(row);
        }
        catch (Exception exception) when (exception is not ZolvicException)
        {
            throw Wrap("Can not parse data row bytes for data table '{0}' with exception '{1}'.", exception);
        }
    }

    public bool RemoveDataRow(int id) => m_Rows.Remove(id);

    public void RemoveAllDataRows() => m_Rows.Clear();

    /// <summary>
    /// EnsureCapacity takes a total, not an increase: with 100 rows held, reserving 50 more asks
    /// for 150.
    /// </summary>
    internal override void Reserve(int rowCount) => m_Rows.EnsureCapacity(m_Rows.Count + rowCount);

    /// <summary>
    /// Sorts a copy, leaving the dictionary alone, and the sort is stable, so rows that compare
    /// equal keep their relative order. The null check runs at the call, since this is not an
    /// iterator.
    /// </summary>
    private static IEnumerable<T> Sorted(IEnumerable<T> rows, Comparison<T> comparison) =>
        rows.Order(Comparer<T>.Create(Check.NotNull(comparison, "Comparison is invalid.")));

    private ZolvicException Wrap(string format, Exception cause) => new(Utility.Text.Format(format, Key, cause), cause);

    /// <summary>
    /// A null condition fails at once, even on an empty table, but the filtering happens while the
    /// caller enumerates. The condition must not add rows to this table, as that invalidates the
    /// running enumeration.
    /// </summary>
    private IEnumerable<T> Where(Predicate<T> condition) => m_Rows.Values.Where(Check.NotNull(condition, "Condition is invalid.").Invoke);

    /// <summary>
    /// Gives true or throws, never false, so a false from AddDataRow can only come from the row's
    /// own parsing. On a duplicate id the row already stored stays.
    /// </summary>
    private bool Add(T row) => m_Rows.TryAdd(row.Id, row)
        ? true
        : throw new ZolvicException(Utility.Text.Format("Already exist '{0}' in data table '{1}'.", row.Id, Key));
}
