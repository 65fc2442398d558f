/*
 * Checks what each buff type does to a slot's price, cycle, material list and level. A test gives
 * meals buffs through their table row, places them, which already works out the slot's figures,
 * and reads the result. WithOwnBuffs covers the single-meal cases; the later tests build several
 * meals by hand to see buffs shared, borrowed or read across slots. Order matters throughout, both
 * among the buffs of one slot and among the slots of the row.
 */
using SnackStall.Tables;

namespace SnackStall.Tests.Stall;

public class BuffTypeTests
{
    /// <summary>A meal whose own buffs (all on itself) are the given (type, value) pairs, in order.</summary>
    private static StallFixture WithOwnBuffs(LoadMealData.MealData meal, params (int Type, float Value)[] buffs)
    {
        // Ids run from 100 in the order given, so two pairs become target "0|0" and buff
        // "100|101". The meal is filled in before the stall is created and the meal placed, since
        // placing it computes the attributes.
        var ids = buffs.Select((_, i) => 100 + i).ToArray();
        meal.buffTarget = string.Join('|', ids.Select(_ => "0"));
        meal.buffId = string.Join('|', ids);
        var f = StallFixture.Create([meal], buffs.Select((b, i) => (ids[i], b.Type, b.Value)).ToArray());
        f.Place(0, meal.id);
        return f;
    }

    /// <summary>
    /// Some rows worked through: type -2 with 0.5 gives 5 / (1 - 0.5) = 10, but 0.95 stops at ten
    /// times the cycle. For 8, the cut from 8 to 4 is halved, leaving 6. For 14, two temporary
    /// levels give price 14 and cycle 3, then 14 * 1.5 = 21, although type 1 arrived first. For 55,
    /// a cycle doubled to 20 is half the speed, and that loss of a half becomes a gain of a half,
    /// 10 / 1.5.
    /// </summary>
    public static TheoryData<string, string, string, (int, float)[], int, float> PriceAndCycle => new()
    {
        // name, prices, cycles, own buffs (type, value) in arrival order, expected price, expected cycle
        { "type 2 with 1 halves the cycle", "10|1|1|1|1", "5|1|1|1|1", [(2, 1f)], 10, 2.5f },
        { "a cycle below 1 becomes 1", "10|1|1|1|1", "5|1|1|1|1", [(2, 9f)], 10, 1f },
        { "-2 with 0.95 multiplies by 10", "10|1|1|1|1", "5|1|1|1|1", [(-2, 0.95f)], 10, 50f },
        { "-2 with 0.5 doubles", "10|1|1|1|1", "5|1|1|1|1", [(-2, 0.5f)], 10, 10f },
        { "54 turns a cut into a gain", "10|1|1|1|1", "5|1|1|1|1", [(-3, 2f), (54, 0f)], 12, 5f },
        { "54 keeps a gain", "10|1|1|1|1", "5|1|1|1|1", [(3, 5f), (54, 0f)], 15, 5f },
        { "55 keeps a shorter cycle", "10|1|1|1|1", "5|1|1|1|1", [(2, 1f), (55, 0f)], 10, 2.5f },
        { "55 turns a doubled cycle into a shorter one", "10|1|1|1|1", "10|1|1|1|1", [(-4, 10f), (55, 0f)], 10, 10f / 1.5f },
        { "77 on price and cycle", "123|1|1|1|1", "9.5|1|1|1|1", [(77, 0f)], 777, 7f },
        { "77 on big numbers", "5000|1|1|1|1", "20000|1|1|1|1", [(77, 0f)], 7777, 77777f },
        { "38 on price 0 does nothing", "0|1|1|1|1", "5|1|1|1|1", [(38, 9f)], 0, 5f },
        { "39 on price 0 adds", "0|1|1|1|1", "5|1|1|1|1", [(39, 9f)], 9, 5f },
        { "prices never go below 0", "10|1|1|1|1", "5|1|1|1|1", [(-3, 50f)], 0, 5f },
        { "multiply then add", "10|1|1|1|1", "5|1|1|1|1", [(1, 1f), (3, 5f)], 25, 5f },
        { "add then multiply", "10|1|1|1|1", "5|1|1|1|1", [(3, 5f), (1, 1f)], 30, 5f },
        { "7 scales the change made so far, whatever its place", "10|1|1|1|1", "5|1|1|1|1", [(7, 0.5f), (3, 10f)], 15, 5f },
        { "8 scales the cycle change", "10|1|1|1|1", "8|1|1|1|1", [(8, 0.5f), (4, 4f)], 10, 6f },
        { "14 then 1 multiplies the temporary level's price", "10|12|14|16|18", "5|4|3|2|1", [(1, 0.5f), (14, 2f)], 21, 3f },
        { "prices truncate toward zero", "10|1|1|1|1", "5|1|1|1|1", [(1, 0.15f)], 11, 5f },
        { "56 grows with unlocked slots (one here)", "10|1|1|1|1", "5|1|1|1|1", [(56, 1f)], 10, 5f },
        { "29 adds per stored level (0 here)", "10|1|1|1|1", "5|1|1|1|1", [(29, 3f)], 10, 5f },
    };

    [Theory]
    [MemberData(nameof(PriceAndCycle))]
    public void BuffTypesChangePriceAndCycle(string name, string prices, string cycles, (int, float)[] buffs, int price, float cycle)
    {
        var f = WithOwnBuffs(StallFixture.Meal(1, prices: prices, cycles: cycles), buffs);
        var slot = f.Slot(0);
        Assert.True(price == slot.price, $"{name}: price {slot.price}");
        // The cycle gets a small tolerance because values such as 10 / 1.5 have no exact float;
        // the price is a whole number and must match exactly.
        Assert.True(Math.Abs(cycle - slot.cycle) < 1e-4, $"{name}: cycle {slot.cycle}");
    }

    [Fact]
    public void LuckySevensRewriteEachMaterialCountsFirstDigit()
    {
        var f = WithOwnBuffs(StallFixture.Meal(1, spend: "3~12|5~2"), (77, 0f));
        // Only the counts after the tilde change, 12 to 72 and 2 to 7; the material ids 3 and 5
        // stay.
        Assert.Equal("3~72|5~7", f.Slot(0).spend);
    }

    [Fact]
    public void HoldingTheSaleCountKeepsTheMealAtLevelZero()
    {
        var f = WithOwnBuffs(StallFixture.Meal(1, spend: "0", levelUp: "10|30|60|100"), (17, 500f));
        // Starting from level 2 shows that the level is pushed back to 0, even though the held
        // count of 500 is far past the last threshold of 100.
        f.Run.meals[1] = 2;
        for (var i = 0; i < 40; i++)
            f.Game.Advance(5f);
        Assert.Equal(500, f.Run.mealsCount[1]);
        Assert.Equal(0, f.Run.meals[1]);
    }

    [Fact]
    public void SameMealAsEmptySlotZeroCountsForTheWholeRowRule()
    {
        var meal = StallFixture.Meal(1, target: "3003", buff: "100");
        var f = StallFixture.Create([meal], (100, 23, 7f));
        f.Place(0, 1);
        f.Place(2, 1);
        f.Slot(0).DeleteMeal();
        // The price is the usual 10 plus the buff's 7, so the rule still holds for slot 2 after
        // slot 0 has been emptied.
        Assert.Equal(17, f.Slot(2).price);
    }

    [Fact]
    public void SharedPriceBuffsReachEveryOtherFilledSlotWithAnotherMeal()
    {
        var sharer = StallFixture.Meal(1, target: "0|0|0", buff: "100|101|102");
        var f = StallFixture.Create([sharer, StallFixture.Meal(2), StallFixture.Meal(3)], (100, 1, 1f), (101, 3, 5f), (102, 47, 0f));
        f.Place(0, 2);
        f.Place(1, 1);
        f.Place(2, 3);
        foreach (var i in new[] { 0, 2 })
        {
            // The neighbours keep their own buff 0 and gain 100 and 101, but not 102, the sharing
            // buff itself. Their price becomes 10 * 2 + 5 = 25.
            Assert.Equal([0, 100, 101], f.Slot(i).buffs);
            Assert.Equal(25, f.Slot(i).price);
        }
        Assert.Equal(25, f.Slot(1).price);
    }

    [Fact]
    public void TwoSharersOfTheSameMealShareTwiceAndSkipEachOther()
    {
        var sharer = StallFixture.Meal(1, target: "0|0|0", buff: "100|101|102");
        var f = StallFixture.Create([sharer, StallFixture.Meal(2)], (100, 1, 1f), (101, 3, 5f), (102, 47, 0f));
        f.Place(0, 2);
        f.Place(1, 1);
        f.Place(2, 1);
        Assert.Equal([0, 100, 101, 100, 101], f.Slot(0).buffs);
        // The shared pair runs twice in sequence: 10 * 2 + 5 = 25, then 25 * 2 + 5 = 55. Slot 2
        // stays at 25 because it holds the same meal as the other sharer.
        Assert.Equal(55, f.Slot(0).price);
        Assert.Equal(25, f.Slot(2).price);
    }

    [Fact]
    public void BorrowedCycleBuffsApplyInTheSamePass()
    {
        var borrower = StallFixture.Meal(1, target: "0", buff: "100");
        var lender = StallFixture.Meal(2, target: "0", buff: "101");
        var f = StallFixture.Create([borrower, lender], (100, 50, 0f), (101, 2, 1f));
        f.Place(0, 1);
        f.Place(1, 2);
        // The borrower stands before the lender, yet has the halved cycle, 5 / 2, with no further
        // refresh after the lender is placed.
        Assert.Equal(2.5f, f.Slot(0).cycle);
        Assert.Equal(2.5f, f.Slot(1).cycle);
    }

    [Fact]
    public void DebuffsTurnIntoGainsForTheRightCharacterAndMeals()
    {
        // Meal 69 flips price cuts only: (10 + 2) * 1.5 = 18, while the cycle still grows from 5
        // to 6. Meal 84 below does the reverse, with price 8 and cycle 4.
        var f = WithOwnBuffs(StallFixture.Meal(69, prices: "10|1|1|1|1"), (-3, 2f), (-1, 0.5f), (-4, 1f));
        Assert.Equal(18, f.Slot(0).price);
        Assert.Equal(6f, f.Slot(0).cycle);

        var g = WithOwnBuffs(StallFixture.Meal(84, prices: "10|1|1|1|1"), (-3, 2f), (-4, 1f));
        Assert.Equal(8, g.Slot(0).price);
        Assert.Equal(4f, g.Slot(0).cycle);

        var h = WithOwnBuffs(StallFixture.Meal(1, prices: "10|1|1|1|1"), (-3, 2f), (-4, 1f));
        h.Run.playerBuff.Add(24);
        // Buff 24 is added after the meal was placed, so the figures must be worked out again. It
        // flips both cuts, giving 12 and 4.
        h.Sell.RefreshAllMealAttribute();
        Assert.Equal(12, h.Slot(0).price);
        Assert.Equal(4f, h.Slot(0).cycle);
    }

    [Fact]
    public void SlotsAfterTheCurrentOneStillShowTableValuesToIt()
    {
        // Type 18 copies the top price when five vegetarian meals stand on the row: slot 0 sees slot 5's
        // table price, slot 4 sees slot 3's already buffed price.
        var meals = Enumerable.Range(1, 5).Select(i => StallFixture.Meal(i, type: "2", prices: $"{i * 10}|1|1|1|1",
            target: i == 4 ? "0|0" : "0", buff: i == 4 ? "101|100" : "100")).ToArray();
        // Table prices run from 10 to 50, so slot 0 copies 50 from meal 5. Meal 4 lists 101 before
        // 100 and reaches 40 + 100 = 140 before type 18 runs; slot 4 is handled after it and
        // copies that 140.
        var f = StallFixture.Create(meals, (100, 18, 0f), (101, 3, 100f));
        f.Row(1, 2, 3, 4, 5);
        Assert.Equal(50, f.Slot(0).price);
        Assert.Equal(140, f.Slot(3).price);
        Assert.Equal(140, f.Slot(4).price);
    }
}
