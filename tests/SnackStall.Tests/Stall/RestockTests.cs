/*
 * Checks the restock button of a stopped stall slot, the portion choice behind it, and the room
 * the sale pops have on the cards. The restock tests start from StoppedSlot, which fixes the
 * market's offers, empties the warehouse and lets a meal stop for want of materials. They then tap
 * real scene nodes and read back money, stock, toasts and visibility. The pop test needs no
 * stopped slot: it is plain box geometry over the cards of a fresh run.
 */
using SnackStall.Economy;
using SnackStall.Stall;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Stall;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// other classes that join "Singletons".
/// </summary>
[Collection("Singletons")]
public class RestockTests
{
    // 葱油饼 takes 面粉 (1) ×1 and 小葱 (7) ×1 a portion.
    private const int Meal = 5;

    /// <summary>
    /// Overwrites every market slot, so the run's own offers cannot leak into the sums: slots
    /// beyond the given offers get id 0 and price 0. Init comes after id and price are set on each
    /// slot.
    /// </summary>
    private static (GameSceneFixture F, Meal Slot) StoppedSlot((int Id, int Price)[] offers)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var market = Market.Find(f.Game)!;
        for (var i = 0; i < market.Slots.Count; i++)
        {
            var (id, price) = i < offers.Length ? offers[i] : (0, 0);
            market.Slots[i].id = id;
            market.Slots[i].price = price;
            market.Slots[i].Init();
        }
        // The warehouse has to be empty before the meal is placed and a frame has run, or the slot
        // could take a portion from leftover stock and start selling instead of going idle.
        f.Run.warehouse.Clear();
        f.One<Sell>().PlaceMeal(0, Meal);
        f.Game.Advance(0.05f);
        var slot = f.One<Sell>().Slots[0];
        Assert.True(slot.Idle);
        return (f, slot);
    }

    /// <summary>
    /// Flour costs 3 and scallion 2 here, so a portion lacking both costs 5. With 4 flour in stock,
    /// 50 portions need 46 × 3 + 50 × 2 = 238, and 1000 falls to 762. Without a flour offer, ten
    /// portions buy scallion alone for 20. In the refused cases neither money nor stock moves.
    /// </summary>
    [Theory]
    // portions, money, capacity, flour stored, flour offered → toasts, money after, flour and scallion after
    [InlineData(10, 100, 500, 0, true, "已补货10份", 50, 10, 10)]
    [InlineData(50, 1000, 500, 4, true, "已补货50份", 762, 50, 50)]
    // exactly enough money, exactly enough room
    [InlineData(10, 50, 20, 0, true, "已补货10份", 0, 10, 10)]
    [InlineData(10, 49, 500, 0, true, "资金不足|补货10份需50元", 49, 0, 0)]
    // money is checked before room, as at the market
    [InlineData(100, 10, 19, 0, true, "资金不足|补货100份需500元", 10, 0, 0)]
    [InlineData(10, 100, 19, 0, true, "仓库容量不足|补货10份需50元", 100, 0, 0)]
    [InlineData(10, 100, 500, 0, false, "已补货10份，市场上没有面粉", 80, 0, 10)]
    public void BuysWhatTheMealLacksAtTheOffersOrNothing(
        int portions, long money, int capacity, int flour, bool flourOffered, string toasts, long moneyAfter, int flourAfter, int scallionAfter)
    {
        (int, int)[] offers = flourOffered ? [(3, 9), (1, 3), (7, 2)] : [(3, 9), (7, 2)];
        // Money, capacity and flour are set only after the slot has stopped. Flour alone cannot
        // restart it, because the meal needs scallion too.
        var (f, slot) = StoppedSlot(offers);
        f.One<Restock>().Choose(portions);
        f.Run.money = money;
        f.Run.capacityMax = capacity;
        if (flour > 0)
            f.Run.AddMaterial(1, flour);
        // Counting the toasts first leaves out those of the setup. The comparison below is exact,
        // so an extra toast or a changed order fails as well.
        var seen = f.Game.ToastLog.Count;
        Assert.Null(f.Game.Tap(slot.RestockButton!));
        Assert.Equal(toasts.Split('|'), f.Game.ToastLog.Skip(seen));
        Assert.Equal(moneyAfter, f.Run.money);
        // A material that was never bought has no warehouse entry, so the default of 0 stands for
        // none in stock.
        Assert.Equal(flourAfter, f.Run.warehouse.GetValueOrDefault(1));
        Assert.Equal(scallionAfter, f.Run.warehouse.GetValueOrDefault(7));
    }

    [Fact]
    public void TheButtonAndTheStallBadgeShowOnlyWhileASlotWaitsForMaterials()
    {
        var (f, slot) = StoppedSlot([(1, 3), (7, 2)]);
        var badge = f.Game.Scene.Find("Canvas/TabBar/SellTab/Badge")!;
        // The badge is checked from the market view, because it has to tell of the waiting slot
        // while the selling row is not the current module.
        f.One<SnackStall.Frontend.ModuleViewManager>().EnterMarket();
        f.Game.Advance(0.05f);
        Assert.True(slot.RestockButton!.ActiveSelf);
        Assert.True(badge.ActiveSelf);
        f.One<SnackStall.Frontend.ModuleViewManager>().EnterSell();
        f.Game.Advance(0.5f);
        // No portion count is chosen here, so the tap buys the default ten at 3 + 2 each, and the
        // run's starting money has to cover 50. The slot then takes its first portion, which
        // clears the button and the badge together.
        Assert.Null(f.Game.Tap(slot.RestockButton));
        f.Game.Advance(0.1f);
        Assert.False(slot.Idle);
        Assert.False(slot.RestockButton.ActiveSelf);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void ThePortionChoiceOutlivesTheRun()
    {
        // No offers are needed, since nothing is bought. The choice is written to the profile
        // store, so a second game built on the same store reads 100 where a fresh store gives 10.
        var (f, _) = StoppedSlot([]);
        Assert.Equal(10, f.One<Restock>().Portions);
        Assert.Null(f.Game.Tap(f.Game.Scene.Find("Canvas/ModuleArea/Sell/RestockChoice/Portions100")!));
        Assert.Equal(100, f.Store.GetInt(Restock.PortionsKey));
        var again = GameSceneFixture.Create(f.Store);
        Assert.Equal(100, again.One<Restock>().Portions);
    }

    /// <summary>
    /// Every sale's "+N" (and the extra portions' chip, which rises the same way) and a tip's label each sweep a
    /// box from where they start to where they end their rise: each box stays inside its own card, apart from the
    /// other, and off every card's controls and everything a player reads on it (the price, the name, the materials).
    /// </summary>
    [Fact]
    public void SalePopsRiseClearOfWhatEveryCardShows()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var sell = f.One<Sell>();
        var header = sell.Node.Child("Header")!;
        // Gathers the parts of all cards plus the header's speed-up button, so a pop is also
        // tested against neighbouring cards and not just its own.
        var parts = sell.Slots.SelectMany(s => new[] { "Remove", "Restock", "Price", "Name", "Material", "MaterialBack" }
            .Select(n => s.Node.Child(n)!)).Append(header.Find("SpeedUp/Button")!).ToList();
        foreach (var slot in sell.Slots)
        {
            var pop = slot.SalePop!;
            Assert.Equal(pop.Offset, slot.MoneyShowOBJ!.LocalPosition);
            // The tip is a real instance of the slot's template, made only to be measured. Its
            // position and size are copied into the array before DestroyNow, so no later step
            // touches the destroyed node.
            var tip = f.Game.Scene.Instantiate(slot.Xiaofei!, slot.Node);
            var rising = new (string Name, System.Numerics.Vector3 Start, float Rise, System.Numerics.Vector2 Size)[]
            {
                ("+N", pop.Offset, pop.Rise, new(SnackStall.Layout.SellLayout.SalePopWidth, SnackStall.Layout.SellLayout.SalePopFont + 22)),
                ("tip", tip.LocalPosition, slot.FloatRise, tip.Size),
            };
            tip.DestroyNow();
            var boxes = new List<(System.Numerics.Vector2 Lo, System.Numerics.Vector2 Hi)>();
            foreach (var (name, offset, rise, chip) in rising)
            {
                var start = slot.Node.Position + offset;
                // The box covers the whole rise: half a chip below the start and half a chip above
                // the end. A chip 40 high that starts at 0 and rises 100 sweeps from -20 to 120.
                var lo = new System.Numerics.Vector2(start.X - chip.X / 2f, start.Y - chip.Y / 2f);
                var hi = new System.Numerics.Vector2(start.X + chip.X / 2f, start.Y + rise + chip.Y / 2f);
                var card = slot.Node.Position;
                var half = slot.Node.Size / 2f;
                Assert.True(lo.X >= card.X - half.X && hi.X <= card.X + half.X && lo.Y >= card.Y - half.Y && hi.Y <= card.Y + half.Y,
                    $"slot {slot.order}'s {name} ({lo} to {hi}) leaves its card");
                foreach (var part in parts)
                {
                    var c = part.Position;
                    var h = part.Size / 2f;
                    // Two boxes are apart once one axis separates them. Edges that just touch
                    // count as apart.
                    var apart = c.X + h.X <= lo.X || c.X - h.X >= hi.X || c.Y + h.Y <= lo.Y || c.Y - h.Y >= hi.Y;
                    Assert.True(apart, $"slot {slot.order}'s {name} ({lo} to {hi}) crosses {part.Path}");
                }
                boxes.Add((lo, hi));
            }
            Assert.True(boxes[0].Hi.X <= boxes[1].Lo.X || boxes[1].Hi.X <= boxes[0].Lo.X
                || boxes[0].Hi.Y <= boxes[1].Lo.Y || boxes[1].Hi.Y <= boxes[0].Lo.Y, $"slot {slot.order}'s +N and tip cross");
        }
    }
}
