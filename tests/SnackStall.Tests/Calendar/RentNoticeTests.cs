using SnackStall.Frontend;
using SnackStall.Stall;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.CalendarTests;

[Collection("Singletons")]
public class RentNoticeTests
{
    [Theory]
    // day, money, open slots, weekly rent per slot → warning (null: none)
    [InlineData(7, 1000, 2, 200, "明日房租 400元")]
    [InlineData(7, 400, 2, 200, "明日房租 400元")]
    [InlineData(7, 399, 2, 200, "明日房租 400元，钱不够")]
    [InlineData(14, -50, 6, 2000, "明日房租 12,000元，钱不够")]
    [InlineData(98, 5, 1, 200, "明日房租 200元，钱不够")]
    // Monday (the day it is charged), Saturday and a free week warn of nothing
    [InlineData(8, 0, 2, 200, null)]
    [InlineData(6, 0, 2, 200, null)]
    [InlineData(1, 0, 1, 200, null)]
    [InlineData(7, 0, 0, 200, null)]
    [InlineData(7, 0, 3, 0, null)]
    public void TheDayBeforeAMondayWarnsOfTheRentAndWhetherTheMoneyCoversIt(int day, long money, int slots, int cost, string? expected)
    {
        var warning = RentNotice.Warning(day, money, slots, cost);
        Assert.Equal(expected, warning?.Text);
        if (warning is { } w)
            Assert.Equal(money >= (long)slots * cost, w.Covered);
    }

    [Fact]
    public void TheTopBarShowsTheWarningOnSundayAndTheDebtNoticeWhileNothingCanSell()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var due = f.Game.Scene.Find("Canvas/TopBar/RentDue")!.GetComponent<SnackStall.Platform.Text>()!;
        var stuck = f.Game.Scene.Find("Canvas/Stuck")!;
        f.Run.day = 7;
        f.Run.money = 100;
        f.Game.Advance(0.05f);
        Assert.Equal("明日房租 200元，钱不够", due.Value);
        Assert.Equal(RentNotice.Short, due.Color);
        Assert.False(stuck.ActiveSelf);

        // In debt with nothing on the stall: the notice says what can be done.
        f.Run.money = -100;
        f.Game.Advance(0.05f);
        Assert.True(stuck.ActiveSelf);
        // A slot selling again takes it away.
        f.Run.AddMaterial(1, 5);
        f.Run.AddMaterial(7, 5);
        f.One<Sell>().PlaceMeal(0, 5);
        f.Game.Advance(0.1f);
        Assert.False(stuck.ActiveSelf);

        f.Run.day = 8;
        f.Game.Advance(0.05f);
        Assert.Equal("", due.Value);
    }
}
