/*
 * Generates the game's data tables and either writes them or compares them with the files on disk.
 * The top-level statements locate the data folder, have Tables.Build render each table to a
 * string, and only then look at the arguments. Within Tables, each method declares its columns,
 * adds one row per record from the static content and returns the rendered text. Bar and Pairs
 * turn lists and buff strings into single fields.
 */
using System.Globalization;
using System.Text;
using ContentGen;

// Writes data/*.csv from the hand-written content and the meal formulas.
//   dotnet run --project tools/ContentGen            write the tables
//   dotnet run --project tools/ContentGen -- --check fail if the committed tables differ from the output
// The balance is measured by playing the real game: SnackStall.Sim --bot-table (see the README).
var dataDir = FindDataDir();
// Rendering finishes before any file is touched, so a row that Csv rejects leaves the existing
// tables as they were.
var tables = Tables.Build();
if (args.Contains("--check"))
{
    // The existence test comes first so that a missing file counts as stale instead of making the
    // read throw. The comparison covers the whole text, so a copy with CRLF line ends counts as
    // different too.
    var stale = tables.Where(t => !File.Exists(Path.Combine(dataDir, t.Key)) || File.ReadAllText(Path.Combine(dataDir, t.Key)) != t.Value).Select(t => t.Key).ToList();
    foreach (var name in stale)
        Console.Error.WriteLine($"{name} differs from the generator output; run tools/ContentGen");
    // The exit code carries the result to a calling script: 0 when all tables match, 1 otherwise.
    return stale.Count == 0 ? 0 : 1;
}
// The encoding is UTF-8 without a byte order mark. WriteAllText replaces existing files but does
// not create the folder, so data must already exist.
foreach (var (name, text) in tables)
    File.WriteAllText(Path.Combine(dataDir, name), text, new UTF8Encoding(false));
Console.WriteLine($"wrote {tables.Count} tables to {dataDir}");
return 0;

static string FindDataDir()
{
    // Climbs from the current directory, not from the program's own location, to the nearest
    // folder holding the solution file. Started in tools/ContentGen it goes up two levels; past
    // the drive root Parent is null and the loop ends.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "SnackStall.sln")))
            return Path.Combine(dir.FullName, "data");
    throw new InvalidOperationException("run inside the repository (SnackStall.sln not found)");
}

internal static class Tables
{
    /// <summary>
    /// Keys are the file names used for both writing and checking, so a table missing here is
    /// neither written nor compared.
    /// </summary>
    public static Dictionary<string, string> Build() => new()
    {
        ["Meal.csv"] = MealTable(),
        ["Material.csv"] = MaterialTable(),
        ["Buff.csv"] = BuffTable(),
        ["Event.csv"] = EventTable(),
        ["Crazy.csv"] = CrazyTable(),
        ["Player.csv"] = PlayerTable(),
        ["Card.csv"] = CardTable(),
        ["Achievement.csv"] = AchievementTable(),
    };

    /// <summary>
    /// Joins with a bar because a Csv field may hold no comma. The invariant culture keeps the
    /// decimal point for the same reason: 5 and 4.6 become "5|4.6" on any machine.
    /// </summary>
    private static string Bar<T>(IEnumerable<T> items) =>
        string.Join("|", items.Select(i => i is float f ? f.ToString("0.###", CultureInfo.InvariantCulture) : Convert.ToString(i, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Splits target:buffId pairs into two parallel lists: "0:214|1004:211" gives "0|1004" and
    /// "214|211". Position links a target to its buff, so both lists keep the source order. A lone
    /// "0" means no buffs and fills both columns; a pair without a colon throws.
    /// </summary>
    private static (string Targets, string Ids) Pairs(string buffs)
    {
        if (buffs == "0")
            return ("0", "0");
        var pairs = buffs.Split('|').Select(p => p.Split(':')).ToArray();
        return (Bar(pairs.Select(p => p[0])), Bar(pairs.Select(p => p[1])));
    }

    private static string MealTable()
    {
        // Csv.Row checks the number of fields but not their order, so a column added or moved here
        // needs the same change in the row below.
        var csv = new Csv(
            ("id", "int", "编号"), ("name", "string", "名称"), ("desc", "string", "历史故事"), ("type", "string", "类别（1荤2素3烤4炸5鸡6甜）"),
            ("ifDark", "int", "黑暗料理"), ("belongPlayer", "int", "专属角色"), ("ex", "string", "扩展包"), ("containAnimal", "int", "暗含荤料"),
            ("isDoufu", "int", "豆腐类"), ("price", "int", "基础售价"), ("cycle", "float", "基础周期"), ("spend", "string", "食材消耗"),
            ("priceLevel", "string", "各星级售价"), ("cycleLevel", "string", "各星级周期"), ("levelUpCost", "string", "升星销量"),
            ("cookPoint", "string", "升星厨艺"), ("weight", "int", "研发权重"), ("buffDesc", "string", "特性描述"),
            ("buffTarget", "string", "加成目标"), ("buffId", "string", "加成编号"), ("buffTarget3", "string", "三星加成目标"),
            ("buffId3", "string", "三星加成编号"), ("iconPath", "string", "图标"), ("lockIconPath", "string", "未解锁图标"),
            ("theme1", "string", "主题1得分"), ("theme2", "string", "主题2得分"), ("theme3", "string", "主题3得分"), ("theme4", "string", "主题4得分"),
            ("theme5", "string", "主题5得分"), ("theme6", "string", "主题6得分"), ("theme7", "string", "主题7得分"), ("theme8", "string", "主题8得分"),
            ("isActive", "int", "启用"));
        foreach (var m in Meals.All.OrderBy(m => m.Id))
        {
            var (targets, ids) = Pairs(m.Buffs);
            var (targets3, ids3) = Pairs(m.Buffs3);
            var prices = Formulas.Prices(m);
            var cycles = Formulas.Cycles(m);
            // Theme numbers start at 0 while the columns start at 1, so theme 0 lands in theme1.
            // The cast to object lets the eight strings be spread into the row.
            var themes = Enumerable.Range(0, 8).Select(t => (object)Bar(Formulas.ThemeScores(m, t))).ToArray();
            // The single price and cycle columns repeat the level 0 entry of the lists that
            // follow. The row has 24 leading fields, 8 themes and the active flag, 33 in total.
            csv.Row([
                m.Id, m.Name, m.Desc, m.Type, m.Dark, m.Belong, m.Ex, m.Animal, m.Tofu, prices[0], cycles[0], m.Spend,
                Bar(prices), Bar(cycles), Bar(Formulas.LevelUpCost(m)), Bar(Formulas.CookPoint(m)), Formulas.Weight(m), m.BuffDesc,
                targets, ids, targets3, ids3, $"Sprites/meal/{m.Id}", "Sprites/meal/lock", .. themes, m.Active,
            ]);
        }
        return csv.Render();
    }

    private static string MaterialTable()
    {
        var csv = new Csv(("id", "int", "编号"), ("name", "string", "名称"), ("price", "int", "标准价"), ("priceRange", "string", "价格区间"),
            ("iconPath", "string", "图标"), ("isActive", "int", "启用"));
        // Inactive materials are written too, with 0 in the last column. The range becomes one
        // field such as 1~3.
        foreach (var m in Materials.All)
            csv.Row(m.Id, m.Name, m.Price, $"{m.Low}~{m.High}", $"Sprites/material/{m.Id}", m.Active);
        return csv.Render();
    }

    private static string BuffTable()
    {
        var csv = new Csv(("id", "int", "编号"), ("type", "int", "类型"), ("value", "float", "数值"));
        // Csv writes floats with at most three decimals: 0.005 survives, but a fourth decimal
        // would be rounded.
        foreach (var b in Buffs.All())
            csv.Row(b.Id, b.Type, b.Value);
        return csv.Render();
    }

    private static string EventTable()
    {
        var csv = new Csv(("id", "int", "编号"), ("title", "string", "标题"), ("desc", "string", "描述"), ("type", "int", "箭头（1涨2跌）"),
            ("buffTarget", "int", "加成目标"), ("buffId", "int", "加成编号"), ("duration", "int", "持续秒数"), ("weight", "int", "权重"),
            ("condition", "int", "需拥有的小吃"));
        foreach (var e in Events.All)
            csv.Row(e.Id, e.Title, e.Desc, e.Type, e.Target, e.BuffId, e.Duration, e.Weight, e.Condition);
        return csv.Render();
    }

    private static string CrazyTable()
    {
        var csv = new Csv(("id", "int", "编号"), ("name", "string", "名称"), ("desc", "string", "描述"), ("buffTarget", "string", "加成目标"),
            ("buffId", "string", "加成编号"));
        // Targets and buff ids are already separate fields here, so they do not pass through
        // Pairs.
        foreach (var c in Events.Festivals)
            csv.Row(c.Id, c.Name, c.Desc, c.Targets, c.BuffIds);
        return csv.Render();
    }

    private static string PlayerTable()
    {
        var csv = new Csv(("id", "int", "编号"), ("name", "string", "名称"), ("desc", "string", "能力"), ("caidan", "string", "彩蛋"),
            ("buffId", "int", "角色加成"), ("type", "int", "解锁方式（2铲铲3特殊）"), ("cost", "int", "价格"), ("unlockDesc", "string", "解锁条件"),
            ("iconPath", "string", "头像"));
        // The id is written twice because a character's buff has the same number as the character.
        // The character's own unlock text wins; if it is empty, type 2 gets a text built from the
        // cost, and other types get the fixed starting text.
        foreach (var c in Characters.All)
            csv.Row(c.Id, c.Name, c.Desc, c.Caidan, c.Id, c.Type, c.Cost,
                c.UnlockDesc.Length > 0 ? c.UnlockDesc : c.Type == 2 ? $"花费{c.Cost}铲铲解锁" : "初始解锁", $"Sprites/player/{c.Id}");
        return csv.Render();
    }

    private static string CardTable()
    {
        var csv = new Csv(("id", "int", "编号"), ("name", "string", "名称"), ("desc", "string", "描述"), ("cost", "int", "价格"),
            ("unlockForever", "string", "永久解锁键"), ("iconPath", "string", "图标"), ("maxUseCount", "int", "每局可用次数"));
        // The icon path follows from the id, so renumbering a card also changes which image it
        // points to.
        foreach (var c in Cards.All)
            csv.Row(c.Id, c.Name, c.Desc, c.Cost, c.UnlockForever, $"Sprites/card/{c.Id}", c.MaxUseCount);
        return csv.Render();
    }

    private static string AchievementTable()
    {
        var csv = new Csv(("id", "int", "编号"), ("name", "string", "名称"), ("description", "string", "描述"), ("chanchanReward", "int", "铲铲奖励"),
            ("completeCount", "int", "目标数"));
        foreach (var a in Achievements.All())
            csv.Row(a.Id, a.Name, a.Description, a.Reward, a.CompleteCount);
        return csv.Render();
    }
}
