using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>One keyed content table: a map from the record's id to the record, filled from the table text.</summary>
public abstract class CsvTable<TRecord> where TRecord : class, new()
{
    /// <summary>Line index of the first data row; lines 1 and 2 hold types and descriptions for people.</summary>
    public const int FirstDataLine = 3;

    public readonly Dictionary<int, TRecord> dbDictionary = new();

    internal abstract ColumnSet<TRecord> Columns { get; }

    internal abstract int IdOf(TRecord record);

    /// <summary>Meals and materials keep only their active rows; the other tables keep every row.</summary>
    internal virtual bool Keeps(TRecord record) => true;

    /// <summary>
    /// Adds one record per kept data row. The piece after the final line feed is never a row, so a last row
    /// without its line feed is not loaded. A repeated id keeps its first record (the content check reports it).
    /// </summary>
    public void LoadDb(string? csvFile, ILog? log = null)
    {
        var rows = CsvReadWrite.LoadTextFile(csvFile, log);
        if (rows == null)
            return;
        var header = rows[0];
        for (var i = FirstDataLine; i < rows.Length - 1; i++)
        {
            var record = Columns.Read(header, rows[i]);
            if (Keeps(record))
                dbDictionary.TryAdd(IdOf(record), record);
        }
    }
}
