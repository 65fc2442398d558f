/*
 * Checks the warehouse's sell-back price, its short stock counts, selling from a row, and the
 * capacity upgrade from payment to completion. The price and count tests feed tables of inputs to
 * static functions and need no fixture. The others build a RunFixture, set money, stock, capacity
 * or buffs directly on f.Run, act through f.Major or one of its rows, and read the outcome back
 * from the run, the store, the toasts and the interface nodes. f.Wait carries the fixture's time
 * forward, so its place between an action and an assertion separates immediate effects from those
 * that need a tick.
 */
using System.Numerics;
using SnackStall.Economy;
using SnackStall.Profile;
using SnackStall.Tests.State;

namespace SnackStall.Tests.Economy;

public sealed class WarehouseTests
{
    /// <summary>
    /// For 25, ninety percent is 22.5, cut to 22; for 2 it is 1.8, cut to 1. Prices 1 and 0 would
    /// both end at 0, so they prove the floor of one.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(25, 22)]
    [InlineData(10, 9)]
    [InlineData(2, 1)]
    public void SellBackIsNinetyPercentRoundedDownAndAtLeastOne(int marketPrice, int sellBack) =>
        Assert.Equal(sellBack, MaterialInWarehouse.SellBackPrice(marketPrice));

    /// <summary>A chip's count: exact below ten thousand, then cut (never rounded up) to 万 or 亿 with at most four figures.</summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1万")]
    [InlineData(10999, "1万")]
    [InlineData(12345, "1.2万")]
    [InlineData(19999, "1.9万")]
    [InlineData(99999, "9.9万")]
    [InlineData(100000, "10万")]
    [InlineData(123456, "12万")]
    [InlineData(1000000, "100万")]
    [InlineData(99999999, "9999万")]
    [InlineData(100000000, "1亿")]
    [InlineData(123456789, "1.2亿")]
    [InlineData(int.MaxValue, "21亿")]
    public void AChipsCountIsExactUpToTenThousandThenShortAndNeverLarger(int count, string shown) =>
        Assert.Equal(shown, StockCount.Short(count));

    [Fact]
    public void RowPriceIsFixedAtCreationAndSellingTheLastUnitsRemovesTheMaterial()
    {
        var f = RunFixture.Create();
        f.Run.AddMaterial(3, 12);
        f.Run.RecordCurrentPrice(3, 25);
        f.Run.money = 0;
        f.Major.Refresh();
        f.Warehouse.Refresh();
        var row = f.Major.Content!.Children.Single().GetComponent<MaterialInWarehouse>()!;
        Assert.Equal("22", row.Price!.Value);
        Assert.Equal(120f, f.Major.Content.Size.Y);

        // The market price rises after the row was built. Ten units must still bring 10 × 22 =
        // 220, not the 900 that a price of 100 would give.
        f.Run.RecordCurrentPrice(3, 100);
        row.SellTen();
        Assert.Equal(220, f.Run.money);
        Assert.Equal("*2", f.Warehouse.Content!.Children.Single().Child(1)!.GetComponent<SnackStall.Platform.Text>()!.Value);

        // Only two units remain, so a sale of ten is refused whole: it neither sells the two nor
        // changes the money.
        row.SellTen();
        Assert.Equal(220, f.Run.money);
        row.SellOne();
        row.SellOne();
        Assert.Equal(264, f.Run.money);
        Assert.False(f.Run.warehouse.ContainsKey(3));
        Assert.Empty(f.Warehouse.Content.Children);
        // The stock strip is already empty before this wait, while the panel's own rows are
        // checked only after a tick.
        f.Wait(0.05f);
        Assert.Empty(f.Major.Content.Children);
    }

    [Fact]
    public void UpgradeIsPaidOnceRunsForItsDurationAndThenAddsCapacity()
    {
        var f = RunFixture.Create();
        f.Run.money = 5000;
        f.Major.Upgrade();
        // A second call during a running upgrade must not charge again: 5000 − 2000 leaves 3000.
        f.Major.Upgrade();
        Assert.Equal(3000, f.Run.money);
        f.Wait(0.05f);
        Assert.True(f.Major.Progress!.Node.ActiveSelf);
        Assert.Equal("扩容中", f.Major.UpgradeButtonText!.Value);
        Assert.False(f.Major.IntroText!.Node.ActiveSelf);
        // With the 0.05 s already waited, this stops 0.95 s short of createTime, so capacity must
        // still be 500. The next 1.1 s crosses the end.
        f.Wait(f.Major.Progress.createTime - 1f);
        Assert.Equal(500, f.Run.capacityMax);
        f.Wait(1.1f);
        Assert.Equal(1000, f.Run.capacityMax);
        Assert.False(f.Major.ifUpgrading);
        Assert.Equal(0f, f.Major.Progress.time);
        Assert.Equal("扩容", f.Major.UpgradeButtonText.Value);
        Assert.Equal(3000, f.Run.money);

        f.Run.money = 100;
        f.Major.Upgrade();
        Assert.Equal("资金不足", f.Toasts[^1]);
        Assert.False(f.Major.ifUpgrading);
    }

    /// <summary>
    /// The first two rows bracket the achievement: reaching 8000 earns it, reaching 7500 only
    /// writes the record. Endless mode, or buff 11 in the hundred-day mode, leaves both at 0
    /// although the capacity still grows.
    /// </summary>
    [Theory]
    // mode, character buff, capacity before → record written, achievement
    [InlineData(GameMode.HundredDays, 0, 7500, 8000, 1)]
    [InlineData(GameMode.HundredDays, 0, 7000, 7500, 0)]
    [InlineData(GameMode.Endless, 0, 7500, 0, 0)]
    [InlineData(GameMode.HundredDays, 11, 7500, 0, 0)]
    public void UpgradeRecordsTheCapacityInTheHundredDayModeOnly(int mode, int buff, int before, int record, int achievement)
    {
        var f = RunFixture.Create();
        // The mode is static, so it is shared beyond this fixture and must be set before the
        // upgrade reads it.
        GameMode.gameMode = mode;
        if (buff != 0)
            f.Run.playerBuff.Add(buff);
        f.Run.capacityMax = before;
        // Called directly, this adds the 500 at once, with no payment or waiting.
        f.Major.UpgradeMajor();
        Assert.Equal(before + 500, f.Run.capacityMax);
        Assert.Equal(record, f.Store.GetInt(WarehouseMajor.CapacityRecordKey));
        Assert.Equal(achievement, f.Store.GetInt("achievement6"));
        Assert.Equal(achievement == 1, f.Toasts.Contains("成就【极限容量】达成"));
    }

    [Fact]
    public void InstantCompletionNeedsTenChanchanAndTheNextTickCompletes()
    {
        var f = RunFixture.Create();
        f.Run.money = 2000;
        f.Major.Show();
        f.Major.Upgrade();
        f.Wait(0.3f);
        // Without enough chanchan the request only raises a toast, and the paid upgrade keeps
        // running.
        f.Major.ADComplete();
        Assert.Equal("铲铲不足", f.Toasts[^1]);
        Assert.True(f.Major.ifUpgrading);
        f.Store.SetInt("chanchan", 12);
        Assert.Null(f.Game.Tap(f.Major.Progress!.Node.Child("Finish")!));
        Assert.Equal(2, f.Store.GetInt("chanchan"));
        // The tap has already taken ten of the twelve chanchan; capacity is checked after this
        // tick, which completes the upgrade.
        f.Wait(0.05f);
        Assert.Equal(1000, f.Run.capacityMax);
        Assert.False(f.Major.ifUpgrading);
    }

    [Fact]
    public void AtTheLimitTheOfferIsGoneAndTheReadOutShowsTheMaximum()
    {
        var f = RunFixture.Create();
        f.Run.capacityMax = f.Major.maxCapacity;
        f.Run.AddMaterial(1, 495);
        f.Wait(0.05f);
        Assert.False(f.Major.UpgradeButton!.ActiveSelf);
        Assert.Equal("仓库容量已达到上限", f.Major.IntroText!.Value);
        var readOut = f.Major.Panel!.GetComponent<Capacity>()!;
        Assert.Equal("495/10000", readOut.CapacityShow!.Value);

        // Capacity is changed on the run alone, with no Refresh call, so the wait also proves that
        // the panel follows the run by itself in both directions.
        f.Run.capacityMax = 500;
        f.Wait(0.05f);
        Assert.True(f.Major.UpgradeButton.ActiveSelf);
        Assert.Equal("花费2000元提升仓库500容量", f.Major.IntroText.Value);

        f.Run.playerBuff.Add(11);
        f.Wait(0.05f);
        Assert.Equal("495/∞", readOut.CapacityShow.Value);
    }

    [Fact]
    public void ResetDropsARunningUpgradeWithoutRefund()
    {
        var f = RunFixture.Create();
        f.Run.money = 2000;
        f.Major.Upgrade();
        f.Wait(10f);
        // The 2000 was spent when the upgrade began, so money staying at 0 shows that nothing is
        // returned.
        f.Major.Reset();
        f.Wait(0.1f);
        Assert.False(f.Major.ifUpgrading);
        Assert.Equal(0f, f.Major.Progress!.time);
        Assert.False(f.Major.Progress.Node.ActiveSelf);
        Assert.Equal(0, f.Run.money);
    }

    [Fact]
    public void ShowRebuildsTheRowsAndFliesInFromTheCorner()
    {
        var f = RunFixture.Create();
        f.Run.AddMaterial(4, 3);
        f.Major.Show();
        Assert.Equal(Vector3.One, f.Major.Node.LocalScale);
        // Read before any wait, this is the flight's starting point; 0.3 s later the panel must be
        // exactly at PanelOriginPos.
        Assert.Equal(new Vector3(1000, 1000, 0), f.Major.Panel!.LocalPosition);
        Assert.Single(f.Major.Content!.Children);
        f.Wait(0.3f);
        Assert.Equal(f.Major.PanelOriginPos, f.Major.Panel.LocalPosition);
    }
}
