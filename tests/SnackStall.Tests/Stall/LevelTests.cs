/*
 * Checks how meals gain levels from the number sold and what a rise brings. QuickMeal sets up one
 * meal that sells about once a second, so waiting time roughly equals sales. LevelsReached then
 * steps the game and notes the sale count at each new level. The remaining tests look at rewards,
 * the level three record, the meal that rises by chance, and a buff that speeds up other slots
 * when a grilled meal sells.
 */
using SnackStall.Profile;

namespace SnackStall.Tests.Stall;

public class LevelTests
{
    private static StallFixture QuickMeal(int id, params int[] characterBuffs)
    {
        // With no materials to spend and a one second cycle at each level, sales never stall.
        // Character buffs are added before the meal is placed.
        var f = StallFixture.Create(StallFixture.Meal(id, spend: "0", cycles: "1|1|1|1|1", levelUp: "10|30|60|100", cook: "0|5|6|7|8"));
        f.Run.playerBuff.AddRange(characterBuffs);
        f.Place(0, id);
        return f;
    }

    /// <summary>Sale count at which the meal first stood at each level.</summary>
    private static Dictionary<int, int> LevelsReached(StallFixture f, int id, int sales)
    {
        var reached = new Dictionary<int, int>();
        while (f.Run.mealsCount[id] < sales)
        {
            // Stepping in small pieces keeps the count read next to the rise that caused it;
            // TryAdd keeps the first count seen for each level.
            f.Game.Advance(SnackStall.Platform.Game.MaxStep);
            reached.TryAdd(f.Run.meals[id], f.Run.mealsCount[id]);
        }
        return reached;
    }

    [Theory]
    [InlineData(new int[0], new[] { 10, 30, 60 }, 3)]
    [InlineData(new[] { 2 }, new[] { 5, 15, 30, 50 }, 4)]
    [InlineData(new[] { 14 }, new[] { 10, 30, 60, 100 }, 4)]
    public void MealsRiseAtTheirThresholds(int[] characterBuffs, int[] thresholds, int top)
    {
        var f = QuickMeal(1, characterBuffs);
        // Going to 130 sales passes the last threshold of 100, so the final level is a real
        // ceiling. Buff 2 halves the thresholds and opens level 4; buff 14 opens it at the full
        // 100.
        var reached = LevelsReached(f, 1, 130);
        for (var level = 1; level <= thresholds.Length; level++)
            Assert.Equal(thresholds[level - 1], reached[level]);
        Assert.Equal(top, f.Run.meals[1]);
    }

    [Fact]
    public void LevelUpsGrantCookPointsChanchanAndTheirToasts()
    {
        var f = QuickMeal(1, 18);
        f.Wait(61f);
        Assert.Equal(3, f.Run.meals[1]);
        // The 5, 6 and 7 are the meal's cook entries for levels 1 to 3, and each of the three
        // rises adds another 50.
        Assert.Equal(100 + 5 + 6 + 7 + 3 * 50, f.Run.cookPoint);
        Assert.Contains("菜1的品质提升为<color=#666600>三星</color>", f.Game.ToastLog);
        f.Wait(1.5f);
        Assert.Equal(5, f.Store.GetInt(Chanchan.Key));
        Assert.Equal(1, f.Store.GetInt("mealCountLevelOver3"));
    }

    [Fact]
    public void OtherModesKeepTheLevelThreeRecordStill()
    {
        var f = QuickMeal(1);
        GameMode.gameMode = GameMode.Endless;
        f.Wait(61f);
        Assert.Equal(3, f.Run.meals[1]);
        Assert.Equal(0, f.Store.GetInt("mealCountLevelOver3"));
        // The mode is static and outlives the test, so it is put back for the tests that follow.
        GameMode.gameMode = GameMode.HundredDays;
    }

    [Fact]
    public void MealFortyFiveRisesOnlyByChanceEveryHundredSales()
    {
        var f = QuickMeal(45);
        var risesAt = new List<int>();
        var last = 0;
        while (f.Run.mealsCount[45] < 3000)
        {
            f.Game.Advance(SnackStall.Platform.Game.MaxStep);
            if (f.Run.meals[45] != last)
            {
                last = f.Run.meals[45];
                risesAt.Add(f.Run.mealsCount[45]);
            }
        }
        Assert.NotEmpty(risesAt);
        // 3000 sales give thirty chances, and each change of level must fall on a multiple of 100,
        // never on the table's 10, 30 or 60.
        Assert.All(risesAt, s => Assert.Equal(0, s % 100));
    }

    [Fact]
    public void GrilledSalesSpeedUpRunningSlotsOnly()
    {
        var grill = StallFixture.Meal(1, type: "3", spend: "0", cycles: "1|1|1|1|1", levelUp: "1000|2000|3000|4000");
        var fast = StallFixture.Meal(2, spend: "0", cycles: "100|100|100|100|100", target: "0", buff: "100", levelUp: "1000|2000|3000|4000");
        var stuck = StallFixture.Meal(3, spend: "9~1", cycles: "100|100|100|100|100", target: "0", buff: "100", levelUp: "1000|2000|3000|4000");
        var f = StallFixture.Create([grill, fast, stuck], (100, 21, 2f));
        f.Place(0, 1);
        f.Place(1, 2);
        f.Place(2, 3);
        f.Wait(1.05f);
        Assert.Equal(1, f.Run.mealsCount[1]);
        // One grilled sale adds 2 seconds to the running slot: 1.05 + 2 = 3.05. Slot 2 needs a
        // material it does not have, so its timer stays at 0 and gains nothing.
        Assert.InRange(f.Slot(1).time, 3.0f, 3.2f);
        Assert.Equal(0f, f.Slot(2).time);
    }
}
