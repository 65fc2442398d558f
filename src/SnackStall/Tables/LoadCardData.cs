/*
 * Supplies the card shop rows as a map keyed by id. LoadData fetches the instance through
 * getInstance and has the inherited LoadDb fill it, using the column set and IdOf from here.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The item cards and one-time purchases of the card shop.</summary>
public sealed class LoadCardData : CsvTable<LoadCardData.CardData>
{
    private static readonly ContextLocal<LoadCardData?> s_instance = new();

    internal static readonly ColumnSet<CardData> ColumnSet = new ColumnSet<CardData>()
        .Int("id", (r, v) => r.id = v)
        .Text("name", (r, v) => r.name = v)
        .Text("desc", (r, v) => r.desc = v)
        .Int("cost", (r, v) => r.cost = v)
        .Text("unlockForever", (r, v) => r.unlockForever = v)
        .Text("iconPath", (r, v) => r.iconPath = v)
        .Int("maxUseCount", (r, v) => r.maxUseCount = v);

    public static LoadCardData getInstance() => s_instance.Value ??= new LoadCardData();

    /// <summary>
    /// Drops only the stored reference: the next getInstance builds an empty table, while a
    /// LoadData created earlier still holds the old one in its field.
    /// </summary>
    internal static void ResetForTests() => s_instance.Value = null;

    internal override ColumnSet<CardData> Columns => ColumnSet;

    internal override int IdOf(CardData record) => record.id;

    public sealed class CardData
    {
        public int id;
        public string name = "";
        public string desc = "";
        public int cost;
        public string unlockForever = "";
        public string iconPath = "";
        public int maxUseCount;
    }
}
