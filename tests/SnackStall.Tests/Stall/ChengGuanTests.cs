/*
 * Follows a street inspector through a stall slot: booked at the turn of the day, arriving when
 * the clock reaches the come time, then a ten second contest that the player wins by tapping or
 * loses to a seizure. ChengGuanTests sets up a run with InspectorRun and often forces a stage by
 * hand, through TurnTo, ChengGuanCome or the slot's fields, so that chance plays no part. It also
 * covers paying to end a seizure, resetting and reloading. InspectorModeTests uses the full game
 * scene for the rule panel that holds the clock and for the achievements of a won run.
 */
using System.Text.Json;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tests.Frontend;
using SnackStall.Tests.State;

namespace SnackStall.Tests.Stall;

public sealed class ChengGuanTests
{
    /// <summary>An inspector-mode run: slot 0 sells meal 5, slot 1 is open and empty, slots 2 to 5 locked.</summary>
    private static RunFixture InspectorRun(int mode = GameMode.Inspector, int seed = 5)
    {
        // Tables and player attributes are reset before the run opens, so that it starts from
        // these three meals and fresh attributes.
        RunFixture.ResetTables([StallFixture.Meal(5), StallFixture.Meal(15), StallFixture.Meal(20)]);
        PlayerAttribute.getInstance().InitAttribute();
        var f = RunFixture.Open(seed: seed, mode: mode);
        f.Place(0, 5);
        var open = f.Sell.Slots[1];
        open.isLock = false;
        // The run only goes while this flag is on; with it off, no inspector arrives even when its
        // time has passed.
        f.Saver.saveCycle = true;
        f.Game.Advance(Game.MaxStep);
        return f;
    }

    private static void TurnTo(RunFixture f, int day)
    {
        // NewDay makes the step itself and does the booking, so the day is first set one short:
        // for day 6 the run holds 5.
        f.Run.day = day - 1;
        f.Date.NewDay();
    }

    /// <summary>
    /// Chances of 0 and 100 take the luck out of booking, so each of the four days, starting with
    /// the first that allows inspectors, must give the same answer.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(100, true)]
    public void EveryOpenSlotIsBookedAtFullChanceAndNoneAtNone(int chance, bool booked)
    {
        var f = InspectorRun();
        f.Date.chengguanPro = chance;
        // This slot is no longer locked but still unlocking, which must be enough to keep it from
        // being booked.
        var unlocking = f.Sell.Slots[2];
        unlocking.isLock = false;
        unlocking.isUnlocking = true;
        for (var day = 6; day <= 9; day++)
        {
            TurnTo(f, day);
            foreach (var i in new[] { 0, 1 })
            {
                var come = f.Sell.Slots[i].chengguanComeTime;
                // A booked time is a whole number from 60 to 239.
                if (booked)
                    Assert.InRange(come, 60f, 239f);
                else
                    Assert.Equal(ChengGuan.Quiet, come);
                Assert.Equal(come, MathF.Floor(come));
            }
            // Locked and unlocking slots never get an inspector.
            for (var i = 2; i < 6; i++)
                Assert.Equal(ChengGuan.Quiet, f.Sell.Slots[i].chengguanComeTime);
        }
    }

    /// <summary>
    /// Day 5 is the last one without bookings in the inspector mode; the other modes are tried on
    /// day 10, when only the mode can be the reason.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Inspector, 5)]
    [InlineData(GameMode.Inspector, 2)]
    [InlineData(GameMode.HundredDays, 10)]
    [InlineData(GameMode.Endless, 10)]
    public void NoInspectorIsBookedBeforeDaySixOrOutsideTheInspectorMode(int mode, int day)
    {
        var f = InspectorRun(mode);
        f.Date.chengguanPro = 100;
        TurnTo(f, day);
        Assert.All(f.Sell.Slots, s => Assert.Equal(ChengGuan.Quiet, s.chengguanComeTime));
        // Nor does one arrive whose come time was set by hand.
        if (mode != GameMode.Inspector)
        {
            f.Sell.Slots[0].chengguanComeTime = 1f;
            f.Date.time = 0f;
            f.Wait(2f);
            Assert.False(f.Sell.Slots[0].Inspector!.isBegin);
        }
    }

    [Fact]
    public void ASlotStillSeizedAtTheTurnOfTheDayIsNotBooked()
    {
        var f = InspectorRun();
        f.Date.chengguanPro = 100;
        var slot = f.Sell.Slots[0];
        f.Run.day = 10;
        slot.isEmpty = true;
        slot.isChengGuan = true;
        // The seizure bar has only just started, so the slot is still held when the day turns.
        // Slot 1 is booked in the same turn, which shows that booking did run.
        slot.ChengGuanProgress!.time = 5f;
        TurnTo(f, 11);
        Assert.Equal(ChengGuan.Quiet, slot.chengguanComeTime);
        Assert.InRange(f.Sell.Slots[1].chengguanComeTime, 60f, 239f);
    }

    [Fact]
    public void AnInspectorArrivesWhenTheDayReachesItsTimeAndOnlyWhileTheRunGoes()
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[1];
        f.Date.time = 0f;
        slot.chengguanComeTime = 1f;
        // The clock would pass the come time of 1 during these three seconds, so only the stopped
        // run can explain that nobody arrives.
        f.Saver.saveCycle = false;
        f.Wait(3f);
        Assert.False(slot.Inspector!.isBegin);
        f.Saver.saveCycle = true;
        f.Wait(1.2f);
        Assert.True(slot.Inspector.isBegin);
        Assert.True(slot.ChengGuanIcon!.ActiveSelf);
        // Arrival uses up the booking, so the same time cannot bring a second inspector.
        Assert.Equal(ChengGuan.Quiet, slot.chengguanComeTime);
        Assert.InRange(slot.Inspector.clickCount, 5, 14);
        Assert.Equal(slot.Inspector.clickCount.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.Inspector.ClickCount!.Value);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AnInspectorComingWhileTheStallIsOutOfSightCallsThePlayerBack(bool onTheStall, bool toast)
    {
        var f = InspectorRun();
        // A stall scaled to zero is out of sight, and only then do the toast and the siren call
        // the player. The contest starts in both cases.
        if (!onTheStall)
            f.Sell.Node.LocalScale = System.Numerics.Vector3.Zero;
        f.Sell.Slots[0].ChengGuanCome();
        Assert.Equal(toast, f.Toasts.Contains(Meal.InspectorAwayToast));
        Assert.Equal(toast, ((RecordingAudio)f.Game.Services.Audio).Played.Contains("siren"));
        Assert.True(f.Sell.Slots[0].Inspector!.isBegin);
    }

    [Fact]
    public void FiveTapsChaseAnInspectorThatAskedForFiveAndLaterTapsCountForNothing()
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[0];
        var inspector = slot.Inspector!;
        slot.ChengGuanCome();
        // The count asked for is otherwise between 5 and 14, so it is fixed here to know which tap
        // ends the contest.
        inspector.clickCount = 5;
        for (var i = 0; i < 4; i++)
            f.Game.Tap(slot.ChengGuanIcon!);
        Assert.True(inspector.isBegin);
        Assert.Equal("1", inspector.ClickCount!.Value);
        f.Game.Tap(slot.ChengGuanIcon!);
        Assert.False(inspector.isBegin);
        Assert.False(slot.ChengGuanIcon!.ActiveSelf);
        // The icon is hidden by now, so the handler is called directly. The count must stay at 0
        // rather than fall to -1.
        inspector.Clcik();
        Assert.Equal(0, inspector.clickCount);
        // Twelve seconds is longer than a whole contest, so a bar that was still running would
        // have seized the slot.
        f.Wait(12f);
        Assert.False(slot.isChengGuan);
        Assert.False(slot.isEmpty);
        Assert.Equal(0, f.Run.chengguanLockTime);
    }

    [Fact]
    public void ATapOnTheInspectorDoesNotReachTheCardBehindIt()
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[0];
        slot.ChengGuanCome();
        var remove = slot.Node.Child("Remove")!;
        // The inspector's icon must win the hit test over both the remove button and the meal
        // icon; otherwise a tap meant to chase him could act on the meal.
        Assert.Same(slot.ChengGuanIcon, f.Game.HitTest(new System.Numerics.Vector2(remove.Position.X, remove.Position.Y)));
        Assert.Same(slot.ChengGuanIcon, f.Game.HitTest(new System.Numerics.Vector2(slot.Icon!.Node.Position.X, slot.Icon.Node.Position.Y)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(8f)]
    public void TheContestLastsTenRealSecondsAtAnySpeed(float scale)
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[0];
        var inspector = slot.Inspector!;
        slot.ChengGuanCome();
        f.Game.Time.TimeScale = scale;
        // If the bar followed game speed, at scale 8 it would be full after 1.25 seconds. It must
        // stand near 0.99 after 9.9 real seconds at each scale and fill within the next 0.2.
        f.Game.Advance(9.9f);
        Assert.True(inspector.isBegin);
        Assert.False(slot.isChengGuan);
        Assert.InRange(inspector.Fill, 0.98f, 0.995f);
        f.Game.Advance(0.2f);
        Assert.False(inspector.isBegin);
        Assert.True(slot.isChengGuan);
    }

    [Fact]
    public void APausedGameHoldsTheBar()
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[0];
        slot.ChengGuanCome();
        f.Game.Advance(3f);
        var held = slot.Inspector!.Fill;
        // Scale 0 is the exception to the bar's real-time pace: even sixty seconds must not move
        // it.
        f.Game.Time.TimeScale = 0f;
        f.Game.Advance(60f);
        Assert.Equal(held, slot.Inspector.Fill);
        Assert.True(slot.Inspector.isBegin);
    }

    [Fact]
    public void AFullBarSeizesTheSlotSoundsTheSirenAndSavesTheRun()
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[0];
        slot.ChengGuanCome();
        f.Game.Advance(10.1f);
        Assert.True(slot.isChengGuan);
        Assert.True(slot.isEmpty);
        Assert.True(slot.ChengGuan!.ActiveSelf);
        Assert.False(slot.ChengGuanIcon!.ActiveSelf);
        Assert.Equal(1, f.Run.chengguanLockTime);
        Assert.Contains("siren", ((RecordingAudio)f.Game.Services.Audio).Played);
        // Reading the stored text rather than the live run proves that the seizure itself saved
        // the game.
        var saved = JsonSerializer.Deserialize(f.Store.GetString("data2")!, SaveJson.Default.Data)!;
        Assert.True(saved.isChengGuans[0]);
        Assert.True(saved.isEmptys[0]);
        Assert.Equal(1, saved.chengguanLockTime);
        // The seizure runs out on game time; the slot then stands empty until a meal is put on it.
        var ends = slot.ChengGuanProgress!.createTime;
        // The contest was overrun by 0.1 seconds at most, so one second before the full length the
        // slot is still seized, and 1.2 seconds later it is free.
        f.Wait(ends - 1f);
        Assert.True(slot.isChengGuan);
        f.Wait(1.2f);
        Assert.False(slot.isChengGuan);
        Assert.True(slot.isEmpty);
        Assert.Equal(0f, slot.ChengGuanProgress.time);
    }

    [Fact]
    public void TwentyChanchanEndASeizureOnceAndTooFewChangeNothing()
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[0];
        slot.ChengGuanCome();
        f.Game.Advance(10.1f);
        f.Wait(5f);
        var free = slot.ChengGuan!.Child("Free")!;
        // One short of the price of 20: the tap only shows the toast and takes nothing.
        f.Store.SetInt(Chanchan.Key, 19);
        f.Game.Tap(free);
        Assert.Contains("铲铲不足", f.Toasts);
        Assert.True(slot.isChengGuan);
        Assert.Equal(19, f.Store.GetInt(Chanchan.Key));
        f.Store.SetInt(Chanchan.Key, 45);
        slot.ADComplete1();
        // The second call finds no seizure and must not charge again: 45 - 20 = 25, where a double
        // charge would leave 5.
        slot.ADComplete1();
        Assert.False(slot.isChengGuan);
        Assert.True(slot.isEmpty);
        Assert.Equal(25, f.Store.GetInt(Chanchan.Key));
        Assert.Equal(0f, slot.ChengGuanProgress!.time);
    }

    [Fact]
    public void ANewRunStartsWithEverySlotQuiet()
    {
        var f = InspectorRun();
        // Three slots are put in three different stages, a contest, a seizure and a booking, so
        // the reset has each of them to clear.
        f.Sell.Slots[0].ChengGuanCome();
        var seized = f.Sell.Slots[1];
        seized.isChengGuan = true;
        seized.ChengGuanProgress!.time = 50f;
        f.Sell.Slots[2].chengguanComeTime = 70f;
        f.Sell.Reset();
        Assert.All(f.Sell.Slots, s =>
        {
            Assert.False(s.isChengGuan);
            Assert.False(s.Inspector!.isBegin);
            Assert.Equal(ChengGuan.Quiet, s.chengguanComeTime);
            Assert.Equal(0f, s.ChengGuanProgress!.time);
        });
    }

    [Fact]
    public void AReloadDuringAContestBringsTheSlotBackQuietAndTheSeizureBarExact()
    {
        var f = InspectorRun();
        var slot = f.Sell.Slots[1];
        f.Sell.Slots[0].chengguanComeTime = 123.4567f;
        f.Date.time = 0f;
        // Slot 1 is taken into a contest by the clock, while slot 0's booking at 123.4567 stays
        // ahead and must survive the reload.
        slot.chengguanComeTime = 0.5f;
        f.Wait(1f);
        Assert.True(slot.Inspector!.isBegin);
        var seized = f.Sell.Slots[2];
        seized.isLock = false;
        seized.isChengGuan = true;
        seized.ChengGuanProgress!.time = 37.123457f;
        // The run is stopped and then saved by hand, so the stored values are those set above.
        f.Saver.saveCycle = false;
        f.Saver.SaveData();

        // Continuing in the same scene and in a fresh one both end the contest.
        Assert.True(f.Saver.ReloadData());
        Assert.False(slot.Inspector.isBegin);
        Assert.False(slot.ChengGuanIcon!.ActiveSelf);
        // A second scene on the same store has only the saved data to go by, so nothing left in
        // the first scene's objects can help it.
        var g = RunFixture.Open(f.Store, mode: GameMode.Inspector);
        Assert.True(g.Saver.ReloadData());
        var back = g.Sell.Slots;
        Assert.False(back[1].Inspector!.isBegin);
        Assert.Equal(ChengGuan.Quiet, back[1].chengguanComeTime);
        Assert.Equal(123.4567f, back[0].chengguanComeTime);
        Assert.True(back[2].isChengGuan);
        // A tolerance of zero demands that the float comes back from the save unchanged, not
        // merely close.
        Assert.Equal(37.123457f, g.Sell.Slots[2].ChengGuanProgress!.time, 0f);
    }
}

/// <summary>The rule panel and the achievements of the inspector mode, in the real game scene.</summary>
public sealed class InspectorModeTests
{
    [Fact]
    public void TheRulePanelHoldsTheFirstDayUntilItIsConfirmed()
    {
        // A new run in this mode starts with the run stopped and the panel at full scale, so three
        // seconds of waiting leave the clock at 0. Confirming starts the run and shrinks the panel
        // to zero.
        var f = GameSceneFixture.Create(mode: GameMode.Inspector);
        f.NewRun(1);
        var sell = f.One<Sell>();
        var saver = SaveAndReload.Find(f.Game)!;
        var date = f.One<SnackStall.Calendar.Date>();
        f.Wait(3f);
        Assert.False(saver.saveCycle);
        Assert.Equal(0f, date.time);
        Assert.Equal(System.Numerics.Vector3.One, sell.ChengguanRulePanel!.LocalScale);
        Assert.Null(f.Game.Tap(sell.ChengguanRulePanel.Find("Panel/Confirm")!));
        Assert.True(saver.saveCycle);
        f.Wait(1f);
        Assert.Equal(System.Numerics.Vector3.Zero, sell.ChengguanRulePanel.LocalScale);
        Assert.True(date.time > 0f);
        // A late second confirm, or one with no panel up, changes nothing.
        saver.saveCycle = false;
        // The panel is already down, so this call must not switch a stopped run back on.
        sell.ConfirmChengguanRule();
        Assert.False(saver.saveCycle);
    }

    [Fact]
    public void WithTheTenMealChoiceOpenTooTheClockWaitsForBothPanels()
    {
        // Character 17 picks ten meals at the start; in the inspector mode the rules open over that choice.
        var f = GameSceneFixture.Create(mode: GameMode.Inspector);
        f.NewRun(17);
        var sell = f.One<Sell>();
        var saver = SaveAndReload.Find(f.Game)!;
        var date = f.One<SnackStall.Calendar.Date>();
        // Confirming the rules is not enough here: the meal choice still holds the run, and the
        // clock starts only once ten meals are picked and confirmed.
        Assert.Null(f.Game.Tap(sell.ChengguanRulePanel!.Find("Panel/Confirm")!));
        f.Wait(2f);
        Assert.False(saver.saveCycle);
        Assert.Equal(0f, date.time);

        var entries = sell.SelectMealContentAtBegin!.Children.Take(10).ToList();
        foreach (var entry in entries)
            Assert.Null(f.Game.Tap(entry));
        Assert.Null(f.Game.Tap(sell.ConfirmSelectMeal!));
        Assert.True(saver.saveCycle);
        f.Wait(1f);
        Assert.True(date.time > 0f);
    }

    [Theory]
    [InlineData(GameMode.HundredDays)]
    [InlineData(GameMode.Endless)]
    public void OtherModesStartWithoutTheRules(int mode)
    {
        var f = GameSceneFixture.Create(mode: mode);
        f.NewRun(1);
        f.Wait(1f);
        Assert.Equal(System.Numerics.Vector3.Zero, f.One<Sell>().ChengguanRulePanel!.LocalScale);
    }

    /// <summary>
    /// The last two columns are achievements 43 and 44. A won inspector run earns 43, and 44 as
    /// well if no slot was seized; a loss or another mode earns neither.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Inspector, true, 0, 1, 1)]
    [InlineData(GameMode.Inspector, true, 1, 1, 0)]
    [InlineData(GameMode.Inspector, false, 0, 0, 0)]
    [InlineData(GameMode.HundredDays, true, 0, 0, 0)]
    public void AWonInspectorRunCompletesItsAchievements(int mode, bool win, int seizures, int a43, int a44)
    {
        var f = GameSceneFixture.Create(mode: mode);
        f.NewRun(1);
        f.Run.chengguanLockTime = seizures;
        f.One<SnackStall.Calendar.Date>().OverGame(win);
        Assert.Equal(a43, f.Store.GetInt("achievement43"));
        Assert.Equal(a44, f.Store.GetInt("achievement44"));
    }
}
