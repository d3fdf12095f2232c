using System.Runtime.Serialization;
using KestroZolvic.Runtime;
using Zolvic.DataTable;

namespace KXFramework;

/// <summary>
/// Reads exporter tables: a row count, then the rows back to back. Each row gets the whole array, its own number as the
/// start index and one shared <see cref="RowBuffer"/> as user data. Rows read before a failure stay.
/// </summary>
public class RellicDataTableHelper : DefaultDataTableHelper
{
    // A damaged row count may cost a few megabytes and no more. Larger tables grow as they are read.
    private const int MaxReservedRows = 1 << 18;

    /// <summary>Adds nothing and succeeds: this helper does not read text tables.</summary>
    public override bool ParseData(DataTableBase dataTable, string dataTableString, object? userData) => true;

    public override bool ParseData(DataTableBase dataTable, byte[] dataTableBytes, int startIndex, int length, object? userData)
    {
        int row = 0, rows = 0;
        try
        {
            var buffer = new RowBuffer(dataTableBytes, startIndex, length);
            int count = buffer.ReadSize();

            // Rows that read nothing would never reach the end of the data, however damaged the count.
            rows = Math.Clamp(count, 0, length);
            dataTable.Reserve(Math.Min(rows, MaxReservedRows));
            for (; row < rows; row++)
            {
                dataTable.AddDataRow(dataTableBytes, row, 0, buffer);
            }

            return rows == count ? true : throw new SerializationException($"The row count {count} is invalid.");
        }
        catch (Exception exception)
        {
            string place = row < rows ? $"row {row + 1}" : "the row count";
            Log.Warning("Can not parse data table bytes with exception '{0}'. It is in {1} of '{2}'.", exception, place, dataTable.Key);
            return false;
        }
    }
}
