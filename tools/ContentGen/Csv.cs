using System.Text;

namespace ContentGen;

/// <summary>
/// Writes a table in the game's layout: line 0 the column names, line 1 their types, line 2 what they mean,
/// then one row per record. Every line ends with a comma (the reader never reads a row's last field) and a line feed.
/// </summary>
internal sealed class Csv
{
    private readonly (string Name, string Kind, string Meaning)[] _columns;
    private readonly List<string[]> _rows = new();

    public Csv(params (string Name, string Kind, string Meaning)[] columns) => _columns = columns;

    public void Row(params object[] fields)
    {
        if (fields.Length != _columns.Length)
            throw new InvalidOperationException($"row of {fields.Length} fields for {_columns.Length} columns: {string.Join(" ", fields)}");
        var texts = fields.Select(Text).ToArray();
        foreach (var text in texts)
            if (text.Contains(',') || text.Contains('\n') || text.Contains('\r'))
                throw new InvalidOperationException($"a field may hold no comma or line break: {text}");
        _rows.Add(texts);
    }

    public string Render()
    {
        var text = new StringBuilder();
        void Line(IEnumerable<string> fields) => text.Append(string.Join(",", fields)).Append(",\n");
        Line(_columns.Select(c => c.Name));
        Line(_columns.Select(c => c.Kind));
        Line(_columns.Select(c => c.Meaning));
        foreach (var row in _rows)
            Line(row);
        return text.ToString();
    }

    private static string Text(object field) => field switch
    {
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => field.ToString() ?? "",
    };
}
