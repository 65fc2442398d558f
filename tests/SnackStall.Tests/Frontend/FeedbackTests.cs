/*
 * Drives a simulated game scene through taps, day changes and small time steps, then reads back
 * the nodes and text a player would see. Each test builds its own GameSceneFixture and starts a
 * run before touching run state, so nothing is shared between tests. Changes made directly to the
 * run or the calendar are followed by an Advance, which gives the scene a frame to show them.
 * Expected amounts are mostly taken from the change in money, not from fixed prices.
 */
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;

namespace SnackStall.Tests.Frontend;

/// <summary>Money and days the player can see move: sale pop-ups, the rent, the day read-out.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Puts a meal on sale in slot 0 through the real interface: stock first, then the slot's Add
    /// button, then the first entry of the panel. The half second between the taps gives the panel
    /// time to open before its entry is looked up.
    /// </summary>
    private static GameSceneFixture SellingRun()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.AddMaterial(1, 50);
        f.Run.AddMaterial(7, 50);
        f.Game.Tap(f.Game.Scene.Find("Canvas/ModuleArea/Sell/Meals/0/Empty/Add")!);
        f.Game.Advance(0.5f);
        f.Game.Tap(f.Game.Scene.Find("Canvas/ModuleArea/Sell/SelectMeal/Panel/Content/Entry")!);
        f.Game.Advance(0.1f);
        return f;
    }

    /// <summary>
    /// Counts only live, active pop-ups, because a finished one stays under the slot as an inactive
    /// node.
    /// </summary>
    private static List<Node> Pops(GameSceneFixture f) =>
        f.Game.Scene.Find("Canvas/ModuleArea/Sell/Meals/0")!.Children.Where(c => c.Name == "SalePop" && !c.IsDestroyed && c.ActiveSelf).ToList();

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void EverySaleRaisesItsAmountOverTheSlotForAboutASecondOfRealTime(float speed)
    {
        var f = SellingRun();
        var slot = f.One<Meal>();
        Assert.False(slot.stop);
        f.Game.Time.TimeScale = speed;
        var money = f.Run.money;
        // Step in small real frames until the first sale.
        var waited = 0f;
        // The 30 s cap stops the loop if nothing sells; the pop-up assertion then fails instead of
        // the test hanging.
        while (f.Run.money == money && waited < 30f)
        {
            f.Game.Advance(0.02f);
            waited += 0.02f;
        }
        var pop = Assert.Single(Pops(f));
        Assert.Equal("+" + (f.Run.money - money), pop.GetComponentInChildren<Text>()!.Value);
        // No further sale in the window watched here (at ×8 the next one would reuse this very pop-up).
        slot.time = -1000f;
        var startY = pop.LocalPosition.Y;
        // Half a real second later it is still there and has risen more than half its way, at ×8 as at ×1.
        for (var i = 0; i < 25; i++)
            f.Game.Advance(0.02f);
        Assert.False(pop.IsDestroyed);
        Assert.True(pop.LocalPosition.Y > startY + slot.SalePop!.Rise / 2f);
        // Fully there for the first part of the rise, then fading, card and amount alike.
        var card = pop.GetComponent<Image>()!;
        var amount = pop.GetComponentInChildren<Text>()!;
        Assert.Equal((1f, 1f), (card.Alpha, amount.Alpha));
        // These 20 steps bring the pop-up to about 0.9 s (0.5 + 0.4), inside the fade, so alpha
        // must lie strictly between full and gone.
        for (var i = 0; i < 20; i++)
            f.Game.Advance(0.02f);
        Assert.InRange(card.Alpha, 0.05f, 0.95f);
        Assert.Equal(card.Alpha, amount.Alpha);
        // Now at about 1.3 s, past the end of the rise: the pop-up must be inactive at either
        // speed.
        for (var i = 0; i < 20; i++)
            f.Game.Advance(0.02f);
        Assert.False(pop.ActiveSelf);
        Assert.Empty(Pops(f));
    }

    [Fact]
    public void ALongRunOfSalesReusesAFewPopUps()
    {
        var f = SellingRun();
        var pops = f.One<Meal>().SalePop!;
        // A set keeps distinct nodes, so showing a reused pop-up again does not raise the count.
        var shown = new HashSet<Node>();
        for (var i = 0; i < 50; i++)
        {
            shown.Add(pops.Show("+" + i)!);
            f.Game.Advance(0.2f);
        }
        // About 1.1 s of rise each, one every 0.2 s: six or seven copies serve them all.
        Assert.InRange(shown.Count, 5, 8);
        Assert.All(shown, n => Assert.False(n.IsDestroyed));
    }

    [Fact]
    public void MondayRentShowsAToastAndLeavesTheMoneyVisibly()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var date = f.One<Date>();
        f.Run.day = 7;
        f.Run.money = 5000;
        date.NewDay();
        f.Game.Advance(0.05f);
        // Rent is measured as the drop from 5000, so the toast and the chip are checked against
        // what was really charged.
        var rent = 5000 - f.Run.money;
        Assert.True(rent > 0);
        Assert.Contains("支付房租 " + rent + "元", f.Game.ToastLog);
        var chip = f.Game.Scene.Find("Canvas/TopBar/Money")!.Children.Single(c => c.Name == "MoneyChange");
        // The sign here is the typographic minus, not the keyboard hyphen; the two do not compare
        // equal.
        Assert.Equal("−" + rent + "元", chip.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void OtherDaysChargeNoRentAndShowNoRentToast()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.day = 3;
        f.Run.money = 5000;
        f.One<Date>().NewDay();
        f.Game.Advance(0.05f);
        Assert.Equal(5000, f.Run.money);
        // Matching the prefix alone catches a rent toast of whatever amount.
        Assert.DoesNotContain(f.Game.ToastLog, t => t.StartsWith("支付房租", StringComparison.Ordinal));
        Assert.Null(f.Game.Scene.Find("Canvas/TopBar/Money/MoneyChange"));
    }

    [Fact]
    public void NewDayFlashesTheDayReadOutAndSettlesBack()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var flash = f.One<DayFlash>();
        // The resting colour is saved before the flash so that the end state can be compared with
        // it.
        var ink = flash.Day!.Color;
        f.Game.Advance(0.05f);
        Assert.False(flash.Flashing);
        f.One<Date>().NewDay();
        f.Game.Advance(0.05f);
        Assert.True(flash.Flashing);
        Assert.NotEqual(ink, flash.Day.Color);
        Assert.True(flash.Node.LocalScale.X > 1.05f);
        // Thirty steps of 0.05 s give the flash 1.5 s to finish.
        for (var i = 0; i < 30; i++)
            f.Game.Advance(0.05f);
        Assert.False(flash.Flashing);
        Assert.Equal(ink, flash.Day.Color);
        Assert.Equal(1f, flash.Node.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(GameMode.HundredDays, true)]
    [InlineData(GameMode.Inspector, true)]
    [InlineData(GameMode.Endless, false)]
    public void TheMillionGoalShowsInHundredDayRunsOnly(int mode, bool shown)
    {
        var f = GameSceneFixture.Create(mode: mode);
        f.NewRun(1);
        f.Game.Advance(0.05f);
        var goal = f.One<RunGoal>();
        Assert.Equal(shown, goal.Row!.ActiveSelf);
        // The target text is checked in Endless too, where the row is hidden, so it must be set
        // whatever the mode.
        Assert.Equal("目标100万", goal.Target!.Value);
    }

    /// <summary>
    /// Days left include the current day, 101 − day: day 60 gives 41, and day 101 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 100, "剩100天")]
    [InlineData(60, 250000, "剩41天")]
    [InlineData(100, 1000000, "剩1天")]
    [InlineData(101, 2500000, "剩0天")]
    public void TheGoalBarFillsTowardTheMillionWithTheDaysLeft(int day, long money, string left)
    {
        var f = GameSceneFixture.Create(mode: GameMode.HundredDays);
        f.NewRun(1);
        f.Run.day = day;
        f.Run.money = money;
        f.Game.Advance(0.05f);
        var goal = f.One<RunGoal>();
        Assert.Equal(left, goal.DaysLeft!.Value);
        // The float divisor keeps the fraction: 250000 gives 0.25, while 2500000 would give 2.5
        // and is capped at 1.
        Assert.Equal(Math.Min(1f, money / 1000000f), goal.Fill!.FillAmount, 4);
    }

    /// <summary>
    /// Covers the lower bound, which the capped cases above do not reach: −500 would otherwise give
    /// a share of −0.0005.
    /// </summary>
    [Fact]
    public void ANegativeFortuneLeavesTheGoalBarEmpty() => Assert.Equal(0f, RunGoal.Share(-500));
}
