/*
 * Supplies the buff rows as a map keyed by id, filled by the inherited LoadDb through the column
 * set declared here.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The buffs: what each buff id does (<c>type</c>) and how strongly (<c>value</c>).</summary>
public sealed class LoadBuffData : CsvTable<LoadBuffData.BuffData>
{
    private static readonly ContextLocal<LoadBuffData?> s_instance = new();

    internal static readonly ColumnSet<BuffData> ColumnSet = new ColumnSet<BuffData>()
        .Int("id", (r, v) => r.id = v)
        .Int("type", (r, v) => r.type = v)
        .Decimal("value", (r, v) => r.value = v);

    /// <summary>
    /// Creates the table on the first call and then answers that same instance until ResetForTests
    /// clears it; the new table is empty until LoadDb runs.
    /// </summary>
    public static LoadBuffData getInstance() => s_instance.Value ??= new LoadBuffData();

    internal static void ResetForTests() => s_instance.Value = null;

    internal override ColumnSet<BuffData> Columns => ColumnSet;

    internal override int IdOf(BuffData record) => record.id;

    public sealed class BuffData
    {
        public int id;
        public int type;
        public float value;
    }
}
