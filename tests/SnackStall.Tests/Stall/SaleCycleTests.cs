/*
 * Follows one slot through its selling cycle: taking materials, selling, stopping, restarting,
 * unlocking and removal, with the character buffs that change tips, extra portions and material
 * use. Materials are taken when a portion starts and money comes when its cycle ends, so most sums
 * here differ by the portion in progress. Tests of chance run thousands of short cycles and accept
 * a band around the expected share. High level-up costs keep the meal at level 0, so price and
 * cycle stay fixed.
 */
using SnackStall.Platform;
using SnackStall.Profile;

namespace SnackStall.Tests.Stall;

public class SaleCycleTests
{
    /// <summary>
    /// A portion takes two of material 1 and one of material 2, and sells for 10 after 2 s.
    /// Character buffs go in before a meal is placed, so they hold from its first cycle.
    /// </summary>
    private static StallFixture NoodleStall(params int[] characterBuffs)
    {
        var f = StallFixture.Create(StallFixture.Meal(1, prices: "10|12|14|16|18", cycles: "2|2|2|2|2", spend: "1~2|2~1",
            levelUp: "1000|2000|3000|4000"));
        f.Run.playerBuff.AddRange(characterBuffs);
        return f;
    }

    [Fact]
    public void FirstRestartSellsNothingAndTakesTheFirstPortionsMaterials()
    {
        var f = NoodleStall();
        var slot = f.Place(0, 1);
        // With an empty warehouse the first frame already stops the slot and turns the material
        // line red.
        f.Game.Advance(0.05f);
        Assert.True(slot.stop);
        Assert.StartsWith("[食材不足] ", slot.Material!.Value);
        Assert.Equal(new Rgba(255, 0, 0), slot.Material.Color);

        f.Run.AddMaterial(1, 4);
        f.Run.AddMaterial(2, 2);
        f.Game.Advance(0.05f);
        Assert.False(slot.stop);
        // Restarting is not a sale: the money is still the starting 100, while 2 of the 4 units of
        // material 1 are gone for the portion now in progress.
        Assert.Equal(100, f.Run.money);
        Assert.Equal(0, f.Run.mealsCount[1]);
        Assert.Equal(2, f.Run.warehouse[1]);
        Assert.Equal("料1*2 料2*1 ", slot.Material.Value);
        Assert.Equal(new Rgba(54, 133, 10), slot.Material.Color);
    }

    [Fact]
    public void RunningOutSellsThePortionInProgressThenStopsAndRestartsWhenStocked()
    {
        var f = NoodleStall();
        var slot = f.Place(0, 1);
        f.Run.AddMaterial(1, 4);
        f.Run.AddMaterial(2, 2);
        // Stock for two portions: the first is taken at the start and sold at 2 s, the second
        // taken then and sold at 4 s. Nothing is left for a third, so the slot stops with 100 + 2
        // × 10 = 120. The extra half second keeps the check off the cycle boundary.
        f.Game.Advance(4.5f);
        Assert.Equal(2, f.Run.mealsCount[1]);
        Assert.Equal(120, f.Run.money);
        Assert.True(slot.stop);
        // A material used up leaves no zero entry behind, or the warehouse would not count as
        // empty.
        Assert.Empty(f.Run.warehouse);
        Assert.Equal(2, f.Store.GetInt("totalSellCount"));

        f.Game.Advance(10f);
        Assert.Equal(2, f.Run.mealsCount[1]);

        f.Run.AddMaterial(1, 2);
        f.Run.AddMaterial(2, 1);
        f.Game.Advance(0.05f);
        // The new stock is taken at once for the next portion, so the warehouse is empty again
        // although no third sale has been paid.
        Assert.False(slot.stop);
        Assert.Equal(120, f.Run.money);
        Assert.Empty(f.Run.warehouse);
    }

    [Fact]
    public void AMealWithoutMaterialsNeverStops()
    {
        var f = StallFixture.Create(StallFixture.Meal(1, spend: "0", cycles: "1|1|1|1|1", levelUp: "1000|2000|3000|4000"));
        f.Place(0, 1);
        // Ten cycles of 1 s fit in 10.05 s; the last 0.05 s lets the tenth sale land. Ten sales at
        // 10 lift the money from 100 to 200.
        f.Wait(10.05f);
        Assert.Equal(10, f.Run.mealsCount[1]);
        Assert.Equal(200, f.Run.money);
    }

    [Fact]
    public void UnlockingNeedsTheMoneyAndExactlyEnoughLeavesZero()
    {
        var f = NoodleStall();
        var slot = f.Slot(1);
        // One short of the price is refused with a toast and the slot stays locked. The exact
        // price is accepted, and the slot then passes through isUnlocking before it counts as
        // empty and usable.
        slot.unLockMoney = 100;
        f.Run.money = 99;
        slot.ClickUnlock();
        Assert.True(slot.isLock);
        Assert.Contains("资金不足", f.Game.ToastLog);

        f.Run.money = 100;
        slot.ClickUnlock();
        Assert.False(slot.isLock);
        Assert.True(slot.isUnlocking);
        Assert.Equal(0, f.Run.money);
        f.Game.Advance(slot.UnlockProgress!.createTime + 0.2f);
        Assert.False(slot.isUnlocking);
        Assert.True(slot.isEmpty);
    }

    [Fact]
    public void FinishingTheUnlockAtOnceCostsTenChanchan()
    {
        var f = NoodleStall();
        var slot = f.Slot(1);
        // Plenty of money starts the unlock, so only the 铲铲 balance decides whether it can be
        // finished at once: 9 is refused and the unlock goes on, 10 is spent down to 0.
        f.Run.money = 1_000_000;
        slot.ClickUnlock();
        f.Store.SetInt(Chanchan.Key, 9);
        slot.ADComplete();
        Assert.Contains("铲铲不足", f.Game.ToastLog);
        f.Game.Advance(0.1f);
        Assert.True(slot.isUnlocking);

        f.Store.SetInt(Chanchan.Key, 10);
        slot.ADComplete();
        f.Game.Advance(0.05f);
        Assert.False(slot.isUnlocking);
        Assert.Equal(0, f.Store.GetInt(Chanchan.Key));
    }

    [Fact]
    public void TipsComeOnAboutFortyPercentOfSalesWithCharacter26()
    {
        var f = StallFixture.Create(StallFixture.Meal(1, prices: "10|10|10|10|10", cycles: "1|1|1|1|1", spend: "0", levelUp: "100000|100000|100000|100000"));
        f.Run.playerBuff.Add(26);
        f.Place(0, 1);
        f.Wait(2000.05f);
        var sales = f.Run.mealsCount[1];
        // What is left after the starting 100 and the plain price of 10 per sale is tips. With
        // about 800 tips expected, an average of 13 to 17 means a total of 10400 to 13600.
        var tips = f.Run.money - 100 - sales * 10;
        var tipCount = f.Game.Scene.Root.SelfAndDescendants().Count(n => n.Name == "Xiaofei");
        Assert.Equal(2000, sales);
        Assert.InRange(tips, 2000 * 0.36 * 1, 2000 * 0.44 * 29);
        Assert.InRange(tips / (2000 * 0.4), 13.0, 17.0);
        // Tip labels must go away after their rise; otherwise hundreds of them would still hang in
        // the scene.
        Assert.True(tipCount <= 2);
    }

    [Fact]
    public void ExtraPortionsWithCharacter34TakeOnlyTheirOwnMaterials()
    {
        var f = StallFixture.Create(StallFixture.Meal(1, prices: "10|10|10|10|10", cycles: "1|1|1|1|1", spend: "1~1", levelUp: "100000|100000|100000|100000"));
        f.Run.playerBuff.Add(34);
        f.Place(0, 1);
        f.Run.AddMaterial(1, 100000);
        f.Game.Advance(0.05f);
        // Read after the first portion has taken its unit, so that unit is not counted in used.
        var stockAfterStart = f.Run.warehouse[1];
        f.Wait(3000f);
        var sold = f.Run.mealsCount[1];
        var used = stockAfterStart - f.Run.warehouse[1];
        var cycles = 3000;
        var extra = sold - cycles;
        Assert.Equal(100 + sold * 10, f.Run.money);
        // Every extra portion takes its materials, and a cycle with extra portions skips the next portion's.
        Assert.InRange(extra / (double)cycles, 0.3 * 2 * 0.85, 0.3 * 2 * 1.15);
        // A plain cycle sells 1 and takes 1 for the next portion. A cycle with two extras sells 3
        // but takes only 2, so each cycle with extras leaves sold one ahead of used.
        Assert.Equal(sold, used + CyclesWithExtra(f));
    }

    /// <summary>
    /// Counts cycles through the log, which works only while a cycle with extras writes exactly one
    /// such entry, however many portions it added.
    /// </summary>
    private static int CyclesWithExtra(StallFixture f) =>
        ((ListLog)f.Game.Services.Log).Entries.Count(e => e.Message.StartsWith("额外卖出了", StringComparison.Ordinal));

    [Fact]
    public void FreeMaterialsWithCharacter32OnAboutThirtyPercentOfPortions()
    {
        var f = StallFixture.Create(StallFixture.Meal(1, prices: "10|10|10|10|10", cycles: "1|1|1|1|1", spend: "1~1", levelUp: "100000|100000|100000|100000"));
        f.Run.playerBuff.Add(32);
        f.Place(0, 1);
        f.Run.AddMaterial(1, 100000);
        f.Wait(3000.05f);
        // The portion in progress has already taken its material or been spared it, so it counts
        // although it is not sold yet.
        var portions = f.Run.mealsCount[1] + 1;
        var used = 100000 - f.Run.warehouse[1];
        Assert.InRange((portions - used) / (double)portions, 0.26, 0.34);
    }

    [Fact]
    public void TheMillionthSaleOverAllRunsCompletesItsAchievementOnce()
    {
        var f = StallFixture.Create(StallFixture.Meal(1, spend: "0", cycles: "1|1|1|1|1", levelUp: "100000|100000|100000|100000"));
        // The sales bring the total to 999999, then 1000000, then 1000001. The first must not
        // complete the achievement, and the third must not announce it again.
        f.Store.SetInt("totalSellCount", 999998);
        f.Place(0, 1);
        f.Game.Advance(1.02f);
        Assert.Equal(0, f.Store.GetInt("achievement10"));
        f.Game.Advance(2f);
        Assert.Equal(1, f.Store.GetInt("achievement10"));
        Assert.Single(f.Game.ToastLog, "成就【百万小吃】达成");
    }

    [Fact]
    public void RemovedMealStopsSellingEvenIfItsTimerIsPastTheNewCycle()
    {
        var f = StallFixture.Create(StallFixture.Meal(1, spend: "0", cycles: "10|10|10|10|10", levelUp: "100000|100000|100000|100000"));
        var slot = f.Place(0, 1);
        f.Game.Advance(8f);
        slot.DeleteMeal();
        // The slot had run for 8 s, so a 5 s cycle would already be over. Shortening it after the
        // removal shows that an empty slot sells nothing whatever its cycle says.
        slot.cycle = 5f;
        f.Game.Advance(1f);
        Assert.Equal(0, f.Run.mealsCount[1]);
    }
}
