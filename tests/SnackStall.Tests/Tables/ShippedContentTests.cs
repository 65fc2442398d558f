/*
 * Checks the shipped tables as game content: ids, counts, prices and names that the rules rely on.
 * Each table is loaded once into a static dictionary, which the tests only read. Meals and
 * materials contain active rows only, so looking up an inactive id throws and fails the test. Many
 * assertions are lower bounds, leaving room to add content, while id ranges and names are exact.
 */
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Tests.ContentTables;

/// <summary>What the shipped content promises the rules: every buff type can occur, the special meals exist, the counts hold.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Must stay above the dictionaries below: static initialisers run in textual order, and each
    /// of those loads through this field.
    /// </summary>
    private static readonly FileAssets Shipped = new(FileAssets.FindDataDirectory());

    /// <summary>
    /// Takes a table object made by the caller instead of the shared singleton, so these rows are
    /// independent of what the loader or its tests leave behind.
    /// </summary>
    private static CsvTable<T> Load<T>(CsvTable<T> table, string path) where T : class, new()
    {
        table.LoadDb(Shipped.LoadText(path));
        return table;
    }

    private static readonly Dictionary<int, LoadMealData.MealData> Meals = Load(new LoadMealData(), "Data/Meal").dbDictionary;
    private static readonly Dictionary<int, LoadBuffData.BuffData> Buffs = Load(new LoadBuffData(), "Data/Buff").dbDictionary;
    private static readonly Dictionary<int, LoadEventlData.EventData> Events = Load(new LoadEventlData(), "Data/Event").dbDictionary;
    private static readonly Dictionary<int, LoadCrazyData.CrazyData> Festivals = Load(new LoadCrazyData(), "Data/Crazy").dbDictionary;
    private static readonly Dictionary<int, LoadPlayerData.PlayerData> Players = Load(new LoadPlayerData(), "Data/Player").dbDictionary;
    private static readonly Dictionary<int, LoadCardData.CardData> Cards = Load(new LoadCardData(), "Data/Card").dbDictionary;
    private static readonly Dictionary<int, LoadMaterialData.MaterialData> Materials = Load(new LoadMaterialData(), "Data/Material").dbDictionary;
    private static readonly Dictionary<int, LoadAchievementData.AchievementData> Achievements = Load(new LoadAchievementData(), "Data/Achievement").dbDictionary;

    /// <summary>
    /// An ordinary meal: not dark, tied to no character and in no pack. The ex column is text, so
    /// its "none" is the string "0".
    /// </summary>
    private static bool Base(LoadMealData.MealData m) => m.ifDark == 0 && m.belongPlayer == 0 && m.ex == "0";

    [Fact]
    public void Every_effective_buff_type_is_carried_by_a_meal_an_event_or_a_festival()
    {
        // The selling row gives these ids their effect itself.
        var rowTypes = new Dictionary<int, int> { [36] = 18, [43] = 19, [50] = 31, [70] = 38, [71] = 39, [88] = 42, [105] = 77 };
        // Gathers the buff ids in use. A meal's buffId is a bar-separated list, and buffId3 is
        // split only when it holds something; events name a single id, festivals a list.
        var ids = Meals.Values.SelectMany(m => CompoundText.Bar(m.buffId).Concat(CompoundText.IsNothing(m.buffId3) ? [] : CompoundText.Bar(m.buffId3)))
            .Select(int.Parse)
            .Concat(Events.Values.Select(e => e.buffId))
            .Concat(Festivals.Values.SelectMany(f => CompoundText.Bar(f.buffId).Select(int.Parse)))
            .ToHashSet();
        // The indexer throws if an id in use has no buff row, so a dangling reference fails here.
        var used = ids.Select(id => Buffs[id].type).ToHashSet();
        var viaRow = ids.Where(rowTypes.ContainsKey).Select(id => rowTypes[id]).ToHashSet();

        // The second argument is a count, so the range runs from -4 to 77. Types that the checker
        // regards as having no effect are left out.
        var missing = Enumerable.Range(-4, 82).Where(ContentCheck.IsEffectiveBuffType).Where(t => !used.Contains(t)).ToList();
        Assert.Empty(missing);
        // The seven types are distinct, so equal lists mean that each of the seven row ids is in
        // use somewhere.
        Assert.Equal(rowTypes.Values.Order(), viaRow.Order());
    }

    [Fact]
    public void The_meal_table_holds_what_the_rules_and_the_activities_need()
    {
        var text = Shipped.LoadText("Data/Meal")!;
        // Reads the raw text because the loaded table has already dropped inactive meals. It skips
        // the three header lines and the empty piece after the last line feed; ids must then run
        // from 1 to 105 in file order.
        var allIds = text.Split('\n').Skip(3).Where(l => l.Length > 0).Select(l => int.Parse(l.Split(',')[0])).ToList();
        Assert.Equal(Enumerable.Range(1, 105), allIds);
        // The difference is the number of inactive meals, which must lie between 2 and 6.
        Assert.InRange(105 - Meals.Count, 2, 6);

        foreach (var id in new[] { 5, 15, 20 })
            Assert.All(CompoundText.Spend(Meals[id].spend), p => Assert.Contains(p.Id, new[] { 1, 5, 7 }));
        Assert.Equal(23, Meals[56].belongPlayer);
        Assert.All(new[] { 59, 60, 61 }, id => Assert.Equal(16, Meals[id].belongPlayer));
        Assert.Equal("0|88", "0|" + Meals[88].buffId);
        Assert.Equal(0, Meals[88].isDoufu);

        Assert.True(Meals.Values.Count(m => m.ifDark == 1 && m.belongPlayer == 0) >= 6);
        // One dark meal must be extreme, either with a price of 999 at some level or with a cycle
        // above 900.
        Assert.Contains(Meals.Values, m => m.ifDark == 1 && (CompoundText.Bar(m.priceLevel).Contains("999") || CompoundText.Bar(m.cycleLevel).Any(c => float.Parse(c) > 900)));
        Assert.True(Meals.Values.Count(m => Base(m) && CompoundText.HasCode(m.type, 5)) >= 5);
        Assert.True(Meals.Values.Count(m => m.isDoufu == 1) >= 3);
        // Pairs a category code with the fewest ordinary meals it needs: (3, 3) asks for three
        // meals with code 3.
        foreach (var (code, least) in new[] { (1, 5), (2, 5), (3, 3), (6, 3) })
            Assert.True(Meals.Values.Count(m => Base(m) && CompoundText.HasCode(m.type, code)) >= least, $"category {code}");
        Assert.Contains(Meals.Values, m => CompoundText.HasCode(m.type, 2) && m.containAnimal == 7);
        // Zero is left out before counting, so three different non-zero values are needed.
        Assert.True(Meals.Values.Select(m => m.containAnimal).Where(c => c != 0).Distinct().Count() >= 3);
        Assert.True(Meals.Values.Count(m => m.ex == "ExPackage2") >= 5);
        Assert.True(Meals.Values.Count(m => m.ex == "ExPackage3") >= 5);
        Assert.True(Meals.Values.Count(m => m.ifDark == 0) >= 12, "contest opponents need 12 meals");
        Assert.All(Meals.Values, m => Assert.Equal($"Sprites/meal/{m.id}", m.iconPath));
    }

    [Fact]
    public void Meals_earn_more_than_their_materials_and_climb_with_quality()
    {
        foreach (var m in Meals.Values.Where(m => m.ifDark == 0))
        {
            // Sums unit price times count over the spend list: two units at price 3 and one at 4
            // cost 10. An inactive material is absent from the dictionary and throws.
            var cost = CompoundText.Spend(m.spend).Sum(p => Materials[p.Id].price * p.Count);
            var prices = CompoundText.Ints(m.priceLevel);
            var cycles = CompoundText.Bar(m.cycleLevel).Select(float.Parse).ToArray();
            // Testing the lowest level is enough, because the loop below proves that prices never
            // fall as the level rises.
            Assert.True(prices[0] > cost, $"meal {m.id} sells at {prices[0]} for materials of {cost}");
            for (var l = 1; l < 5; l++)
            {
                // Equal neighbours are allowed. Prices of 14, 16, 18, 21, 25 pass, while a drop in
                // price or a longer cycle at any step fails.
                Assert.True(prices[l] >= prices[l - 1] && cycles[l] <= cycles[l - 1], $"meal {m.id} level {l}");
            }
        }
        // These are the only materials that meals 5, 15 and 20 may use, so this keeps those meals
        // cheap to cook.
        Assert.All(new[] { 1, 5, 7 }, id => Assert.True(Materials[id].price <= 2));
        Assert.True(Materials.Count >= 15);
    }

    [Fact]
    public void Events_festivals_and_cards_are_varied_enough()
    {
        Assert.True(Events.Count >= 15);
        Assert.Contains(Events.Values, e => e.type == 1);
        Assert.Contains(Events.Values, e => e.type == 2);
        Assert.Contains(Events.Values, e => e.type is not (1 or 2));
        Assert.Contains(Events.Values, e => e.condition != 0);
        Assert.True(Events.Values.Select(e => e.weight).Distinct().Count() >= 3);
        Assert.True(Festivals.Count >= 8);

        Assert.All(new[] { 1, 2, 3 }, id => Assert.True(Cards[id].unlockForever == "0" && Cards[id].maxUseCount > 0));
        // The pack keys are the same strings as in the meals' ex column, so the packs counted
        // there have a card that unlocks them.
        Assert.Contains(Cards.Values, c => c.unlockForever == "ExPackage2");
        Assert.Contains(Cards.Values, c => c.unlockForever == "ExPackage3");
    }

    [Fact]
    public void Characters_carry_their_own_id_and_the_unlock_routes_of_the_menu()
    {
        Assert.Equal(Enumerable.Range(1, 35), Players.Keys.Order());
        Assert.All(Players.Values, p => Assert.Equal(p.id, p.buffId));
        Assert.All(new[] { 3, 4, 5, 6, 8, 9, 11 }, id => Assert.True(Players[id].type == 2 && Players[id].cost > 0));
        Assert.Equal(3, Players[7].type);
        Assert.Contains("完成一局", Players[7].unlockDesc);
        // Together with the seven bought characters and number 7 this covers all 35, so no other
        // character can take type 2, 3 or 4.
        Assert.All(Players.Values.Where(p => p.id is 1 or 2 or 10 or >= 12), p => Assert.DoesNotContain(p.type, new[] { 2, 3, 4 }));
        // Names must be unique because achievements are matched to characters by name.
        Assert.Equal(35, Players.Values.Select(p => p.name).Distinct().Count());
    }

    [Fact]
    public void Achievements_match_the_toasts_and_counter_goals()
    {
        Assert.Equal(Enumerable.Range(1, 48), Achievements.Keys.Order());
        var goals = new Dictionary<int, int> { [3] = 100000000, [4] = 40, [5] = 30, [6] = 8000, [7] = 100, [10] = 1000000, [11] = 1000, [12] = 100, [13] = 100, [14] = 10 };
        // An id that is not listed must have a goal of 1, so a new counter achievement needs an
        // entry in goals.
        Assert.All(Achievements.Values, a => Assert.Equal(goals.GetValueOrDefault(a.id, 1), a.completeCount));

        var names = new Dictionary<int, string>
        {
            [1] = "摆摊达人",
            [2] = "初出茅庐",
            [3] = "小目标",
            [4] = "百变烹饪",
            [5] = "美食之王",
            [6] = "极限容量",
            [7] = "顶级小吃",
            [8] = "白手起家",
            [9] = "提前还款",
            [10] = "百万小吃",
            [11] = "转盘盛宴",
            [12] = "我总是冠军",
            [13] = "美食传奇",
            [43] = "城管来了",
            [44] = "眼观六路",
        };
        foreach (var (id, name) in names)
            Assert.Equal(name, Achievements[id].name);
        // Pairs achievements 15 to 42 with 28 characters, leaving out 1, 6 and 9: 18 goes with 5
        // and 19 with 7. Zip stops at the shorter side without an error, so the range and the list
        // must change together. The last four characters follow after 43 and 44.
        var byCharacter = Enumerable.Range(15, 28).Zip(new[] { 2, 3, 4, 5, 7, 8, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31 })
            .Concat([(45, 32), (46, 33), (47, 34), (48, 35)]);
        foreach (var (achievement, character) in byCharacter)
            Assert.Equal(Players[character].name, Achievements[achievement].name);
    }
}
