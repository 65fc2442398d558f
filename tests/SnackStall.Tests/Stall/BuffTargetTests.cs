/*
 * Checks which of the six stall slots a buff target code reaches. Each test builds a stall from a
 * small meal table, lays meals on the row and clears the buffs that placing them handed out. It
 * then calls AnalysisBuff on one slot with the marker buff 99, and the slots holding 99 afterwards
 * are the ones the code selected. The last test instead goes through the full refresh, to see
 * which buff list a level three meal hands out.
 */
using SnackStall.Tables;

namespace SnackStall.Tests.Stall;

public class BuffTargetTests
{
    // Meals: 1 meat+grilled, 2 vegetarian with animal code 7, 3 chicken, 4 sweet+fried, 5 dark.
    private static readonly LoadMealData.MealData[] Meals =
    [
        StallFixture.Meal(1, type: "1|3"),
        StallFixture.Meal(2, type: "2", animal: 7),
        StallFixture.Meal(3, type: "5"),
        StallFixture.Meal(4, type: "6|4"),
        StallFixture.Meal(5, type: "1", ifDark: 1),
        StallFixture.Meal(6, type: "2"),
    ];

    /// <summary>
    /// The expected slots are sorted before the comparison, so a row can list them in reading
    /// order, as [2, 1, 0] does for code 4003, without that order being checked.
    /// </summary>
    public static TheoryData<string, int[], int, int, bool, int[]> Cases => new()
    {
        // name, row (meal ids by slot, 0 = empty unlocked), calling slot, code, sixth slot shown, slots that receive
        { "0 is the calling slot", [1, 2, 3], 1, 0, false, [1] },
        { "a meal id", [1, 2, 1], 0, 1, false, [0, 2] },
        { "1000 is everyone", [1, 2], 0, 1000, false, [0, 1, 2, 3, 4, 5] },
        { "meat", [1, 2, 3, 4, 5], 0, 1001, false, [0, 4] },
        { "vegetarian", [1, 2, 3, 4, 6], 0, 1002, false, [1, 4] },
        { "grilled", [1, 2, 3, 4], 0, 1003, false, [0] },
        { "fried", [1, 2, 3, 4], 0, 1004, false, [3] },
        { "chicken", [1, 2, 3, 4], 0, 1005, false, [2] },
        { "sweet", [1, 2, 3, 4], 0, 1008, false, [3] },
        { "dark", [1, 2, 5], 0, 1009, false, [2] },
        { "animal code 7", [1, 2, 6], 0, 1010, false, [1] },
        { "2000 skips every slot with the caller's meal", [1, 2, 1, 3], 0, 2000, false, [1, 3] },
        { "2001 other meat", [1, 5, 1, 2], 0, 2001, false, [1] },
        { "3006 reaches the hidden sixth slot", [1], 0, 3006, false, [5] },
        { "left neighbour", [1, 2, 3], 2, 4001, false, [1] },
        { "no left neighbour of slot 0", [1, 2], 0, 4001, false, [] },
        { "right neighbour of slot 4 without the sixth slot", [1, 2, 3, 4, 5], 4, 4002, false, [] },
        { "right neighbour of slot 4 with the sixth slot", [1, 2, 3, 4, 5], 4, 4002, true, [5] },
        { "everything to the left, nearest first", [1, 2, 3, 4], 3, 4003, false, [2, 1, 0] },
        { "everything to the right up to the last visible slot", [1, 2, 3, 4], 2, 4004, false, [3, 4] },
        { "an unknown code reaches nobody", [1, 2], 0, 5555, false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TargetCodeSelectsTheRightSlots(string name, int[] row, int caller, int code, bool sixth, int[] expected)
    {
        var f = StallFixture.Create(Meals);
        if (sixth)
            f.Run.playerBuff.Add(12);
        f.Row(row);
        // Without this, buffs from laying the row would still be in the lists.
        foreach (var slot in f.Sell.Slots)
            slot.ClearSelfBuff();
        f.Slot(caller).AnalysisBuff(code, 99);
        // A slot is listed once per copy of 99, so a slot that received it twice gives [2, 2] and
        // fails against [2].
        var received = Enumerable.Range(0, 6).SelectMany(i => Enumerable.Repeat(i, f.Slot(i).buffs.Count(b => b == 99))).ToArray();
        Assert.True(expected.Order().SequenceEqual(received), $"{name}: got [{string.Join(",", received)}]");
    }

    [Fact]
    public void LevelCodesFollowTheStoredLevel()
    {
        var f = StallFixture.Create(Meals);
        f.Row(1, 2, 3);
        // Meal 1 is at level 2 and meal 2 at level 3, so 1006 takes both while 1007 takes only
        // slot 1. Code 2007 is called from slot 2 and also finds slot 1.
        f.Run.meals[1] = 2;
        f.Run.meals[2] = 3;
        foreach (var (code, expected) in new[] { (1006, new[] { 0, 1 }), (1007, new[] { 1 }), (2007, new[] { 1 }) })
        {
            foreach (var slot in f.Sell.Slots)
                slot.ClearSelfBuff();
            f.Slot(code == 2007 ? 2 : 0).AnalysisBuff(code, 99);
            Assert.Equal(expected, Enumerable.Range(0, 6).Where(i => f.Slot(i).buffs.Contains(99)));
        }
    }

    [Fact]
    public void TwoRandomMealsWithOnlyOneOwnedTakesThatOne()
    {
        var f = StallFixture.Create(Meals);
        f.Run.meals.Clear();
        f.Run.mealsCount.Clear();
        f.Row(2, 2, 3);
        // Only meal 2 stays owned, and it stands on slots 0 and 1, so both must receive the buff.
        f.Run.meals.Remove(3);
        foreach (var slot in f.Sell.Slots)
            slot.ClearSelfBuff();
        f.Slot(0).AnalysisBuff(9002, 99);
        Assert.Equal([0, 1], Enumerable.Range(0, 6).Where(i => f.Slot(i).buffs.Contains(99)));
    }

    [Fact]
    public void LevelThreeListReplacesTheOwnBuffsOnlyWhenTheMealHasOne()
    {
        var withSet = StallFixture.Meal(1, target: "0", buff: "11", target3: "1000", buff3: "12");
        var without = StallFixture.Meal(2, target: "0", buff: "13");
        var f = StallFixture.Create([withSet, without], (11, 0, 0), (12, 0, 0), (13, 0, 0));
        f.Row(1, 2);
        f.Run.meals[1] = 3;
        f.Run.meals[2] = 3;
        // Levels were written straight into the run, so the refresh is what applies them. Meal 1
        // drops its own 11 and sends 12 to everyone; meal 2 has no level three list and keeps 13.
        f.Sell.RefreshAllMealAttribute();
        Assert.Equal([12, 13], f.Slot(1).buffs);
        Assert.Equal([12], f.Slot(0).buffs);
    }
}
