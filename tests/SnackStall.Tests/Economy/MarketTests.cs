/*
 * Covers which offers the market draws, their prices, when they refresh, what buying changes and
 * what a tap does when the offers change under it. The first class sets day, buffs, timer and
 * money directly on a RunFixture, then reads slots, recorded prices and toasts. Random draws are
 * either scripted for exact results or seeded and repeated, with only ranges and rules asserted.
 * The second class plays the real game scene, with press and release as separate calls so that a
 * refresh can fall between them.
 */
using System.Numerics;
using SnackStall.Economy;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tests.State;

namespace SnackStall.Tests.Economy;

public sealed class MarketTests
{
    /// <summary>Hands out the given integers in order, whatever the range asked for.</summary>
    private sealed class ScriptedRandom(params int[] values) : IRandom
    {
        /// <summary>
        /// Dequeue throws once the script runs out, so code that draws more integers than a test
        /// lists fails it.
        /// </summary>
        private readonly Queue<int> _values = new(values);
        public int Range(int minInclusive, int maxExclusive) => _values.Dequeue();
        public float Range(float min, float max) => min;
        public void Reseed(int seed) { }
    }

    /// <summary>
    /// Kept in ascending order, because one test compares it with the sorted ids of the slots.
    /// </summary>
    private static readonly int[] Candidates = Enumerable.Range(1, 12).ToArray();

    /// <summary>
    /// Each drawn value leaves the pool before the next index is used. Indexes 1, 2, 3, 4 give 2,
    /// then 4 from 1, 3, 4, then 6 from 1, 3, 5, 6, then 8 from 1, 3, 5, 7, 8. On day 5 the three
    /// appended offers push out 2, 4 and 6, leaving 8, 7, 1, 5.
    /// </summary>
    [Theory]
    // Index draws from the shrinking pool 1..12; the early days append 7, 1, 5 where missing, dropping the first offer.
    [InlineData(3, new[] { 6, 0, 3 }, new[] { 7, 1, 5 })]      // draws 7, 1, 5: nothing to add
    [InlineData(3, new[] { 6, 0, 0 }, new[] { 7, 1, 5 })]      // draws 7, 1, 2: 2 makes room for 5, which comes last
    [InlineData(5, new[] { 1, 2, 3, 4 }, new[] { 8, 7, 1, 5 })] // draws 2, 4, 6, 8: 7, 1, 5 appended behind
    [InlineData(2, new[] { 6, 1, 1 }, new[] { 7, 1, 5 })]      // draws 7, 2, 3: the early 7 stays, 2 and 3 make room
    [InlineData(6, new[] { 1, 2, 3, 4 }, new[] { 2, 4, 6, 8 })] // from day 6 the draw stands
    public void EarlyDaysGuaranteeAppendsSevenOneFiveAndKeepsTheCount(int day, int[] draws, int[] expected)
    {
        var offers = Market.DrawOffers(Candidates, draws.Length, day, new ScriptedRandom(draws));
        Assert.Equal(expected, offers);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 6)]
    [InlineData(20, 8)]
    public void SeededRefreshesShowDistinctOffersWithRecordedPricesInRange(int seed, int day)
    {
        var f = RunFixture.Create();
        f.Run.day = day;
        f.Game.Services.Random.Reseed(seed);
        for (var round = 0; round < 20; round++)
        {
            f.Market.Refresh();
            var shown = f.Market.Slots.Where(s => s.id != 0).ToList();
            Assert.InRange(shown.Count, f.Market.showMaterialCount - 4, f.Market.showMaterialCount);
            // Empty slots have id 0 and must come after the filled ones, shrunk to nothing.
            Assert.All(f.Market.Slots.Skip(shown.Count), s => Assert.Equal(System.Numerics.Vector3.Zero, s.Node.LocalScale));
            Assert.Equal(shown.Count, shown.Select(s => s.id).Distinct().Count());
            foreach (var s in shown)
            {
                // A material's id is also its lowest normal price, so material 5 costs 5, 6 or 7.
                Assert.InRange(s.price, s.id, s.id + 2);
                Assert.Equal(s.price, f.Run.currentPrice[s.id]);
            }
            // The first argument is the superset: 7, 1 and 5 must be among the shown ids, and
            // others may be there too.
            if (day <= 5)
                Assert.Subset(shown.Select(s => s.id).ToHashSet(), new HashSet<int> { 7, 1, 5 });
        }
    }

    [Fact]
    public void CharacterSevenFillsAllTwelveAndNineteenTakesOneOff()
    {
        var f = RunFixture.Create();
        f.Run.day = 9;
        f.Run.playerBuff.AddRange([7, 19]);
        f.Market.Refresh();
        // Equality with the sorted ids asks for each of the twelve exactly once, in whatever slot.
        // The price range is the normal one moved down by one.
        Assert.Equal(Candidates, f.Market.Slots.Select(s => s.id).Order());
        Assert.All(f.Market.Slots, s => Assert.InRange(s.price, s.id - 1, s.id + 1));
    }

    [Fact]
    public void CharacterEighteenSetsEverySecondOfferToItsLowPriceOverTheFreeOffer()
    {
        var f = RunFixture.Create();
        f.Run.playerBuff.AddRange([7, 13, 18, 19]);
        f.Market.freePro = 100;
        for (var round = 0; round < 10; round++)
        {
            f.Market.Refresh();
            var slots = f.Market.Slots;
            // Slots 0, 2, 4 and so on cost exactly their id, although 19 lowers prices and 13
            // gives an offer away.
            for (var i = 0; i < 12; i += 2)
                Assert.Equal(slots[i].id, slots[i].price);
            // The free offer may have fallen on an even slot and been priced over, so finding none
            // here is accepted.
            Assert.True(slots.Where((s, i) => i % 2 == 1).Count(s => s.price == 0) <= 1);
            Assert.All(slots, s => Assert.Equal(s.price, f.Run.currentPrice[s.id]));
        }
    }

    [Fact]
    public void CharacterThirteenMakesOneOfferFreeAndRecordsIt()
    {
        var f = RunFixture.Create();
        f.Run.day = 9;
        f.Run.playerBuff.Add(13);
        f.Market.freePro = 100;
        f.Market.Refresh();
        // Empty slots are left out by id. Without 19 the lowest normal price is 1, so a zero can
        // only be the free offer.
        var free = Assert.Single(f.Market.Slots, s => s.id != 0 && s.price == 0);
        Assert.Equal(0, f.Run.currentPrice[free.id]);
        Assert.Equal("0¥", free.Price!.Value);
        Assert.Equal(PriceColour.Below, free.Price.Color);
    }

    [Fact]
    public void CharacterSixteenGetsThreeFreeRefreshesAfterEachTimedOneAndAPaidOneUsesOneUp()
    {
        var f = RunFixture.Create();
        f.Run.playerBuff.Add(16);
        f.Market.Show();
        f.Saver.saveCycle = true;
        // Puts the timer 0.01 short of due, so the short wait carries it over once and grants the
        // three free refreshes.
        f.Market.time = f.Market.refreshTime - 0.01f;
        f.Wait(0.05f);
        Assert.Equal(3, f.Run.marketFreeRefreshCount);
        Assert.True(f.Market.FreeRefresh!.ActiveSelf);
        f.Store.SetInt("chanchan", 10);
        // The paid refresh takes all 10 from the store and one free refresh as well, from 3 down
        // to 2.
        f.Market.ADRefresh();
        Assert.Equal(0, f.Store.GetInt("chanchan"));
        Assert.Equal(2, f.Run.marketFreeRefreshCount);
        // Null means the tap went through; a refused tap returns something, as the closed buy
        // panel shows in the last test.
        Assert.Null(f.Game.Tap(f.Market.FreeRefresh));
        Assert.Null(f.Game.Tap(f.Market.FreeRefresh));
        Assert.Equal(0, f.Run.marketFreeRefreshCount);
        Assert.False(f.Market.FreeRefresh.ActiveSelf);
        // With nothing left to pay, the refresh is refused and the free count stays at 0 instead
        // of going below it.
        f.Market.ADRefresh();
        Assert.Equal("铲铲不足", f.Toasts[^1]);
        Assert.Equal(0, f.Run.marketFreeRefreshCount);
    }

    [Fact]
    public void TimerStandsStillWhileTheRunIsStopped()
    {
        var f = RunFixture.Create();
        f.Wait(1f);
        Assert.Equal(0f, f.Market.time);
        // The timer runs only while this flag is set. The range after it allows for rounding as
        // frame times add up.
        f.Saver.saveCycle = true;
        f.Wait(1f);
        Assert.InRange(f.Market.time, 0.99f, 1.01f);
    }

    /// <summary>
    /// The limits are inclusive: 12 × 100 = 1200 is just affordable, and 495 + 5 = 500 just fits.
    /// With 1199 and a capacity of 50 both checks would fail, and the money toast shows which comes
    /// first. Ten units on top of 495 are refused whole, not cut to the five that fit.
    /// </summary>
    [Theory]
    // price, units, money, capacity max, stored before → toast, money after, stored after
    [InlineData(12, 100, 1200, 500, 0, null, 0, 100)]
    [InlineData(12, 100, 1199, 50, 0, "资金不足", 1199, 0)]
    [InlineData(1, 5, 100, 500, 495, null, 95, 500)]
    [InlineData(1, 10, 100, 500, 495, "仓库容量不足", 100, 495)]
    [InlineData(0, 100, 0, 500, 0, null, 0, 100)]
    public void BuyingChecksMoneyBeforeCapacityAndChangesNothingOnFailure(
        int price, int units, int money, int capacity, int stored, string? toast, int moneyAfter, int storedAfter)
    {
        var f = RunFixture.Create();
        f.Run.money = money;
        f.Run.capacityMax = capacity;
        if (stored > 0)
            f.Run.AddMaterial(2, stored);
        // Buying reads the chosen offer from these two fields, so the panel need not be opened
        // first.
        f.Market.currentId = 2;
        f.Market.currentPrice = price;
        // Taken after the stock is set up, so that only the purchase can account for a higher
        // version or a new toast.
        var version = f.Warehouse.Version;
        var toasts = f.Toasts.Count;
        switch (units)
        {
            case 1: f.Market.BuyOne(); break;
            // Five units are five single purchases, each checked by itself.
            case 5: for (var i = 0; i < 5; i++) f.Market.BuyOne(); break;
            case 10: f.Market.BuyTen(); break;
            default: f.Market.BuyOneHundred(); break;
        }
        Assert.Equal(toast, f.Toasts.Skip(toasts).LastOrDefault());
        Assert.Equal(moneyAfter, f.Run.money);
        Assert.Equal(storedAfter, f.Run.warehouse.GetValueOrDefault(2));
        Assert.Equal(toast == null, f.Warehouse.Version > version);
        Assert.Equal("拥有:" + storedAfter, f.Market.BuyPanelHave!.Value);
    }

    /// <summary>
    /// Dearer than standard gives 255, 0, 0, cheaper gives 54, 133, 10, and an equal price gives
    /// black.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 255, 0, 0)]
    [InlineData(3, 4, 54, 133, 10)]
    [InlineData(4, 4, 0, 0, 0)]
    public void PriceColourFollowsTheStandardPrice(int price, int standard, byte r, byte g, byte b)
    {
        var c = PriceColour.Of(price, standard);
        Assert.Equal((r, g, b), (c.R, c.G, c.B));
    }
}

/// <summary>Taps in the market while its offers refresh, pressed and released as the pointer does, in the real game scene.</summary>
public sealed class MarketRefreshTapTests
{
    /// <summary>
    /// The last part is the first slot's node, which the tap test matches with Slots[0].
    /// </summary>
    private const string Offer = "Canvas/ModuleArea/Market/Panel/Content/0";
    private const string BuyTen = "Canvas/ModuleArea/Market/BuyPanel/Panel/BuyTen";

    private static (SnackStall.Tests.Frontend.GameSceneFixture F, Market Market) InTheMarket()
    {
        var f = SnackStall.Tests.Frontend.GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(1);
        // Enough money that a purchase that does not happen cannot be put down to lack of funds.
        f.Run.money = 100_000;
        f.Tap("Canvas/TabBar/MarketTab");
        f.Wait(0.5f);
        return (f, f.One<Market>());
    }

    private static Vector2 Centre(SnackStall.Tests.Frontend.GameSceneFixture f, string path)
    {
        var p = f.Game.Scene.Find(path)!.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The timer runs out within the next tenth of a second.</summary>
    private static void RefreshNow(SnackStall.Tests.Frontend.GameSceneFixture f, Market market)
    {
        var set = market.offerSet;
        market.time = market.refreshTime - 0.01f;
        f.Wait(0.1f);
        // Exactly one more set: neither a missed refresh nor a second one within the wait.
        Assert.Equal(set + 1, market.offerSet);
    }

    [Fact]
    public void APressOnAnOfferReleasedAfterARefreshOpensNothing()
    {
        var (f, market) = InTheMarket();
        // The same point serves for press and release, so only the refresh between them can stop
        // the tap.
        var at = Centre(f, Offer);
        f.Game.Press(at);
        RefreshNow(f, market);
        f.Game.Release(at);
        f.Wait(0.5f);
        Assert.Equal(System.Numerics.Vector3.Zero, market.BuyPanel!.LocalScale);
        Assert.Contains(Market.Refreshed, f.Game.ToastLog);

        // Pressed and released on the same offer set, the tap opens that offer.
        f.Game.Press(at);
        f.Game.Release(at);
        f.Wait(0.5f);
        Assert.Equal(System.Numerics.Vector3.One, market.BuyPanel.LocalScale);
        Assert.Equal(market.Slots[0].id, market.currentId);
    }

    [Fact]
    public void AnOpenBuyPanelWhoseOfferIsGoneSaysSoClosesAndBuysNothing()
    {
        var (f, market) = InTheMarket();
        f.Tap(Offer);
        f.Wait(0.5f);
        // Copied before the refreshes so the loop can look for this exact pair; the same material
        // at another price counts as gone.
        var (id, price) = (market.currentId, market.currentPrice);
        var money = f.Run.money;
        var stock = f.Run.warehouse.GetValueOrDefault(id);
        var buy = Centre(f, BuyTen);
        f.Game.Press(buy);
        // Drawn again until the offer (this material at this price) is gone from the set.
        do
            RefreshNow(f, market);
        while (market.Slots.Any(s => s.id == id && s.price == price));
        f.Game.Release(buy);
        // Checked with no wait after the release, so the panel must already be closed by then.
        Assert.Equal(System.Numerics.Vector3.Zero, market.BuyPanel!.LocalScale);
        Assert.Contains(Market.OfferGone, f.Game.ToastLog);
        // A further tap on the closed panel's button is refused, and the unchanged money and stock
        // below cover both this tap and the release.
        Assert.NotNull(f.Game.Tap(f.Game.Scene.Find(BuyTen)!));
        Assert.Equal(money, f.Run.money);
        Assert.Equal(stock, f.Run.warehouse.GetValueOrDefault(id));
    }
}
