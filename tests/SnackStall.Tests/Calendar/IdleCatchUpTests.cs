/*
 * Tests how the time a player spends away is made up on return. A pause and a later resume, raised
 * by hand with the fake clock moved in between, make SleepController run the game at ×100 until
 * the absence has been played, at most 1200 game seconds. The tests then advance frames by hand
 * and check the time scale, the idle display, the speed control and the summary panel. The second
 * class borrows Stall and Away to compare a replay with the same twenty minutes played at ×1,
 * which needs the same seed and setup in both runs.
 */
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.CalendarTests;

public class IdleCatchUpTests
{
    /// <summary>
    /// Real seconds per frame. At ×100 one frame is about 1.67 game seconds, so the 5.0 allowed as
    /// overshoot in the tests is three frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A run in the endless mode (no creditor's deadline) with the idle setting as given.</summary>
    internal static GameSceneFixture Running(int guaji = 1, int character = 1)
    {
        // The setting is in the store before the scene and the run are created, so code that reads
        // it at either moment sees the chosen value.
        var store = new MemoryProfileStore();
        store.SetInt(SleepController.GuajiKey, guaji);
        var f = GameSceneFixture.Create(store, GameMode.Endless);
        f.NewRun(character);
        return f;
    }

    private static FakeClock Clock(GameSceneFixture f) => (FakeClock)f.Game.Services.Clock;
    private static ScriptedLifecycle Life(GameSceneFixture f) => (ScriptedLifecycle)f.Game.Services.Lifecycle;

    /// <summary>
    /// The clock moves between the two events because the absence is measured from one to the
    /// other. No frame is advanced, so a check right after this call sees the state at the resume
    /// itself. Negative seconds would stand for a clock set back.
    /// </summary>
    internal static void Away(GameSceneFixture f, double seconds)
    {
        Life(f).RaisePaused(true);
        Clock(f).UtcSeconds += seconds;
        Life(f).RaisePaused(false);
    }

    /// <summary>
    /// Counts frames in real seconds, rounded to whole ones: 0.7 s at 1/60 is 42 frames. How much
    /// game time passes depends on the time scale at each frame.
    /// </summary>
    private static void Frames(GameSceneFixture f, float realSeconds, float frame = Frame)
    {
        var n = (int)MathF.Round(realSeconds / frame);
        for (var i = 0; i < n; i++)
            f.Game.Advance(frame);
    }

    /// <summary>
    /// 300 lies below the cap, 7200 is cut down to it and 1200 sits exactly on it.
    /// </summary>
    [Theory]
    [InlineData(300, 300)]
    [InlineData(7200, 1200)]
    [InlineData(1200, 1200)]
    public void TheTimeAwayIsReplayedAtAHundredTimesUpToTwentyMinutes(double away, double replayed)
    {
        var f = Running();
        var sleep = f.One<SleepController>();
        var start = f.Game.Time.Time;
        Away(f, away);
        Assert.True(sleep.IsCatchingUp);
        Assert.True(sleep.Guaji!.ActiveSelf);
        Assert.Equal(100f, f.Game.Time.TimeScale);
        var realNeeded = (float)(replayed / 100.0);
        // Stops three frames short of the end. For 1200 game seconds that is frame 717 of 720, and
        // the six frames after it reach 723, so the replay must end inside that small window.
        Frames(f, realNeeded - 0.05f);
        Assert.True(sleep.IsCatchingUp);
        Frames(f, 0.1f);
        Assert.False(sleep.IsCatchingUp);
        Assert.False(sleep.Guaji.ActiveSelf);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        // Replayed in full, overshooting by at most the last frame's game time.
        var gained = f.Game.Time.Time - start;
        Assert.InRange(gained, replayed, replayed + 5.0);
    }

    /// <summary>
    /// Each action runs between the pause and the resume. The pause was therefore recorded while
    /// idle play was on, and only a fresh check at the resume can stop the replay.
    /// </summary>
    public static TheoryData<string, Action<GameSceneFixture>> NothingStarts => new()
    {
        { "idle setting turned off while away", f => f.Store.SetInt(SleepController.GuajiKey, 0) },
        { "idle setting never written", f => f.Store.DeleteKey(SleepController.GuajiKey) },
        { "run ended while away", f => f.One<SaveAndReload>().saveCycle = false },
    };

    [Theory]
    [MemberData(nameof(NothingStarts))]
    public void AReturnWithoutARunningIdleRunChangesNothing(string why, Action<GameSceneFixture> whileAway)
    {
        var f = Running();
        var sleep = f.One<SleepController>();
        Life(f).RaisePaused(true);
        Clock(f).UtcSeconds += 600;
        whileAway(f);
        // Read after the action, so only a change made by the resume itself would show.
        var money = f.Run.money;
        Life(f).RaisePaused(false);
        Assert.False(sleep.IsCatchingUp, why);
        Assert.False(sleep.Guaji!.ActiveSelf);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        Assert.Equal(money, f.Run.money);
    }

    /// <summary>
    /// A time1 of 0 means that no pause is on record.
    /// </summary>
    [Fact]
    public void WithTheIdleSettingOffALeaveRecordsNoPause()
    {
        var f = Running(guaji: 0);
        Life(f).RaisePaused(true);
        Assert.Equal(0, f.One<SleepController>().time1);
    }

    [Fact]
    public void AResumeWithNoPauseRecordedStartsNothing()
    {
        var f = Running();
        Life(f).RaisePaused(false);
        Assert.False(f.One<SleepController>().IsCatchingUp);
        Assert.Equal(1f, f.Game.Time.TimeScale);
    }

    /// <summary>
    /// Three clicks take this character from ×1 to ×8. The replay of 60 s lasts 0.6 real seconds
    /// and ends at ×1, not at the earlier speed, so the control's step and label must return to 1
    /// as well or they would disagree with the real pace.
    /// </summary>
    [Fact]
    public void APlayerAtEightTimesComesBackToAHundredThenToOne()
    {
        var f = Running(character: 32);
        var speed = f.One<SpeedUp>();
        speed.Click();
        speed.Click();
        speed.Click();
        Assert.Equal(8f, f.Game.Time.TimeScale);
        Away(f, 60);
        Assert.Equal(100f, f.Game.Time.TimeScale);
        Frames(f, 0.7f);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        Assert.Equal(1, speed.multiples);
        Assert.Equal("×1", speed.Multiples!.Value);
    }

    [Fact]
    public void TheSpeedControlRefusesDuringTheReplayAndKeepsItsPace()
    {
        var f = Running(character: 32);
        var speed = f.One<SpeedUp>();
        Away(f, 600);
        speed.Click();
        Assert.Contains(SpeedUp.CatchUpRefusal, f.Game.ToastLog);
        Assert.Equal(100f, f.Game.Time.TimeScale);
        // The control's own step must stay put too, otherwise the first click after the replay
        // would carry on from a speed the player never got.
        Assert.Equal(1, speed.multiples);
    }

    [Fact]
    public void AClockThatWentBackwardsEndsTheReplayOnTheNextTick()
    {
        var f = Running();
        Life(f).RaisePaused(true);
        Clock(f).UtcSeconds -= 3600;
        Life(f).RaisePaused(false);
        var start = f.Game.Time.Time;
        // At ×100 this frame is worth exactly one MaxStep of game time, the shortest run in which
        // the controller can notice a negative absence and stop.
        f.Game.Advance(Game.MaxStep / 100f);
        Assert.False(f.One<SleepController>().IsCatchingUp);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        Assert.True(f.Game.Time.Time - start <= Game.MaxStep + 1e-4);
    }

    [Fact]
    public void AReplayThatStartsUnderThePausePanelOverridesThePause()
    {
        var f = Running();
        f.Menu.Pause();
        Assert.Equal(0f, f.Game.Time.TimeScale);
        Away(f, 300);
        Assert.Equal(100f, f.Game.Time.TimeScale);
        // 300 s at ×100 takes 3 real seconds. The end sets ×1 and does not go back to the 0 that
        // the pause panel had set.
        Frames(f, 3.1f);
        Assert.Equal(1f, f.Game.Time.TimeScale);
    }

    [Fact]
    public void ContinuingFromThePausePanelDuringAReplayKeepsItsPace()
    {
        var f = Running();
        f.Menu.Pause();
        Away(f, 300);
        // Closing the panel must not put the scale back to ×1 here, or the rest of the 300 s would
        // pass at normal speed.
        f.Menu.Continue();
        Assert.Equal(100f, f.Game.Time.TimeScale);
        Frames(f, 3.1f);
        Assert.Equal(1f, f.Game.Time.TimeScale);
    }

    [Fact]
    public void TheRunsEndOrTheWayBackToTheMenuEndsAReplay()
    {
        var f = Running(character: 32);
        var speed = f.One<SpeedUp>();
        Away(f, 1200);
        // One real second plays 100 of the 1200 s, so the replay is far from done when it is cut
        // off.
        Frames(f, 1f);
        speed.Reset();
        Assert.False(f.One<SleepController>().IsCatchingUp);
        Assert.False(f.One<SleepController>().Guaji!.ActiveSelf);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        // The click is accepted again, which shows that the refusal ended together with the
        // replay.
        speed.Click();
        Assert.Equal(2, speed.multiples);

        Away(f, 1200);
        f.Menu.BackToMenu();
        // One frame lets the return to the menu take effect. The controller is then looked up
        // afresh in the scene that is current at that point.
        f.Game.Advance(0.05f);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        Assert.False(f.Game.Scene.ComponentsOf<SleepController>().Single().IsCatchingUp);
        Assert.False(f.Menu.InRun);
    }

    [Fact]
    public void ASecondReturnDuringAReplayMeasuresFromTheNewerPause()
    {
        var f = Running();
        var sleep = f.One<SleepController>();
        Away(f, 1200);
        // Half of the first replay's 12 real seconds are gone.
        Frames(f, 6f);
        Assert.True(sleep.IsCatchingUp);
        // Away again: the first replay's end (6 real s from now) must not cut this one short.
        Away(f, 1200);
        // Measured from the second return. The unplayed 600 s of the first replay are dropped, not
        // added, so the gain is 1200 s and not 1800 s.
        var start = f.Game.Time.Time;
        Frames(f, 11.9f);
        Assert.True(sleep.IsCatchingUp);
        Frames(f, 0.2f);
        Assert.False(sleep.IsCatchingUp);
        Assert.InRange(f.Game.Time.Time - start, 1200.0, 1205.0);
    }

    /// <summary>
    /// Each action leaves idle play on and an old pause that must no longer count. The test then
    /// raises the resume that could wrongly use it.
    /// </summary>
    public static TheoryData<string, Action<GameSceneFixture>> StalePauses => new()
    {
        {
            "a pause while idle play was off, after an earlier replay", f =>
            {
                // This replay is over after 0.6 s. If its pause stayed on record, the later resume
                // would see 60 + 1000 + 60 = 1120 s of absence.
                Away(f, 60);
                Frames(f, 1f);
                Clock(f).UtcSeconds += 1000;
                f.Store.SetInt(SleepController.GuajiKey, 0);
                Life(f).RaisePaused(true);
                Clock(f).UtcSeconds += 60;
                f.Store.SetInt(SleepController.GuajiKey, 1);
            }
        },
        {
            "a second resume after one that idle play being off ignored", f =>
            {
                Life(f).RaisePaused(true);
                Clock(f).UtcSeconds += 60;
                f.Store.SetInt(SleepController.GuajiKey, 0);
                // This resume starts nothing but must still use up the pause, or the next one
                // would measure 1060 s from it.
                Life(f).RaisePaused(false);
                Clock(f).UtcSeconds += 1000;
                f.Store.SetInt(SleepController.GuajiKey, 1);
            }
        },
    };

    [Theory]
    [MemberData(nameof(StalePauses))]
    public void OnlyAPauseRecordedUnderTheRulesCountsAndAResumeUsesItUp(string why, Action<GameSceneFixture> before)
    {
        var f = Running();
        before(f);
        var start = f.Game.Time.Time;
        Life(f).RaisePaused(false);
        Frames(f, 1f);
        Assert.False(f.One<SleepController>().IsCatchingUp, why);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        // At ×1 one real second gains one game second. The range is needed beside IsCatchingUp,
        // because a replay of 60 s would already have finished within this second and gone unseen.
        Assert.InRange(f.Game.Time.Time - start, 0.9, 1.1);
    }

    /// <summary>
    /// An endless run saved on leaving the game, then the game started again <paramref name="closedFor"/> wall
    /// seconds later and the run continued from the menu.
    /// </summary>
    private static GameSceneFixture ContinuedAfterClosing(int guaji, double closedFor)
    {
        var first = Running(guaji);
        first.Wait(4.2f);
        // The second game has a clock of its own, so the moment of saving is carried over by hand.
        // The two games share only the store.
        var savedAt = Clock(first).UtcSeconds;
        first.One<SaveAndReload>().SaveBeforeExit();

        var f = GameSceneFixture.Create(first.Store, GameMode.Endless);
        // Set before Continue is tapped, since that is when the time since the save is worked out.
        Clock(f).UtcSeconds = savedAt + closedFor;
        f.Wait(0.5f);
        f.Tap("Canvas/Menu/ButtonContent/Begin");
        f.Wait(0.3f);
        f.Tap("Canvas/Menu/SelectModePanel/Panel/Mode1");
        f.Tap("Canvas/Menu/SelectModePanel/Panel/ButtonContent1/Continue");
        Assert.True(f.Menu.InRun);
        return f;
    }

    [Theory]
    // (idle setting, wall seconds the game was closed, game seconds replayed)
    [InlineData(1, 300.0, 300.0)]
    [InlineData(1, 7200.0, 1200.0)]
    [InlineData(0, 300.0, 0.0)]
    [InlineData(1, -3600.0, 0.0)]
    public void AContinuedRunReplaysTheTimeSinceItsSlotWasSaved(int guaji, double closedFor, double replayed)
    {
        var f = ContinuedAfterClosing(guaji, closedFor);
        var sleep = f.One<SleepController>();
        var start = f.Game.Time.Time;
        var money = f.Run.money;
        // An absence of -3600 s counts as none, just like idle play being off.
        Assert.Equal(replayed > 0, sleep.IsCatchingUp);
        Frames(f, (float)(replayed / 100.0) + 0.1f);
        Assert.False(sleep.IsCatchingUp);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        // Replayed in full (or not at all), overshooting by at most the last frames' game time.
        Assert.InRange(f.Game.Time.Time - start, replayed, replayed + 5.0);
        var summary = f.One<AwaySummary>();
        Assert.Equal(replayed > 0, summary.IsShowing);
        if (replayed > 0)
        {
            // The summary gives the money before and after the replay, so the first figure has to
            // be read before any replay frame runs.
            Assert.StartsWith($"资金 {money}元 → {f.Run.money}元\n卖出 ", summary.Body!.Value);
            // Gone by itself after a few real seconds.
            Frames(f, AwaySummary.ShownSeconds + 0.1f);
            Assert.False(summary.IsShowing);
        }
    }

    [Fact]
    public void TheSummaryCountsWhatTheReplaySold()
    {
        var f = Stall(3);
        // Taken before the absence, because the text reports the difference between the two
        // readings.
        var before = AwaySummary.Standing.Now();
        Away(f, 600);
        Frames(f, 6.1f);
        var after = AwaySummary.Standing.Now();
        Assert.True(after.Sold > before.Sold);
        var text = f.One<AwaySummary>().Body!.Value;
        Assert.Equal($"资金 {before.Money}元 → {after.Money}元\n卖出 {after.Sold - before.Sold} 份，过去 {after.Day - before.Day} 天", text);
        f.Tap("Canvas/AwaySummary");
        Assert.False(f.One<AwaySummary>().IsShowing);
    }

    [Fact]
    public void TheScreenIsKeptAwake() => Assert.True(Life(Running()).KeepAwake);

    /// <summary>A run of three selling slots with stock for the whole time.</summary>
    internal static GameSceneFixture Stall(int seed)
    {
        var f = Running();
        // Seeded after the run has started and before any meal is placed, so two stalls built with
        // the same seed draw the same numbers from here on.
        f.Game.Services.Random.Reseed(seed);
        var sell = f.One<Sell>();
        sell.Slots[1].isLock = false;
        sell.Slots[2].isLock = false;
        sell.PlaceMeal(0, 5);
        sell.PlaceMeal(1, 15);
        sell.PlaceMeal(2, 20);
        // Enough of each material that no slot stops for want of stock, which would hide
        // differences between two runs.
        foreach (var material in Tables.LoadMaterialData.getInstance().dbDictionary.Keys)
            f.Run.AddMaterial(material, 5000);
        return f;
    }
}

/// <summary>Twenty minutes caught up against the same twenty minutes played at ×1, from the same seed.</summary>
public class CatchUpAgreesWithPlayTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The tests compare the members one by one: record equality would compare the dictionaries by
    /// reference, so two equal outcomes would still differ.
    /// </summary>
    private sealed record Outcome(long Money, int Day, int Sold, Dictionary<int, int> SoldByMeal);

    /// <summary>
    /// The counts are copied, so that later changes to the run's dictionary cannot alter an outcome
    /// already read.
    /// </summary>
    private static Outcome Read(GameSceneFixture f) =>
        new(f.Run.money, f.Run.day, f.Run.mealsCount.Values.Sum(), new Dictionary<int, int>(f.Run.mealsCount));

    private static Outcome AtOne(int seed)
    {
        var f = IdleCatchUpTests.Stall(seed);
        // 24,000 steps of 0.05 s make 1200 game seconds.
        for (var i = 0; i < 1200 * 20; i++)
            f.Game.Advance(Game.MaxStep);
        return Read(f);
    }

    private static Outcome CaughtUp(int seed, float frame)
    {
        var f = IdleCatchUpTests.Stall(seed);
        IdleCatchUpTests.Away(f, 1200);
        var sleep = f.One<SleepController>();
        // Bounds the loop, so a replay that never ends fails the assertion below instead of
        // hanging the test run. The finest frame used here needs about 24,000 rounds.
        var guard = 0;
        while (sleep.IsCatchingUp && guard++ < 1_000_000)
            f.Game.Advance(frame);
        Assert.False(sleep.IsCatchingUp);
        return Read(f);
    }

    [Fact]
    public void ACatchUpTickedLikeTheNormalGameEndsExactlyWhereTwentyMinutesAtOneDo()
    {
        // Each catch-up frame is one tick of 0.05 game s, as at ×1, so every random draw lines up.
        var normal = AtOne(5);
        var replayed = CaughtUp(5, Game.MaxStep / 100f);
        // Two stalls that sold nothing would agree as well, so the comparison only counts once
        // there were real sales and a change of day.
        Assert.True(normal.Sold > 300, $"only {normal.Sold} sales; the stall did not run");
        Assert.True(normal.Day > 1);
        Assert.Equal(normal.Day, replayed.Day);
        Assert.Equal(normal.SoldByMeal, replayed.SoldByMeal);
        Assert.Equal(normal.Money, replayed.Money);
    }

    [Fact]
    public void ACatchUpAtSixtyFramesASecondStaysWithinTwoPercentOfTwentyMinutesAtOne()
    {
        // 60 frames a second at ×100 split into 34 ticks of 0.049 s: a slot's cycle ends up to a tick later,
        // so the counts drift a little, never the calendar.
        var normal = AtOne(5);
        var replayed = CaughtUp(5, Frame);
        Assert.Equal(normal.Day, replayed.Day);
        // With 1000 sales at ×1 this accepts 980 to 1020. The money bounds below keep their order
        // only while the money is not negative.
        Assert.InRange(replayed.Sold, normal.Sold * 0.98, normal.Sold * 1.02);
        Assert.InRange(replayed.Money, normal.Money * 0.98, normal.Money * 1.02);
    }
}
