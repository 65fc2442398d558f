using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.State;

public sealed class ChanceMealSaveTests
{
    /// <summary>
    /// Meal 45 saves the run on every sale. Continuing that save must not sell the portion it already paid for.
    /// </summary>
    [Theory]
    [InlineData(1)]   // a plain sale
    [InlineData(100)] // a sale that may rise by chance
    public void ContinuingTheSaveOfAChanceMealSaleSellsNothingTwice(int saleNumber)
    {
        var f = RunFixture.Create(StallFixture.Meal(Meal.ChanceMeal, spend: "1~1", cycles: "2|2|2|2|2"));
        f.Run.AddMaterial(1, 10);
        var slot = f.Place(0, Meal.ChanceMeal);
        f.Run.mealsCount[Meal.ChanceMeal] = saleNumber - 1;
        f.Run.money = 0;
        while (f.Run.mealsCount[Meal.ChanceMeal] < saleNumber)
            f.Game.Advance(SnackStall.Platform.Game.MaxStep);
        var saved = f.Store.GetString("data");
        Assert.NotNull(saved);
        Assert.Equal(0f, slot.time);

        PlayerAttribute.getInstance().InitAttribute();
        var g = RunFixture.Open(f.Store);
        Assert.True(g.Saver.ReloadData());
        g.Wait(1f);
        Assert.Equal(saleNumber, g.Run.mealsCount[Meal.ChanceMeal]);
        Assert.Equal(10, g.Run.money);
        // The save holds the next portion already taken from the warehouse.
        Assert.Equal(8, g.Run.warehouse[1]);
    }
}
