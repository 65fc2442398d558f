namespace SnackStall.Tables;

internal enum ColumnKind { Int, Decimal, Text }

internal sealed class Column<TRecord>
{
    public Column(string name, ColumnKind kind, Func<TRecord, string, bool> store)
    {
        Name = name;
        Kind = kind;
        Store = store;
    }

    public string Name { get; }
    public ColumnKind Kind { get; }

    /// <summary>Converts the field and stores it; false when a number does not parse (the field keeps its default).</summary>
    public Func<TRecord, string, bool> Store { get; }
}

/// <summary>The columns a record knows, by name, and how one data row becomes a record.</summary>
internal sealed class ColumnSet<TRecord> where TRecord : new()
{
    private readonly Dictionary<string, Column<TRecord>> _byName = new(StringComparer.Ordinal);
    private readonly List<Column<TRecord>> _ordered = new();

    public IReadOnlyList<Column<TRecord>> All => _ordered;

    public ColumnSet<TRecord> Int(string name, Action<TRecord, int> set) => Add(new(name, ColumnKind.Int, (r, text) =>
    {
        if (!CompoundText.TryInt(text, out var v))
            return false;
        set(r, v);
        return true;
    }));

    public ColumnSet<TRecord> Decimal(string name, Action<TRecord, float> set) => Add(new(name, ColumnKind.Decimal, (r, text) =>
    {
        if (!CompoundText.TryFloat(text, out var v))
            return false;
        set(r, v);
        return true;
    }));

    public ColumnSet<TRecord> Text(string name, Action<TRecord, string> set) => Add(new(name, ColumnKind.Text, (r, text) =>
    {
        set(r, text);
        return true;
    }));

    public bool TryGet(string name, out Column<TRecord> column) => _byName.TryGetValue(name, out column!);

    /// <summary>
    /// One record from a data row. The row's last field is never read. A field beyond the header, or under a
    /// column name the record does not know, is ignored; <paramref name="onBadNumber"/> hears of numbers that do not parse.
    /// </summary>
    public TRecord Read(string[] header, string[] row, Action<int, Column<TRecord>, string>? onBadNumber = null)
    {
        var record = new TRecord();
        for (var j = 0; j < row.Length - 1; j++)
        {
            if (j >= header.Length || !_byName.TryGetValue(header[j], out var column))
                continue;
            if (!column.Store(record, row[j]))
                onBadNumber?.Invoke(j, column, row[j]);
        }
        return record;
    }

    private ColumnSet<TRecord> Add(Column<TRecord> column)
    {
        _byName.Add(column.Name, column);
        _ordered.Add(column);
        return this;
    }
}
