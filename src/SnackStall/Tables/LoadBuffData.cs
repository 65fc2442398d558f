namespace SnackStall.Tables;

/// <summary>The buffs: what each buff id does (<c>type</c>) and how strongly (<c>value</c>).</summary>
public sealed class LoadBuffData : CsvTable<LoadBuffData.BuffData>
{
    private static LoadBuffData? s_instance;

    internal static readonly ColumnSet<BuffData> ColumnSet = new ColumnSet<BuffData>()
        .Int("id", (r, v) => r.id = v)
        .Int("type", (r, v) => r.type = v)
        .Decimal("value", (r, v) => r.value = v);

    public static LoadBuffData getInstance() => s_instance ??= new LoadBuffData();

    internal static void ResetForTests() => s_instance = null;

    internal override ColumnSet<BuffData> Columns => ColumnSet;

    internal override int IdOf(BuffData record) => record.id;

    public sealed class BuffData
    {
        public int id;
        public int type;
        public float value;
    }
}
