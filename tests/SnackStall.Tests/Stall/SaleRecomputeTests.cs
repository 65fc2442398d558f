using SnackStall.Stall;

namespace SnackStall.Tests.Stall;

/// <summary>
/// A sale keeps the row as the last recompute left it while nothing that recompute read has moved: every case
/// moves one such thing between two sales, and the row after the next sale must be what a full recompute gives.
/// </summary>
public class SaleRecomputeTests
{
    private const int OwnBuff = 500;

    // Meal 1 sells every 2 s with no materials and carries its own buff; meal 2 is only owned.
    private static (StallFixture F, Meal Slot) Selling(int buffType, float value)
    {
        var f = StallFixture.Create(
            [
                StallFixture.Meal(1, prices: "10|10|10|10|10", cycles: "2|2|2|2|2", levelUp: "100000|100000|100000|100000",
                    target: "0", buff: OwnBuff.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                StallFixture.Meal(2),
            ],
            (OwnBuff, buffType, value));
        var slot = f.Place(0, 1);
        f.Wait(5f);
        Assert.True(f.Run.mealsCount[1] >= 2, "the slot sells");
        return (f, slot);
    }

    [Theory]
    // Price + 1 for every 250 portions sold: the 250th sale lifts it.
    [InlineData("sale count step", 35, 1f)]
    // Cycle divided by 1 + 0.01 per meal owned: a meal researched between two sales.
    [InlineData("meal owned", 34, 0.01f)]
    // Price + 5 at weekends: the day moved on without a recompute of its own.
    [InlineData("weekend", 43, 5f)]
    // Price + 3 per meal at three stars: a meal off the row rose.
    [InlineData("three-star meal", 33, 3f)]
    // Price − 2, turned into + 2 by character buff 24.
    [InlineData("character buff", -3, 2f)]
    // Price + 1; the slot's price was set from outside the row.
    [InlineData("slot touched", 3, 1f)]
    public void TheSaleAfterAChangeLeavesTheRowAsAFullRecomputeWould(string change, int buffType, float value)
    {
        var (f, slot) = Selling(buffType, value);
        var before = (slot.price, slot.cycle);
        switch (change)
        {
            case "sale count step":
                f.Run.mealsCount[1] = 249;
                break;
            case "meal owned":
                f.Give(2);
                break;
            case "weekend":
                f.Run.day = 6;
                break;
            case "three-star meal":
                f.Give(2);
                f.Run.meals[2] = 3;
                break;
            case "character buff":
                f.Run.playerBuff.Add(24);
                break;
            case "slot touched":
                slot.price = 999;
                break;
        }
        var changed = (slot.price, slot.cycle);
        var sold = f.Run.mealsCount[1];
        f.Wait(2f);
        Assert.True(f.Run.mealsCount[1] > sold, "a sale came after the change");
        var afterSale = (slot.price, slot.cycle);
        f.Sell.RefreshAllMealAttribute();
        Assert.Equal((slot.price, slot.cycle), afterSale);
        // The sale did recompute: the row differs from what it was before the change, or from the touched slot.
        Assert.NotEqual(change == "slot touched" ? changed : before, afterSale);
    }

    [Fact]
    public void ABuffThatRewritesTheSaleCountHoldsItAfterEverySale()
    {
        // Type 17 puts the meal's sale count back to 5 whenever the row is recomputed.
        var (f, _) = Selling(17, 5f);
        f.Wait(20f);
        Assert.Equal(5, f.Run.mealsCount[1]);
    }

    [Fact]
    public void AKeptRowWritesTheLogLinesOfItsRecomputeAfterEverySale()
    {
        // Type 14 (a temporary level) notes the level in the log whenever the row is recomputed.
        var (f, _) = Selling(14, 1f);
        var log = (SnackStall.Platform.ListLog)f.Game.Services.Log;
        int Lines() => log.Entries.Count(e => e.Message == "登记室1");
        var (sold, lines) = (f.Run.mealsCount[1], Lines());
        f.Wait(20f);
        Assert.Equal(10, f.Run.mealsCount[1] - sold);
        Assert.Equal(10, Lines() - lines);
    }
}
