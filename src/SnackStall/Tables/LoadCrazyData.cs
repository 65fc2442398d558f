/*
 * Supplies the festival buff rows as a map keyed by id; the inherited LoadDb builds the records
 * through the column set and asks IdOf for their keys.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The food-festival buffs, one drawn every Thursday.</summary>
public sealed class LoadCrazyData : CsvTable<LoadCrazyData.CrazyData>
{
    private static readonly ContextLocal<LoadCrazyData?> s_instance = new();

    internal static readonly ColumnSet<CrazyData> ColumnSet = new ColumnSet<CrazyData>()
        .Int("id", (r, v) => r.id = v)
        .Text("name", (r, v) => r.name = v)
        .Text("desc", (r, v) => r.desc = v)
        .Text("buffTarget", (r, v) => r.buffTarget = v)
        .Text("buffId", (r, v) => r.buffId = v);

    public static LoadCrazyData getInstance() => s_instance.Value ??= new LoadCrazyData();

    internal static void ResetForTests() => s_instance.Value = null;

    internal override ColumnSet<CrazyData> Columns => ColumnSet;

    internal override int IdOf(CrazyData record) => record.id;

    public sealed class CrazyData
    {
        public int id;
        public string name = "";
        public string desc = "";
        /// <summary>
        /// Target and buff id are kept as the raw cell text here, while the event table reads
        /// columns of the same names as whole numbers.
        /// </summary>
        public string buffTarget = "";
        public string buffId = "";
    }
}
