/*
 * Supplies the market materials as a map keyed by id. The inherited LoadDb builds a record through
 * the column set, asks Keeps whether it is active, and only then adds it under IdOf.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The materials sold at the market. Only rows whose <c>isActive</c> is 1 are kept.</summary>
public sealed class LoadMaterialData : CsvTable<LoadMaterialData.MaterialData>
{
    private static readonly ContextLocal<LoadMaterialData?> s_instance = new();

    internal static readonly ColumnSet<MaterialData> ColumnSet = new ColumnSet<MaterialData>()
        .Int("id", (r, v) => r.id = v)
        .Text("name", (r, v) => r.name = v)
        .Int("price", (r, v) => r.price = v)
        .Text("priceRange", (r, v) => r.priceRange = v)
        .Text("iconPath", (r, v) => r.iconPath = v)
        .Int("isActive", (r, v) => r.isActive = v);

    public static LoadMaterialData getInstance() => s_instance.Value ??= new LoadMaterialData();

    internal static void ResetForTests() => s_instance.Value = null;

    internal override ColumnSet<MaterialData> Columns => ColumnSet;

    internal override int IdOf(MaterialData record) => record.id;

    /// <summary>
    /// Runs before the id is claimed: if id 7 appears first with isActive 0 and again with 1, the
    /// second row is the one stored.
    /// </summary>
    internal override bool Keeps(MaterialData record) => record.isActive == 1;

    public sealed class MaterialData
    {
        public int id;
        public string name = "";
        public int price;
        public string priceRange = "";
        public string iconPath = "";
        public int isActive;
    }
}
