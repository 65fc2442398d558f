/*
 * Supplies the random event rows as a map keyed by id. LoadData obtains the instance through
 * getInstance and the inherited LoadDb fills it, one record per data row, by way of the column set
 * and IdOf.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The random daily events.</summary>
public sealed class LoadEventlData : CsvTable<LoadEventlData.EventData>
{
    private static readonly ContextLocal<LoadEventlData?> s_instance = new();

    /// <summary>
    /// Pairs a column name with the setter for its field. LoadDb hands this set the header line
    /// along with the row, so a renamed column must be changed here as well.
    /// </summary>
    internal static readonly ColumnSet<EventData> ColumnSet = new ColumnSet<EventData>()
        .Int("id", (r, v) => r.id = v)
        .Text("title", (r, v) => r.title = v)
        .Text("desc", (r, v) => r.desc = v)
        .Int("type", (r, v) => r.type = v)
        .Int("buffTarget", (r, v) => r.buffTarget = v)
        .Int("buffId", (r, v) => r.buffId = v)
        .Int("duration", (r, v) => r.duration = v)
        .Int("weight", (r, v) => r.weight = v)
        .Int("condition", (r, v) => r.condition = v);

    public static LoadEventlData getInstance() => s_instance.Value ??= new LoadEventlData();

    internal static void ResetForTests() => s_instance.Value = null;

    internal override ColumnSet<EventData> Columns => ColumnSet;

    internal override int IdOf(EventData record) => record.id;

    public sealed class EventData
    {
        public int id;
        public string title = "";
        public string desc = "";
        public int type;
        public int buffTarget;
        public int buffId;
        public int duration;
        public int weight;
        public int condition;
    }
}
