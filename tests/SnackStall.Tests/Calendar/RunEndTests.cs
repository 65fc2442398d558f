/*
 * Tests what happens when a run ends by early repayment or is left for the menu: the reward is
 * paid once and stored at once, and the speed goes back to ×1. Most tests start from
 * OfferedEarlyRepayment, which opens the notice, and then tap real scene nodes by path. The waits
 * matter, since the reward is stored immediately while the icon and the panels still move for a
 * while, and several tests act inside that gap.
 */
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.CalendarTests;

/// <summary>The end of a run in the real game scene: early repayment, the result panel and the way back to the menu.</summary>
public sealed class RunEndTests
{
    private const string Repay = "Canvas/OverTips/Panel/TipsButtonContentEnough/Repay";
    private const string Stay = "Canvas/ResultPanel/Continue";
    private const string BackFromResult = "Canvas/ResultPanel/Back";

    /// <summary>A run of character 10 (it has the speed control up to ×8) with a million, the early-repayment notice open.</summary>
    private static GameSceneFixture OfferedEarlyRepayment(int speedClicks = 0)
    {
        var f = GameSceneFixture.Create(new MemoryProfileStore());
        f.NewRun(10);
        var speed = f.One<SpeedUp>();
        // The speed is raised before the notice opens, so a test can check that ending the run
        // brings it down. Three clicks give ×8.
        for (var i = 0; i < speedClicks; i++)
            speed.Click();
        f.Run.money = 1_000_000;
        f.Run.day = 40;
        f.One<Date>().ShowOverTips(-1);
        f.Game.Advance(0.5f);
        Assert.True(f.One<Date>().IsOverTipsOpen);
        return f;
    }

    /// <summary>
    /// Game.Tap returns null when the tap was accepted, so a blocked button fails here. Tests that
    /// expect a refusal call Game.Tap themselves.
    /// </summary>
    private static void Tap(GameSceneFixture f, string path)
    {
        var node = f.Game.Scene.Find(path) ?? throw new InvalidOperationException($"no {path}");
        Assert.Null(f.Game.Tap(node));
    }

    [Fact]
    public void EarlyRepaymentPaysOnceHoweverOftenItIsTapped()
    {
        var f = OfferedEarlyRepayment();
        var date = f.One<Date>();
        Tap(f, Repay);
        f.Wait(1.5f);
        Assert.Equal(200, f.Store.GetInt(Chanchan.Key));
        // A second tap while the notice closes, and the direct call, end nothing more.
        date.OverGame(true);
        // Lets the notice finish closing before the result panel is used.
        f.Wait(0.5f);
        Assert.False(date.IsOverTipsOpen);
        Tap(f, Stay);
        f.Wait(0.5f);
        // The button is still found in the scene after its notice has closed, but a tap on it must
        // be refused.
        Assert.NotNull(f.Game.Tap(f.Game.Scene.Find(Repay)!));
        date.OverGame(true);
        date.ExitOverTipsPanel();
        f.Wait(2f);
        Assert.Equal(200, f.Store.GetInt(Chanchan.Key));
        // The stored 200 alone would not show a repeated message, so the toasts are counted as
        // well.
        Assert.Equal(1, f.Game.ToastLog.Count(t => t == "获得200铲铲奖励！"));
    }

    public enum WayBack { ResultPanel, StayThenPauseMenu }

    [Theory]
    [InlineData(WayBack.ResultPanel)]
    [InlineData(WayBack.StayThenPauseMenu)]
    public void TheSpeedIsBackAtOneAfterTheRunEndsAndInTheNextRun(WayBack way)
    {
        var f = OfferedEarlyRepayment(speedClicks: 3);
        Assert.Equal(8f, f.Game.Time.TimeScale);
        Tap(f, Repay);
        // Checked with no frame in between: the repayment itself resets the speed, not a later
        // update.
        Assert.Equal(1f, f.Game.Time.TimeScale);
        Assert.Equal("×1", f.One<SpeedUp>().Multiples!.Value);
        f.Wait(0.3f);
        if (way == WayBack.ResultPanel)
        {
            Tap(f, BackFromResult);
        }
        else
        {
            // Staying after the result keeps the player in the run, so the menu is reached through
            // the pause panel instead, which changes the time scale on its own.
            Tap(f, Stay);
            f.Menu.Pause();
            f.Menu.BackToMenu();
        }
        f.Game.Advance(0.05f);
        Assert.False(f.Menu.InRun);
        Assert.Equal(1f, f.Game.Time.TimeScale);

        // The next run, with a character that has no speed control, runs at ×1 too.
        f.NewRun(1);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        Assert.Equal("×1", f.One<SpeedUp>().Multiples!.Value);
    }

    [Fact]
    public void AReloadedSceneStartsAtNormalSpeed()
    {
        var f = GameSceneFixture.Create();
        // A scale left over from a replay must not carry into the next scene.
        f.Game.Time.TimeScale = 100f;
        f.Game.LoadSceneNow(GameSetup.GameScene);
        Assert.Equal(1f, f.Game.Time.TimeScale);
    }

    [Fact]
    public void TheRunEndRewardIsKeptByAQuickReturnToTheMenu()
    {
        var f = OfferedEarlyRepayment();
        var store = (MemoryProfileStore)f.Store;
        Tap(f, Repay);
        var flushes = store.Flushes;
        // Shorter than the icon's flight, so the player leaves while the reward is still on its
        // way to the counter.
        f.Wait(0.2f);
        Tap(f, BackFromResult);
        f.Game.Advance(0.05f);
        Assert.False(f.Menu.InRun);
        Assert.Equal(200, store.GetInt(Chanchan.Key));
        Assert.True(store.Flushes >= flushes);
        // Long enough for a late landing to show up. If it paid as well, the store would hold 400.
        f.Wait(2f);
        Assert.Equal(200, store.GetInt(Chanchan.Key));
    }

    [Fact]
    public void TheTenthDayRewardIsKeptByAQuickReturnToTheMenu()
    {
        var f = GameSceneFixture.Create(new MemoryProfileStore());
        f.NewRun(1);
        f.Run.day = 29;
        // Read before NewDay, so the comparison shows that the new day itself caused a flush.
        var flushes = ((MemoryProfileStore)f.Store).Flushes;
        f.One<Date>().NewDay();
        Assert.Equal(30, f.Run.day);
        Assert.True(((MemoryProfileStore)f.Store).Flushes > flushes, "the new day saves, with the reward in it");
        f.Wait(0.2f);
        f.Menu.Pause();
        f.Menu.BackToMenu();
        f.Game.Advance(0.05f);
        Assert.False(f.Menu.InRun);
        Assert.Equal(20, f.Store.GetInt(Chanchan.Key));
    }

    [Fact]
    public void TheBalanceShownCatchesUpWhenTheIconLands()
    {
        var f = OfferedEarlyRepayment();
        var shown = f.Game.Scene.Find("Canvas/TopBar/Chanchan/Value")!.GetComponent<Text>()!;
        Assert.Equal("0", shown.Value);
        Tap(f, Repay);
        Assert.Equal(200, f.Store.GetInt(Chanchan.Key));
        // The store already holds 200 while the counter still shows 0. The counter follows between
        // 0.5 and 1.1 s after the tap.
        f.Wait(0.5f);
        Assert.Equal("0", shown.Value);
        f.Wait(0.6f);
        Assert.Equal("200", shown.Value);
        Assert.Equal(Vector3.Zero, f.One<Date>().OverTips!.LocalScale);
    }
}
