/*
 * Supplies the meal recipes as a map keyed by id and gives access to their contest theme lists by
 * number. LoadData takes the instance from getInstance and calls the inherited LoadDb, which
 * builds a record through the column set, drops it if Keeps says no, and otherwise files it under
 * IdOf. Code that holds a record can then ask Theme for one of the eight theme columns.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The meals (snack recipes). Only rows whose <c>isActive</c> is 1 are kept.</summary>
public sealed class LoadMealData : CsvTable<LoadMealData.MealData>
{
    private static readonly ContextLocal<LoadMealData?> s_instance = new();

    /// <summary>
    /// Adding a column takes two edits, a field in MealData and an entry here; a field without an
    /// entry keeps its initial value after loading. Only cycle is read as a decimal, and the level,
    /// cost and buff columns stay raw text.
    /// </summary>
    internal static readonly ColumnSet<MealData> ColumnSet = new ColumnSet<MealData>()
        .Int("id", (r, v) => r.id = v)
        .Text("name", (r, v) => r.name = v)
        .Text("desc", (r, v) => r.desc = v)
        .Text("type", (r, v) => r.type = v)
        .Int("ifDark", (r, v) => r.ifDark = v)
        .Int("belongPlayer", (r, v) => r.belongPlayer = v)
        .Text("ex", (r, v) => r.ex = v)
        .Int("containAnimal", (r, v) => r.containAnimal = v)
        .Int("isDoufu", (r, v) => r.isDoufu = v)
        .Int("price", (r, v) => r.price = v)
        .Decimal("cycle", (r, v) => r.cycle = v)
        .Text("spend", (r, v) => r.spend = v)
        .Text("priceLevel", (r, v) => r.priceLevel = v)
        .Text("cycleLevel", (r, v) => r.cycleLevel = v)
        .Text("levelUpCost", (r, v) => r.levelUpCost = v)
        .Text("cookPoint", (r, v) => r.cookPoint = v)
        .Int("weight", (r, v) => r.weight = v)
        .Text("buffDesc", (r, v) => r.buffDesc = v)
        .Text("buffTarget", (r, v) => r.buffTarget = v)
        .Text("buffId", (r, v) => r.buffId = v)
        .Text("buffTarget3", (r, v) => r.buffTarget3 = v)
        .Text("buffId3", (r, v) => r.buffId3 = v)
        .Text("iconPath", (r, v) => r.iconPath = v)
        .Text("lockIconPath", (r, v) => r.lockIconPath = v)
        .Text("theme1", (r, v) => r.theme1 = v)
        .Text("theme2", (r, v) => r.theme2 = v)
        .Text("theme3", (r, v) => r.theme3 = v)
        .Text("theme4", (r, v) => r.theme4 = v)
        .Text("theme5", (r, v) => r.theme5 = v)
        .Text("theme6", (r, v) => r.theme6 = v)
        .Text("theme7", (r, v) => r.theme7 = v)
        .Text("theme8", (r, v) => r.theme8 = v)
        .Int("isActive", (r, v) => r.isActive = v);

    public static LoadMealData getInstance() => s_instance.Value ??= new LoadMealData();

    internal static void ResetForTests() => s_instance.Value = null;

    /// <summary>
    /// Hands out the one static set, so a table rebuilt after ResetForTests reuses the same column
    /// definitions.
    /// </summary>
    internal override ColumnSet<MealData> Columns => ColumnSet;

    internal override int IdOf(MealData record) => record.id;

    /// <summary>
    /// Exactly 1 passes, so 0 and 2 are both left out. A dropped meal is absent from the map, and a
    /// lookup by its id finds nothing unless another row with that id is active.
    /// </summary>
    internal override bool Keeps(MealData record) => record.isActive == 1;

    public sealed class MealData
    {
        public int id;
        public string name = "";
        public string desc = "";
        public string type = "";
        public int ifDark;
        public int belongPlayer;
        public string ex = "";
        public int containAnimal;
        public int isDoufu;
        public int price;
        public float cycle;
        public string spend = "";
        public string priceLevel = "";
        public string cycleLevel = "";
        public string levelUpCost = "";
        public string cookPoint = "";
        public int weight;
        public string buffDesc = "";
        public string buffTarget = "";
        public string buffId = "";
        public string buffTarget3 = "";
        public string buffId3 = "";
        public string iconPath = "";
        public string lockIconPath = "";
        /// <summary>
        /// The number in the name is one above the index that Theme takes: Theme(0) answers theme1
        /// and Theme(7) answers theme8.
        /// </summary>
        public string theme1 = "";
        public string theme2 = "";
        public string theme3 = "";
        public string theme4 = "";
        public string theme5 = "";
        public string theme6 = "";
        public string theme7 = "";
        public string theme8 = "";
        public int isActive;

        /// <summary>The theme list of contest theme <paramref name="index"/> (0 for <c>theme1</c> … 7 for <c>theme8</c>).</summary>
        public string Theme(int index) => index switch
        {
            0 => theme1,
            1 => theme2,
            2 => theme3,
            3 => theme4,
            4 => theme5,
            5 => theme6,
            6 => theme7,
            7 => theme8,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "contest themes are 0 to 7"),
        };
    }
}
