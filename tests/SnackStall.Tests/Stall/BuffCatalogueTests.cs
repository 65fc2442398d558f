/*
 * Runs buff types through the stall's own attribute calculation and compares one resulting number
 * per case. The main test turns a compact row text into meal tables, places the meals, applies the
 * setup to the run, and activates an event that aims the buff at one slot. Only then does it
 * refresh the attributes and read the field. Two further tests leave the event out and cover buffs
 * carried by the meals, where the row reacts to the buff's id and not to its type.
 */
using System.Globalization;
using SnackStall.Tables;

namespace SnackStall.Tests.Stall;

/// <summary>
/// Every buff type on a small row. The buff reaches one slot through the day's event (target 3001 + slot), so
/// the row's meals carry no buffs of their own. Meals: price 10|20|30|40|50, cycle 10|5|4|3|2 by level.
/// </summary>
public class BuffCatalogueTests
{
    /// <summary>
    /// A setup holds L for a stored level, S for a meal's sales, and day or time. Levels count from
    /// 0, so L1=2 gives meal 1 the third price, and type 29 then makes 30 + 3 × 2 = 36. Shortening
    /// mostly divides: type 16 with three other slots gives 10 / (1 + 3) = 2.5. Type 5 subtracts a
    /// share, 10 × (1 - 0.3) = 7. Sales count in whole steps of 250, so 600 is two. A field such as
    /// price@0 reads that slot in place of the buffed one.
    /// </summary>
    public static TheoryData<string, string, int, int, float, string, string, float> Cases => new()
    {
        // name, row "id:codes" with suffixes d (dark) t (tofu) aN (animal code), buffed slot, type, value, setup, field, expected
        { "5 counts other grilled meals", "1:1 2:3 3:3 4:3", 0, 5, 0.1f, "", "cycle", 7f },
        { "5 skips this meal", "1:3 1:3 2:3", 0, 5, 0.1f, "", "cycle", 9f },
        { "6 counts other chicken meals once each", "1:1 2:5 3:5 3:5", 0, 6, 2f, "", "price", 14f },
        { "9 acts on slot 2", "1:1 2:1 3:1", 2, 9, 8f, "", "price", 18f },
        { "9 ignores other slots", "1:1 2:1 3:1", 0, 9, 8f, "", "price", 10f },
        { "10 with meal 7 on the row", "1:1 7:1", 0, 10, 1f, "", "cycle", 5f },
        { "10 without meal 7", "1:1 6:1", 0, 10, 1f, "", "cycle", 10f },
        { "11 with meal 6 on the row", "1:1 6:1", 0, 11, 1f, "", "cycle", 5f },
        { "12 on slot 0", "1:1 2:1", 0, 12, 1f, "", "cycle", 5f },
        { "12 not on slot 1", "1:1 2:1", 1, 12, 1f, "", "cycle", 10f },
        { "13 counts other meals of level 2+", "1:1 2:1 3:1", 0, 13, 3f, "L2=2 L3=3", "price", 16f },
        { "16 counts slots with other meals", "1:1 2:1 2:1 3:1", 0, 16, 1f, "", "cycle", 2.5f },
        { "19 five meat meals take the shortest cycle", "1:1 2:1 3:1 4:1 5:1", 0, 19, 0f, "L5=4", "cycle", 2f },
        { "19 four meat meals keep theirs", "1:1 2:1 3:1 4:1", 0, 19, 0f, "L4=4", "cycle", 10f },
        { "20 three grilled meals give extra portions", "1:3 2:3 3:3", 0, 20, 0.3f, "", "extra", 0.3f },
        { "20 two grilled meals give none", "1:3 2:3", 0, 20, 0.3f, "", "extra", 0f },
        { "21 sets the speed-up", "1:1", 0, 21, 2f, "", "speed", 2f },
        { "22 meat and vegetarian on the row", "1:1 2:2", 0, 22, 5f, "", "price", 15f },
        { "22 one meal with both codes", "1:1|2", 0, 22, 5f, "", "price", 15f },
        { "22 meat only", "1:1 2:1", 0, 22, 5f, "", "price", 10f },
        { "24 distinct animal codes among vegetarian meals", "1:2a3 2:2a7 3:2a7 4:1a5", 0, 24, 4f, "", "price", 18f },
        { "25 owned meals of level 3+", "1:1 2:1", 0, 25, 0.5f, "L1=3 L2=3", "cycle", 1.5f },
        { "26 owned meals of level 3+", "1:1 2:1", 0, 26, 0.5f, "L2=3 L3=3", "price", 20f },
        { "27 in the first half of the day", "1:1", 0, 27, 1f, "time=10", "cycle", 5f },
        { "27 in the second half", "1:1", 0, 27, 1f, "time=60", "cycle", 10f },
        { "28 in the second half", "1:1", 0, 28, 1f, "time=60", "cycle", 5f },
        { "28 exactly at half day", "1:1", 0, 28, 1f, "time=50", "cycle", 5f },
        { "29 adds per stored level", "1:1", 0, 29, 3f, "L1=2", "price", 36f },
        { "30 between two different sweet meals", "2:6 1:1 3:6", 1, 30, 5f, "", "price", 15f },
        { "30 needs different neighbours", "2:6 1:1 2:6", 1, 30, 5f, "", "price", 10f },
        { "31 on a price of exactly 17", "1:1p17", 0, 31, 1f, "", "cycle", 5f },
        { "31 on another price", "1:1", 0, 31, 1f, "", "cycle", 10f },
        { "32 six category codes on the row", "1:1|2 2:3|4 3:5|6", 0, 32, 20f, "", "price", 30f },
        { "32 five codes", "1:1|2 2:3|4 3:5", 0, 32, 20f, "", "price", 10f },
        { "33 adds per owned level-3 meal", "1:1", 0, 33, 2f, "L5=3 L15=3", "price", 14f },
        { "34 divides by the owned meal count", "1:1 2:1", 0, 34, 0.2f, "", "cycle", 5f },
        { "35 adds per 250 sales", "1:1", 0, 35, 2f, "S1=600", "price", 14f },
        { "36 shortens per 250 sales", "1:1", 0, 36, 0.5f, "S1=600", "cycle", 5f },
        { "37 counts distinct dark meals", "1:1d 2:1d 2:1d 3:1", 0, 37, 6f, "", "price", 22f },
        { "40 draws a price of 10 to 50", "1:1", 0, 40, 0f, "", "price10to50", 0f },
        { "41 draws a cycle of 10 to 50", "1:1", 0, 41, 0f, "", "cycle10to50", 0f },
        { "42 an earlier tofu slot takes this price", "2:1t 1:1", 1, 42, 0f, "L2=2", "price@0", 10f },
        { "42 a later tofu slot is evaluated after and keeps its own", "1:1 2:1t", 0, 42, 0f, "L2=2", "price@1", 30f },
        { "43 at weekends", "1:1", 0, 43, 6f, "day=6", "price", 16f },
        { "43 not on weekdays", "1:1", 0, 43, 6f, "day=8", "price", 10f },
        { "44 on weekdays", "1:1", 0, 44, 4f, "day=8", "price", 14f },
        { "45 at weekends", "1:1", 0, 45, 1f, "day=7", "cycle", 5f },
        { "46 on weekdays", "1:1", 0, 46, 1f, "day=9", "cycle", 5f },
        { "48 in the first half of the day", "1:1", 0, 48, 4f, "time=10", "price", 14f },
        { "49 in the second half", "1:1", 0, 49, 15f, "time=90", "price", 25f },
        { "53 one meal on the whole row", "1:1 1:1", 1, 53, 1f, "", "cycle", 5f },
        { "53 two meals", "1:1 2:1", 1, 53, 1f, "", "cycle", 10f },
        { "56 compounds over unlocked slots", "1:1 2:1 3:1", 0, 56, 1f, "", "price", 40f },
        { "57 shortens over unlocked slots", "1:1 2:1 3:1", 0, 57, 0.5f, "", "cycle", 5f },
        { "58 three vegetarian meals", "1:2 2:2 3:2", 0, 58, 4f, "", "price", 14f },
        { "58 two vegetarian meals", "1:2 2:2", 0, 58, 4f, "", "price", 10f },
        { "59 five vegetarian meals", "1:2 2:2 3:2 4:2 6:2", 0, 59, 1f, "", "cycle", 5f },
        { "60 divides by the stored level", "1:1", 0, 60, 0.5f, "L1=2", "cycle", 2f },
        { "61 below a thousand sales", "1:1", 0, 61, 1f, "S1=999", "cycle", 10f },
        { "61 per 250 sales above a thousand", "1:1", 0, 61, 1f, "S1=1600", "cycle", 10f / 3f },
        { "0 and 15 do nothing", "1:1", 0, 15, 9f, "", "price", 10f },
        { "an unknown type does nothing", "1:1", 0, 99, 9f, "", "cycle", 10f },
    };

    /// <summary>
    /// Each case builds its own tables and row from the text, so a new buff rule usually needs only
    /// a new line in Cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BuffTypeActsAsItsRuleSays(string name, string row, int slot, int type, float value, string setup, string field, float expected)
    {
        var meals = new List<LoadMealData.MealData>();
        var ids = new List<int>();
        foreach (var item in row.Split(' '))
        {
            var id = int.Parse(item[..item.IndexOf(':')], CultureInfo.InvariantCulture);
            var detail = item[(item.IndexOf(':') + 1)..];
            // Added before the duplicate check: a repeated meal fills another slot but gets only
            // one table entry, made from its first mention.
            ids.Add(id);
            if (meals.Any(m => m.id == id))
                continue;
            // The category codes are the leading digits and bars, so 2a3 gives code 2 and 1|2
            // gives both.
            var codes = new string(detail.TakeWhile(c => char.IsDigit(c) || c == '|').ToArray());
            // Everything after p is read as the price, so p has to be the last suffix. It replaces
            // the level 0 price only.
            var price = detail.Contains('p') ? detail[(detail.IndexOf('p') + 1)..] : "10";
            // The animal code is the single character after a, so it can only be one digit.
            var meal = StallFixture.Meal(id, type: codes, prices: $"{price}|20|30|40|50", cycles: "10|5|4|3|2",
                ifDark: detail.Contains('d') ? 1 : 0, isDoufu: detail.Contains('t') ? 1 : 0,
                animal: detail.Contains('a') ? detail[detail.IndexOf('a') + 1] - '0' : 0);
            if (id == 5 && !row.StartsWith("5:", StringComparison.Ordinal))
                meal.cycleLevel = "10|5|4|3|2";
            meals.Add(meal);
        }
        // These three meals are in the tables for each case, and off the row unless it names them.
        // Type 34 shows that they count as owned: with meals 1 and 2 there are five, and 10 / (1 +
        // 0.2 × 5) = 5.
        foreach (var id in new[] { 5, 15, 20 })
        {
            if (meals.All(m => m.id != id))
                meals.Add(StallFixture.Meal(id));
        }
        var f = StallFixture.Create(meals, (900, type, value));
        // Slot 0 is target 3001 and slot 2 is 3003. Buff 900 is the one given to Create just
        // above.
        Tables.LoadEventlData.getInstance().dbDictionary[1] = new Tables.LoadEventlData.EventData { id = 1, buffTarget = 3001 + slot, buffId = 900 };
        f.Row([.. ids]);
        // Applied once the row is in place. A level may name a meal that isn't on the row, as L3=3
        // does for type 26, and it then counts among the owned meals.
        foreach (var part in setup.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, number) = (part[..part.IndexOf('=')], int.Parse(part[(part.IndexOf('=') + 1)..], CultureInfo.InvariantCulture));
            if (key == "day")
                f.Run.day = number;
            else if (key == "time")
                f.Date.time = number;
            else if (key[0] == 'L')
                f.Run.meals[int.Parse(key[1..], CultureInfo.InvariantCulture)] = number;
            else if (key[0] == 'S')
                f.Run.mealsCount[int.Parse(key[1..], CultureInfo.InvariantCulture)] = number;
        }
        f.Sell.Event!.GetComponent<Calendar.Event>()!.eventId = 1;
        // Has to come after the setup and the event id, because the values read below are worked
        // out here.
        f.Sell.RefreshAllMealAttribute();

        // The slot after @ is one digit, the last character of the field.
        var target = f.Slot(field.Contains('@') ? field[^1] - '0' : slot);
        // Types 40 and 41 draw at random, so their fields turn a range check into 0 for a pass and
        // -1 for a failure, against an expected 0. The drawn cycle must also be a whole number. An
        // unknown field gives NaN, which fails the comparison below and can't pass unnoticed.
        var actual = field.Split('@')[0] switch
        {
            "price" => target.price,
            "cycle" => target.cycle,
            "extra" => target.extraMealSell,
            "speed" => target.speedUpCycle,
            "price10to50" => target.price is >= 10 and <= 50 ? 0f : -1f,
            "cycle10to50" => target.cycle is >= 10f and <= 50f && target.cycle == MathF.Floor(target.cycle) ? 0f : -1f,
            _ => float.NaN,
        };
        // The tolerance is for results such as 10 / 3, which a float can't hold exactly.
        Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"{name}: {field} is {actual}, expected {expected}");
    }

    /// <summary>
    /// Price starts at 17 and cycle at 10, except that id 71 starts at price 8. So id 50 leaves 17
    /// and gives 10 / 1.4, id 70 gives 17 + 9 = 26, id 71 gives 8 + 9 = 17, and id 105 sets both
    /// values to 77.
    /// </summary>
    public static TheoryData<int, int, float> RowBuffs => new()
    {
        // buff id a meal carries (the row then applies 50: type 31 with 0.4; 70: 38 with 9; 71: 39 with 9;
        // 105: 77), expected price, expected cycle
        { 50, 17, 10f / 1.4f },
        { 70, 26, 10f },
        { 71, 17, 10f },
        { 105, 77, 77f },
    };

    [Theory]
    [MemberData(nameof(RowBuffs))]
    public void RowAppliesItsSpecialBuffIdsAfterTheSlots(int buffId, int price, float cycle)
    {
        // The price of 17 matters for id 50, since type 31 acts on exactly that price.
        var meal = StallFixture.Meal(1, prices: buffId == 71 ? "8|1|1|1|1" : "17|1|1|1|1", cycles: "10|1|1|1|1", target: "0", buff: buffId.ToString(CultureInfo.InvariantCulture));
        // For id 71 the meal carries two buffs. Targets and ids are parallel lists split by bars,
        // so both need two entries.
        if (buffId == 71)
            meal.buffTarget = "0|0";
        if (buffId == 71)
            meal.buffId = "71|901";
        // The carried buff has type 0 and value 0, so the expected change comes from the row's
        // handling of its id.
        var f = StallFixture.Create([meal, StallFixture.Meal(5), StallFixture.Meal(15), StallFixture.Meal(20)], (buffId, 0, 0f), (901, 3, 0f));
        f.Place(0, 1);
        Assert.Equal(price, f.Slot(0).price);
        Assert.Equal(cycle, f.Slot(0).cycle, 3);
    }

    /// <summary>
    /// 43 is a buff id here, not the weekend type 43 from the cases above; its own type is 0.
    /// </summary>
    [Fact]
    public void BuffFortyThreeOnTheRowGivesTheLastHolderTheShortestMeatCycle()
    {
        // Meals 1 to 5 are all meat with cycles 11 to 15, and meals 2 and 4 carry the buff.
        var meats = Enumerable.Range(1, 5).Select(i => StallFixture.Meal(i, type: "1", cycles: $"{10 + i}|1|1|1|1",
            target: i is 2 or 4 ? "0" : "0", buff: i is 2 or 4 ? "43" : "0")).ToList();
        // Meal 5 is already among the meats, so only 15 and 20 are added.
        meats.AddRange([StallFixture.Meal(15), StallFixture.Meal(20)]);
        var f = StallFixture.Create(meats, (43, 0, 0f));
        f.Row(1, 2, 3, 4, 5);
        // Meal 2 holds the buff too but keeps its own 12. Meal 4, the last holder, drops from 14
        // to 11, the cycle of meal 1.
        Assert.Equal(12f, f.Slot(1).cycle);
        Assert.Equal(11f, f.Slot(3).cycle);
    }
}
