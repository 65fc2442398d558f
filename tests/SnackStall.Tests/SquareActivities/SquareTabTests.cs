/*
 * Plays the square tab inside the full game scene, covering the Esc key, the tab buttons and the
 * day clock. The first test sets the day and calls the views directly, while the second taps real
 * nodes and lets midnight pass through ToMidnight. Both follow the wheel, whose visibility is read
 * from its node's scale: one when open, zero when closed.
 */
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Square;
using SnackStall.Tests.Frontend;
using Hub = SnackStall.Square.Square;

namespace SnackStall.Tests.SquareActivities;

public class SquareTabTests
{
    [Fact]
    public void TheSquareTabClosesItsPanelsRefreshesTheLocksAndEscClosesAResultBeforeTheWheel()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var tabs = f.One<ModuleViewManager>();
        var square = f.One<Hub>();
        var wheel = f.One<Turntable>();
        // The day is changed behind the locks' back, so the right locks below show that
        // EnterSquare refreshes them. Day 20 opens the wheel, but the exchange waits until day 36.
        f.Run.day = 20;
        f.Run.money = 5000;
        tabs.EnterSquare();
        Assert.False(square.TurnTableLock!.ActiveSelf);
        Assert.True(square.TradeLock!.ActiveSelf);

        square.EnterTurnTable();
        Assert.Equal(Vector3.One, wheel.Node.LocalScale);
        // Reseeding just before the spin makes its outcome the same on each run.
        f.Game.Services.Random.Reseed(1);
        wheel.Play();
        // Esc while the wheel turns closes nothing.
        f.Game.Back();
        Assert.Equal(Vector3.One, wheel.Node.LocalScale);
        f.Wait(4.3f);
        Assert.True(wheel.OpenPanel >= 0);
        // The first Esc takes away only the result and the second closes the wheel.
        f.Game.Back();
        Assert.Equal(-1, wheel.OpenPanel);
        Assert.Equal(Vector3.One, wheel.Node.LocalScale);
        f.Game.Back();
        Assert.Equal(Vector3.Zero, wheel.Node.LocalScale);

        square.EnterTurnTable();
        tabs.EnterSquare();
        Assert.Equal(Vector3.Zero, wheel.Node.LocalScale);
    }

    private const string WheelEntry = "Canvas/ModuleArea/Square/Panel/Entry0";

    /// <summary>Plays on until midnight turns the day; the day clock runs on its own.</summary>
    private static void ToMidnight(GameSceneFixture f)
    {
        var date = f.One<SnackStall.Calendar.Date>();
        var day = f.Run.day;
        // Sets the clock just short of the turn, so a short wait crosses it once and the day goes
        // up by exactly one.
        date.time = date.refreshTime - 0.02f;
        f.Wait(0.1f);
        Assert.Equal(day + 1, f.Run.day);
    }

    [Fact]
    public void AtMidnightTheCardsAndAnOpenWheelFollowTheNewDay()
    {
        var f = GameSceneFixture.Create(mode: SnackStall.Profile.GameMode.Endless);
        f.NewRun(1);
        var square = f.One<Hub>();
        var wheel = f.One<Turntable>();
        f.Run.day = 27;  // a Saturday
        f.Run.money = 5000;
        f.Tap("Canvas/TabBar/SquareTab");
        f.Wait(0.5f);
        Assert.Equal("今日开放", square.TodayMarks[0]!.Value);
        f.Tap(WheelEntry);
        f.Tap("Canvas/ModuleArea/Square/Turntable/Panel/PlayButton");
        f.Wait(4.3f);
        // Closes the result panel, leaving the wheel open with one of five spins used.
        wheel.Reset(wheel.OpenPanel);
        f.Wait(0.3f);
        Assert.Equal("1/5", wheel.Time!.Value);

        // Sunday: still open, and the day's spins start over on the open panel.
        ToMidnight(f);
        Assert.Equal(Vector3.One, wheel.Node.LocalScale);
        Assert.Equal("0/5", wheel.Time.Value);
        Assert.Equal("今日开放", square.TodayMarks[0]!.Value);

        // Monday: the wheel refuses and closes, and its card says it rests, without a change of tab.
        ToMidnight(f);
        // Read after midnight, so anything the day change does to the money is left out and only
        // the tap on the closed card is judged.
        var money = f.Run.money;
        Assert.Equal(Vector3.Zero, wheel.Node.LocalScale);
        Assert.Contains(Hub.Closed, f.Game.ToastLog);
        Assert.Equal("今日休息", square.TodayMarks[0]!.Value);
        Assert.Equal("今日休息", square.TodayMarks[1]!.Value);
        f.Tap(WheelEntry);
        Assert.Equal(Vector3.Zero, wheel.Node.LocalScale);
        Assert.Equal(money, f.Run.money);
    }
}
