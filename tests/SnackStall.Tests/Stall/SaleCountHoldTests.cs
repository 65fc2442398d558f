using SnackStall.Profile;

namespace SnackStall.Tests.Stall;

public sealed class SaleCountHoldTests
{
    [Theory]
    // hold value, first threshold → level after six sales, cook points granted, star toasts
    [InlineData(5f, "3|30|60|100", 0, 0, 0)]      // the hold puts every rise straight back: nothing is granted
    [InlineData(5f, "10|30|60|100", 0, 0, 0)]
    [InlineData(1200f, "10|30|60|100", 3, 5 + 6 + 7, 3)] // above 999 the level stays: one rise per sale up to three
    public void ARiseTheHoldUndoesGrantsNothing(float hold, string levelUp, int level, int cookPoints, int toasts)
    {
        var meal = StallFixture.Meal(1, cycles: "1|1|1|1|1", levelUp: levelUp, cook: "0|5|6|7|8", target: "0", buff: "100");
        var f = StallFixture.Create([meal], (100, 17, hold));
        var before = f.Run.cookPoint;
        f.Place(0, 1);
        f.Wait(6.05f);
        Assert.Equal((int)hold, f.Run.mealsCount[1]);
        Assert.Equal(level, f.Run.meals[1]);
        Assert.Equal(cookPoints, f.Run.cookPoint - before);
        Assert.Equal(toasts, f.Game.ToastLog.Count(t => t.Contains("的品质提升为", StringComparison.Ordinal)));
        f.Wait(1.5f);
        Assert.Equal(level >= 3 ? 5 : 0, f.Store.GetInt(Chanchan.Key));
    }
}
