/*
 * Checks that sales, tips, rent, rewards, purchases and stock sales keep the balance exact past
 * the 32-bit limit and stop at the ends of the 64-bit range. Each test builds a small scene, sets
 * the balance directly and triggers one kind of change, then compares the result. The set-up comes
 * before the balance is assigned, so its own effects cannot disturb the sum.
 */
using SnackStall.Economy;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.State;

/// <summary>
/// Money is 64-bit and every sum that feeds it stops at the ends of the range: an endless run passes the
/// 32-bit limit without turning negative, and nothing can push it round to the other sign.
/// </summary>
public sealed class MoneyBoundaryTests
{
    /// <summary>
    /// Declared long so that IntLimit + 10 is computed in 64 bits; with an int constant the
    /// compiler would reject the overflow.
    /// </summary>
    private const long IntLimit = int.MaxValue;

    [Theory]
    // money before → money after one sale of 10 yuan
    [InlineData(IntLimit, IntLimit + 10)]
    [InlineData(IntLimit - 5, IntLimit + 5)]
    [InlineData(long.MaxValue - 3, long.MaxValue)]
    [InlineData(long.MaxValue, long.MaxValue)]
    public void ASaleCrossesTheIntLimitAndStopsAtTheTopOfTheRange(long before, long after)
    {
        var f = StallFixture.Create(StallFixture.Meal(1, prices: "10|10|10|10|10", cycles: "1|1|1|1|1", spend: "0",
            levelUp: "100000|100000|100000|100000"));
        f.Place(0, 1);
        f.Run.money = before;
        // One cycle lasts a second, so this wait is long enough for the first sale and too short
        // for a second.
        f.Wait(1.02f);
        Assert.Equal(1, f.Run.mealsCount[1]);
        Assert.Equal(after, f.Run.money);
    }

    [Theory]
    [InlineData(IntLimit)]
    [InlineData(long.MaxValue - 100)]
    public void TipsAndExtraPortionsNeverWrap(long before)
    {
        var f = StallFixture.Create(StallFixture.Meal(1, prices: "10|10|10|10|10", cycles: "1|1|1|1|1", spend: "0",
            levelUp: "100000|100000|100000|100000"));
        f.Run.playerBuff.Add(26);
        f.Place(0, 1);
        f.Run.money = before;
        f.Wait(200.02f);
        var sales = f.Run.mealsCount[1];
        Assert.Equal(200, sales);
        // The 200 sales bring 2000 yuan at the plain price, and the extras must add between 1 and
        // 5800 (29 per sale). Starting 100 below long.MaxValue, ten plain sales already reach the
        // top, so the balance must end exactly there.
        if (before == IntLimit)
            Assert.InRange(f.Run.money, before + sales * 10 + 1, before + sales * 10 + sales * 29);
        else
            Assert.Equal(long.MaxValue, f.Run.money);
    }

    [Theory]
    // money before Monday's rent of 3 slots × 200 → after
    [InlineData(int.MinValue + 100L, int.MinValue - 500L)]
    [InlineData(long.MinValue + 100, long.MinValue)]
    public void RentBelowTheIntLimitStaysADebt(long before, long after)
    {
        var f = RunFixture.Create();
        f.Saver.saveCycle = true;
        // Slot 0 already counts towards the rent; opening slots 1 and 2 brings it to 600, so
        // int.MinValue + 100 becomes int.MinValue - 500.
        for (var i = 1; i < 3; i++)
            f.Sell.Slots[i].isLock = false;
        f.Run.day = 7;
        f.Run.money = before;
        f.Date.NewDay();
        Assert.Equal(after, f.Run.money);
    }

    [Theory]
    // the day-15 reward of character 15 (10,000 yuan)
    [InlineData(IntLimit, IntLimit + 10000)]
    [InlineData(long.MaxValue - 1, long.MaxValue)]
    public void ARewardOnTopOfAHugeBalanceNeverWraps(long before, long after)
    {
        var f = RunFixture.Create();
        f.Run.playerBuff.Add(15);
        // Day 15 is a Monday too, so the weekly cost is set to zero to leave the reward as the
        // only change.
        f.Date.costAWeek = 0;
        f.Run.day = 14;
        f.Run.money = before;
        f.Date.NewDay();
        Assert.Equal(after, f.Run.money);
    }

    [Fact]
    public void APurchaseCostingMoreThanTheIntLimitTakesAllOfIt()
    {
        var f = RunFixture.Create();
        f.Run.capacityMax = 1_000_000;
        f.Run.money = 5_000_000_000;
        // The price comes to 30,000 × 100,000 = 3,000,000,000. Wrapped to 32 bits it would be
        // negative and the purchase would add money.
        Assert.True(Market.Buy(1, 30_000, 100_000, null, null));
        Assert.Equal(2_000_000_000, f.Run.money);
    }

    [Fact]
    public void SellingStockBackAboveTheIntLimitIsExact()
    {
        var f = RunFixture.Create();
        f.Run.money = IntLimit;
        f.Run.AddMaterial(1, 100);
        var row = new MaterialInWarehouse { id = 1, price = 30_000_000 };
        row.SellOneHundred();
        Assert.Equal(IntLimit + 3_000_000_000L, f.Run.money);
    }

    [Theory]
    [InlineData(5_000_000_000L)]
    [InlineData(long.MaxValue)]
    [InlineData(-3_000_000_000L)]
    public void ABalanceAboveTheIntLimitSurvivesASaveAndReload(long money)
    {
        var f = RunFixture.Create();
        f.Run.money = money;
        f.Saver.SaveData();
        Assert.Contains($"\"money\": {money}", f.Store.GetString("data"));
        // PlayerAttribute is a shared instance that outlives the scene. Resetting it ensures that
        // the balance checked below comes from the store.
        PlayerAttribute.getInstance().InitAttribute();
        var g = RunFixture.Open(f.Store);
        Assert.True(g.Saver.ReloadData(), string.Join("\n", ((ListLog)g.Game.Services.Log).Entries));
        Assert.Equal(money, g.Run.money);
    }
}
