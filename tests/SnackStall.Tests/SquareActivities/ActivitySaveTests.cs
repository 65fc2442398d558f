/*
 * Checks that the stock exchange and the cooking contest survive a save and a reload. Each test
 * calls Create once for fresh tables and run state, prepares a scene opened over a shared store,
 * saves it, then opens a second scene over that store and reloads. Holdings, prices and a finished
 * contest must come back, while a contest left halfway starts over.
 */
using SnackStall.Platform;

namespace SnackStall.Tests.SquareActivities;

public class ActivitySaveTests
{
    [Fact]
    public void StocksTimerAndContestDoneComeBackExactly()
    {
        var store = new MemoryProfileStore();
        // Only the reset is wanted, so the returned scene is dropped; Open leaves tables and run
        // state as they are.
        ExchangeContestFixture.Create();
        var f = ExchangeContestFixture.Open(store);
        // Day 37 is past the exchange's opening on day 36 and is also a Tuesday (9 + 4 × 7), a day
        // on which a contest can be held.
        f.Run.day = 37;
        // Floats of many digits, where the walk can take them: prices near the origin, the lowest and highest
        // seen around them, holdings bought at the prices seen.
        var odd = new[] { 1f / 3f, 9.987654f, 12.345679f, 0.1f, 1e-7f };
        for (var i = 0; i < f.Trade.Stocks.Count; i++)
        {
            // The shifted indexes give each field of a stock a different odd factor, so fields
            // swapped on reload would show. Stock 0 has no holding and covers the zero case.
            var s = f.Stock(i);
            s.currentPrice = s.originPrice * (1f + odd[i % odd.Length] / 40f);
            s.closingPrice = s.originPrice * (1f - odd[(i + 1) % odd.Length] / 40f);
            s.have = 17 * i;
            s.totalAmount = s.have * s.currentPrice * (1f + odd[(i + 2) % odd.Length] / 1000f);
            s.currentPriceIncrease = -0.049f + i / 1000f;
            s.minPrice = s.originPrice * 0.6f * (1f + odd[(i + 3) % odd.Length] / 100f);
            s.maxPrice = s.originPrice * 1.35f * (1f + odd[(i + 4) % odd.Length] / 100f);
        }
        f.Trade.timer = 5.4321f;
        f.Contest.isDone = true;
        var expected = f.Trade.Stocks
            .Select(s => (s.currentPrice, s.closingPrice, s.totalAmount, s.have, s.currentPriceIncrease, s.minPrice, s.maxPrice)).ToList();
        // The expected values are copied out before saving, and compared as exact floats, without
        // a tolerance.
        f.Saver.SaveData();

        var g = ExchangeContestFixture.Open(store);
        Assert.True(g.Saver.ReloadData());
        var actual = g.Trade.Stocks
            .Select(s => (s.currentPrice, s.closingPrice, s.totalAmount, s.have, s.currentPriceIncrease, s.minPrice, s.maxPrice)).ToList();
        Assert.Equal(expected, actual);
        Assert.Equal(5.4321f, g.Trade.timer);
        Assert.True(g.Contest.isDone);
        // One frame runs after the reload because a finished contest must also outlast the scene's
        // first update on a Tuesday.
        g.Game.Advance(0.05f);
        Assert.True(g.Contest.isDone);
        g.Contest.Enter();
        Assert.True(g.Contest.Done!.ActiveSelf);
        // Stock 4 was given 17 × 4 = 68 shares.
        Assert.Equal("68", g.Stock(4).Have!.Value);
    }

    [Fact]
    public void AReloadMidContestStartsTheContestOverAndKeepsHoldingsAndTheStepsGoing()
    {
        var store = new MemoryProfileStore();
        ExchangeContestFixture.Create();
        var f = ExchangeContestFixture.Open(store);
        foreach (var id in new[] { 101, 102, 103 })
            f.Run.AddMeal(id);
        f.Run.day = 9;
        f.Contest.Enter();
        f.Contest.Play();
        f.Wait(2f);
        foreach (var id in new[] { 101, 102, 103 })
            f.Row(id).Click();
        f.Contest.ConfirmMeals();
        f.Wait(2f);
        f.Contest.RefreshSelectedMealUI(0);
        f.Contest.BeginGame();
        // The first round has been played and the contest is not finished when the slot is saved.
        f.Wait(1f);
        f.Trade.ShowDetail(f.Stock(0));
        f.Stock(0).currentPrice = 10f;
        // The highest price seen is raised along with the price, so the saved stock stays
        // consistent.
        f.Stock(0).maxPrice = Math.Max(f.Stock(0).maxPrice, 10f);
        f.Run.money = 1000;
        f.Trade.BuyTen();
        f.Saver.SaveData();

        var g = ExchangeContestFixture.Open(store);
        Assert.True(g.Saver.ReloadData());
        g.Game.Advance(0.05f);
        Assert.False(g.Contest.isDone);
        Assert.False(g.Contest.isConfirm);
        Assert.Equal(0, g.Contest.currentRound);
        Assert.True(g.Contest.PlayButton!.ActiveSelf);
        Assert.Equal(10, g.Stock(0).have);
        Assert.Equal(100f, g.Stock(0).totalAmount);
        // Ten shares at 10 cost 100, the holding's total, yet money falls by 101: the extra 1 is
        // not counted in the holding.
        Assert.Equal(899, g.Run.money);
        Assert.Equal("10", g.Stock(0).HoldingPrice!.Value);

        // Day 9 is a Tuesday before day 36: the exchange stands still; from day 36 the reloaded stocks step again.
        var before = g.Stock(0).currentPrice;
        // The wait outlasts a full refresh period, so a price step would have shown if the
        // exchange were running.
        g.Wait(g.Trade.refreshTime + 0.2f);
        Assert.Equal(before, g.Stock(0).currentPrice);
        g.Run.day = 36;
        g.Stock(0).currentPriceIncrease = 0.02f;
        g.Wait(g.Trade.refreshTime + 0.2f);
        // Exactly one step of 2% has been applied; a second at the same rate would give 1.0404.
        Assert.Equal(before * 1.02f, g.Stock(0).currentPrice);
    }
}
