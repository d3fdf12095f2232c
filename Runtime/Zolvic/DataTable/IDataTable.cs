namespace Zolvic.DataTable;

/// <summary>One row of a data table. A row that returns false from parsing is not added.</summary>
public interface IDataRow
{
    int Id { get; }

    bool ParseDataRow(string dataRowString, object? userData);

    bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);
}

/// <summary>Marks the helper of the data-table module.</summary>
public interface IDataTableHelper;

/// <summary>Rows by id. The forms that take a list clear it and fill it.</summary>
public interface IDataTable<T> : IDataProvider
    where T : class, IDataRow
{
    int Count { get; }

    bool HasDataRow(int id);

    bool HasDataRow(Predicate<T> condition);

    T? GetDataRow(int id);

    T? GetDataRow(Predicate<T> condition);

    T[] GetDataRows(Predicate<T> condition);

    void GetDataRows(Predicate<T> condition, List<T> results);

    T[] GetDataRows(Comparison<T> comparison);

    void GetDataRows(Comparison<T> comparison, List<T> results);

    T[] GetDataRows(Predicate<T> condition, Comparison<T> comparison);

    void GetDataRows(Predicate<T> condition, Comparison<T> comparison, List<T> results);

    T[] GetAllDataRows();

    void GetAllDataRows(List<T> results);

    bool AddDataRow(string dataRowString, object? userData);

    bool AddDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);

    bool RemoveDataRow(int id);

    void RemoveAllDataRows();
}
