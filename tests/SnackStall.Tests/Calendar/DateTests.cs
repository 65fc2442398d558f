/*
 * Checks the day clock and the turn of the day: when time runs, what a new day charges and pays,
 * and what it redraws and saves. Each test sets up a RunFixture, then drives f.Date by a direct
 * Update, by f.Wait, or by calling NewDay or DateGM. NewDay moves the day on by one, so tests set
 * the day before the one they check.
 */
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tests.Stall;
using SnackStall.Tests.State;

namespace SnackStall.Tests.CalendarTests;

public sealed class DateTests
{
    /// <summary>
    /// Sets saveCycle because the clock does not move while it is false.
    /// </summary>
    private static RunFixture Running(float refreshTime = 100f)
    {
        var f = RunFixture.Create();
        f.Date.refreshTime = refreshTime;
        f.Saver.saveCycle = true;
        return f;
    }

    [Fact]
    public void OneLongTickRunsTheHalfDayRecomputeBeforeTheNewDay()
    {
        // Buff type 49 adds 1000 to the price in the second half of the day only: the half-day recompute sees
        // it (the clock is past the half) and records the top price; the new day's recompute takes it away.
        RunFixture.ResetTables([StallFixture.Meal(5), StallFixture.Meal(15), StallFixture.Meal(20), StallFixture.Meal(40, target: "0", buff: "100")],
            (100, 49, 1000f));
        PlayerAttribute.getInstance().InitAttribute();
        var f = RunFixture.Open();
        f.Date.refreshTime = 100f;
        f.Saver.saveCycle = true;
        var slot = f.Place(0, 40);
        f.Date.time = 49f;
        // 49 + 52 = 101 passes both the half at 50 and the end at 100 in one tick. The new day
        // starts at 0, so the 1 s left over is dropped.
        f.Date.Update(52f);
        Assert.Equal(1010, f.Store.GetInt(Sell.MaxMealPriceKey));
        Assert.Equal(2, f.Run.day);
        Assert.Equal(0f, f.Date.time);
        Assert.False(f.Date.halfDay);
        Assert.Equal(10, slot.price);
    }

    [Fact]
    public void TheClockStandsStillWhileTheRunIsStopped()
    {
        var f = RunFixture.Create();
        f.Date.refreshTime = 100f;
        f.Wait(2f);
        Assert.Equal(0f, f.Date.time);
        // Only the 2 s from here on count: 2 of 100 is a fill of 0.02.
        f.Saver.saveCycle = true;
        f.Wait(2f);
        Assert.InRange(f.Date.time, 1.99f, 2.01f);
        Assert.Equal(0.02f, f.Date.Full!.FillAmount, 3);
    }

    [Theory]
    // day before the turn, money, unlocked slots → money after, early-repayment notice shown
    [InlineData(7, 1000000, 1, 999800, true)]   // Monday 8: the test sees the money before the rent
    [InlineData(7, 999999, 1, 999799, false)]
    [InlineData(7, 100, 3, -500, false)]        // rent may drive money below zero
    [InlineData(8, 100, 3, 100, false)]         // Tuesday 9: no rent
    [InlineData(99, 1000000, 1, 1000000, true)] // day 100 still counts
    [InlineData(100, 1000000, 1, 1000000, false)]
    public void RentComesAfterTheOneMillionTest(int day, int money, int unlocked, int after, bool notice)
    {
        var f = Running();
        // Rent is 200 for each unlocked slot, and slot 0 counts without being opened here: with 3
        // unlocked, 3 × 200 turns 100 into -500.
        for (var i = 1; i < unlocked; i++)
            f.Sell.Slots[i].isLock = false;
        f.Run.day = day;
        f.Run.money = money;
        f.Date.NewDay();
        Assert.Equal(after, f.Run.money);
        Assert.Equal(notice, f.Date.is100);
    }

    [Theory]
    // day after the turn, character buff → money gained
    [InlineData(15, 15, 10000)]
    [InlineData(16, 15, 0)]
    [InlineData(8, 35, 20000)]
    [InlineData(29, 35, 50000)]
    [InlineData(36, 35, 0)]
    [InlineData(15, 0, 0)]
    public void CharacterBonusesFallOnTheirDays(int day, int buff, int gained)
    {
        var f = Running();
        if (buff != 0)
            f.Run.playerBuff.Add(buff);
        f.Run.day = day - 1;
        f.Run.money = 0;
        // Days 8, 15, 29 and 36 are Mondays, when rent is due; a cost of 0 keeps it out, so the
        // money ends as the bonus alone.
        f.Date.costAWeek = 0;
        f.Date.NewDay();
        Assert.Equal(gained, f.Run.money);
    }

    /// <summary>
    /// The unpaid rows each miss one condition: 20 is before day 30, 110 is after day 100, and 35
    /// is no multiple of ten.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(100, true)]
    [InlineData(20, false)]
    [InlineData(110, false)]
    [InlineData(35, false)]
    public void TwentyChanchanEveryTenthDayFromDayThirty(int day, bool paid)
    {
        var f = Running();
        f.Run.day = day - 1;
        f.Date.NewDay();
        Assert.Equal(paid, f.Toasts.Contains("获得20铲铲奖励！"));
        f.Wait(1.1f);
        Assert.Equal(paid ? 20 : 0, f.Store.GetInt(Chanchan.Key));
    }

    [Fact]
    public void NewDayResetsTheWheelRedrawsClosesTheExchangeOnSaturdayAndSaves()
    {
        var f = Running();
        var trade = new Node("TradeView");
        var detail = new Node("StockDetail");
        f.Date.TradeView = trade;
        f.Date.StockDetail = detail;
        f.Run.playerBuff.Add(22);
        f.Run.currntTurnTableTime = 3;
        f.Run.day = 5;
        // No time passes before the checks, so both panels must be at scale zero when NewDay
        // returns. The save must follow the change of day, since it holds 6.
        f.Date.NewDay();
        Assert.Equal(0, f.Run.currntTurnTableTime);
        Assert.Equal(10, f.Run.turnTableMaxTime);
        Assert.Equal("第6天", f.Date.Day!.Value);
        Assert.Equal("星期六", f.Date.Week!.Value);
        Assert.Equal(Vector3.Zero, trade.LocalScale);
        Assert.Equal(Vector3.Zero, detail.LocalScale);
        Assert.Contains("\"day\": 6", f.Store.GetString("data"));
    }

    /// <summary>
    /// The weekday is the day modulo 7, with day 1 a Monday: 13 leaves 6, Saturday; 100 leaves 2,
    /// Tuesday; 7 leaves 0, which must read as Sunday.
    /// </summary>
    [Theory]
    [InlineData(1, "星期一")]
    [InlineData(7, "星期天")]
    [InlineData(13, "星期六")]
    [InlineData(100, "星期二")]
    public void RefreshShowsTheDayAndWeekday(int day, string week)
    {
        var f = RunFixture.Create();
        f.Run.day = day;
        f.Date.Refresh();
        Assert.Equal("第" + day + "天", f.Date.Day!.Value);
        Assert.Equal(week, f.Date.Week!.Value);
    }

    /// <summary>
    /// Day 8 is a Monday, so NewDay would take rent here; DateGM leaves the 500 alone but still
    /// redraws the day label.
    /// </summary>
    [Fact]
    public void GameMasterJumpSkipsRentSaveAndTheClock()
    {
        var f = Running();
        f.Run.day = 7;
        f.Run.money = 500;
        f.Date.time = 30f;
        f.Date.DateGM();
        Assert.Equal(8, f.Run.day);
        Assert.Equal(500, f.Run.money);
        Assert.Equal(30f, f.Date.time);
        Assert.Null(f.Store.GetString("data"));
        Assert.Equal("第8天", f.Date.Day!.Value);
    }
}
