/*
 * Checks how a run's history records days, thins out old ones, maps balances to chart pixels and
 * survives a save. EndDay receives running totals of portions sold and works out each day's sales
 * from the difference to the totals it saw before. The first class works on RunHistory and
 * ChartMap alone; the second plays or edits a run through RunFixture and reloads it from the same
 * store.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnackStall.Layout;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.State;

public class RunHistoryTests
{
    /// <summary>
    /// Builds a history in which meal 5 sells two portions a day. One dictionary is changed and
    /// passed again for each day, so the history must compare against totals of its own, not
    /// against a kept reference. Without a money function, day d closes at d × 100.
    /// </summary>
    private static RunHistory Days(int from, int to, bool keepEveryDay = true, Func<int, long>? money = null)
    {
        var history = new RunHistory();
        var counts = new Dictionary<int, int> { [5] = 0 };
        for (var d = from; d <= to; d++)
        {
            counts[5] += 2;
            history.EndDay(d, money?.Invoke(d) ?? d * 100L, counts, keepEveryDay);
        }
        return history;
    }

    [Fact]
    public void EachDayKeepsItsClosingMoneyAndOnlyThatDaysSales()
    {
        var history = new RunHistory();
        var counts = new Dictionary<int, int> { [5] = 3, [15] = 0 };
        history.EndDay(1, 150, counts, true);
        counts[5] = 10;
        counts[15] = 4;
        history.EndDay(2, 400, counts, true);
        // A count that a buff rewrote downwards sold nothing; the same day twice is one point.
        counts[15] = 1;
        // Meal 15 falls from 4 to 1, which counts as no sale and not as minus 3. The second call
        // for day 3 changes nothing, so its balance stays 380.
        history.EndDay(3, 380, counts, true);
        history.EndDay(3, 999, counts, true);

        Assert.Equal([1, 2, 3], history.Days);
        Assert.Equal([150L, 400L, 380L], history.Money);
        // Meal 5 sold 3 on the first day and 10 - 3 = 7 on the second, 10 in total; meal 15 keeps
        // its 4.
        Assert.Equal([(5, 10), (15, 4)], history.TopMeals(5));
    }

    [Fact]
    public void AnEndlessRunKeepsAYearDayByDayThenWeeksThenEveryFourthWeek()
    {
        const int today = 4000;
        var history = Days(1, today, keepEveryDay: false);
        // The days are split by age, counted back from today, with each limit belonging to the
        // older group.
        var daily = history.Days.Where(d => d > today - RunHistory.DailySpan).ToList();
        var weekly = history.Days.Where(d => d <= today - RunHistory.DailySpan && d > today - RunHistory.DailySpan - RunHistory.WeeklySpan).ToList();
        var older = history.Days.Where(d => d <= today - RunHistory.DailySpan - RunHistory.WeeklySpan).ToList();
        Assert.Equal(RunHistory.DailySpan, daily.Count);
        Assert.All(weekly, d => Assert.Equal(0, d % 7));
        // The span need not begin on a week boundary, so the count may differ by one.
        Assert.Equal(RunHistory.WeeklySpan / 7, weekly.Count, 1.0);
        Assert.All(older, d => Assert.Equal(0, d % 28));
        // Folding moves sales into the totals, never loses them.
        Assert.Equal(2 * today, history.TotalSales()[5]);
        // A hundred-day run keeps every day.
        Assert.Equal(100, Days(1, 100).Count);
    }

    [Fact]
    public void AnEndlessRecordStopsGrowingWithItsSales()
    {
        // Counts the numbers a history adds to a save: two for each money point (day and balance)
        // and three for each sales point. The other members are filled with empty values only to
        // build a Data object; the result depends on what WriteTo adds.
        static int Numbers(RunHistory h)
        {
            var data = new SaveAndReload.Data
            {
                day = 1,
                money = 0,
                cookPoint = 0,
                capacityMax = 0,
                currntTurnTableTime = 0,
                turnTableMaxTime = 0,
                maxLevelUpCount = 0,
                canSpeedUp = false,
                playerBuff = [],
                warehouseId = [],
                warehouseCount = [],
                mealsId = [],
                mealsLevel = [],
                mealCount = [],
                currentPrice = [],
                currentId = [],
                buffCardId = [],
                buffCardCount = [],
                marketFreeRefreshCount = 0,
                turnTableTime = 0,
                chengguanLockTime = 0,
                isLocks = [],
                isEmptys = [],
                isUnlockings = [],
                unlockProgresses = [],
                ids = [],
                times = [],
                stops = [],
                isChengGuans = [],
                chengGuanProgresses = [],
                chengguanComeTimes = [],
                progressInWarehouse = 0,
                ifUpgrading = false,
                stateInCreate = 0,
                progressInCreate = 0,
                mealId = 0,
                emptyWeight = 0,
                mealIdsInMarket = [],
                mealPricesInMarket = [],
                progressInMarket = 0,
                progressInDate = 0,
                eventId = 0,
                progressInEvent = 0,
                duration = 0,
                crazyBuffId = 0,
                isPlaying = false,
                isDone = false,
                currentPrices = [],
                closingPrices = [],
                totalAmounts = [],
                haves = [],
                currentPriceIncreases = [],
                minPrices = [],
                maxPrices = [],
                TradeTimer = 0,
            };
            h.WriteTo(data);
            return data.historyDays!.Count * 2 + data.historySalesPoint!.Count * 3;
        }
        var fiveYears = Numbers(Days(1, 5 * 365, keepEveryDay: false));
        // For the 15 extra years the limit is 15 × 365 / 28 = 195 in whole numbers, plus 1, times
        // 2, which is 392. Sales points that kept growing would soon exceed it.
        var twentyYears = Numbers(Days(1, 20 * 365, keepEveryDay: false));
        // Only the every-fourth-week money points grow: two numbers per 28 days.
        Assert.InRange(twentyYears - fiveYears, 0, 2 * (15 * 365 / 28 + 1));
    }

    [Fact]
    public void FivePointsMapToTheirPixels()
    {
        // Element 0 of the array is padding, because the days start at 1.
        var history = Days(1, 5, money: d => new long[] { 0, 100_000, 250_000, 200_000, 600_000, 1_000_000 }[d]);
        var map = ChartMap.For(history, 800, 400, goal: 1_000_000);
        Assert.Equal(0, map.Bottom);
        Assert.Equal(1_000_000, map.Top);
        // Five days across 800 pixels lie 200 apart, starting at -400. Height is -200 + 400 ×
        // money / 1,000,000, so 100,000 lands at -160.
        Assert.Equal(new Vector2(-400, -160), map.Point(1, 100_000));
        Assert.Equal(new Vector2(-200, -100), map.Point(2, 250_000));
        Assert.Equal(new Vector2(0, -120), map.Point(3, 200_000));
        Assert.Equal(new Vector2(400, 200), map.Point(5, 1_000_000));
    }

    /// <summary>
    /// Amounts from 10,000 up are shown in units of 10,000 (万), smaller ones in full. 123,456,789
    /// is 12,345.6789 units and is rounded to a whole number, while 2.5 keeps its decimal.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, "100万")]
    [InlineData(25_000, "2.5万")]
    [InlineData(9_999, "9999")]
    [InlineData(-30_000, "-3万")]
    [InlineData(123_456_789, "12346万")]
    public void AxisMoneyIsGroupedInWan(long money, string text) => Assert.Equal(text, ChartMap.Grouped(money));

    /// <summary>
    /// With a best balance of 300 the goal would flatten the curve, so the axis ignores it. At
    /// 300,000 the balance is above a quarter of the goal (250,000) and the axis reaches up to the
    /// goal.
    /// </summary>
    [Fact]
    public void AFarGoalLeavesTheAxisToTheMoneyUntilItComesWithinAQuarter()
    {
        var early = ChartMap.For(Days(1, 3, money: d => d * 100L), 100, 100, goal: 1_000_000);
        Assert.True(early.Top is >= 300 and < 1000);
        var close = ChartMap.For(Days(1, 3, money: d => d * 100_000L), 100, 100, goal: 1_000_000);
        Assert.Equal(1_000_000, close.Top);
    }

    [Fact]
    public void ALossBelowZeroExtendsTheAxisDown()
    {
        var map = ChartMap.For(Days(1, 3, money: d => d == 2 ? -40_000 : 10_000), 100, 100, goal: 0);
        Assert.True(map.Bottom <= -40_000);
        // The chart is 100 high, so -50 is its lower edge and the loss must be drawn on or above
        // it.
        Assert.True(map.Y(-40_000) >= -50f);
    }
}

/// <summary>
/// Takes the history through the save slot: a full round trip, a slot without history members and a
/// slot whose lists disagree.
/// </summary>
public sealed class RunHistorySaveTests
{
    [Fact]
    public void TenDaysComeBackExactlyAfterAReload()
    {
        var f = RunFixture.Create();
        f.Place(0, 5);
        f.Run.AddMaterial(1, 500);
        f.Date.refreshTime = 20f;
        f.Saver.saveCycle = true;
        // Ten days of 20 seconds plus one second close exactly ten days and leave the eleventh
        // running.
        f.Wait(10 * 20f + 1f);
        f.Saver.saveCycle = false;
        var history = f.Run.history;
        Assert.Equal(Enumerable.Range(1, 10), history.Days);
        Assert.True(history.TopMeals(1)[0].Count > 0);
        // The whole capture is kept as text and compared after the reload, so a saved member that
        // comes back changed fails the test, even outside the history.
        var before = JsonSerializer.Serialize(f.Saver.Capture(), SaveJson.Default.Data);
        f.Saver.SaveData();

        PlayerAttribute.getInstance().InitAttribute();
        var g = RunFixture.Open(f.Store);
        Assert.True(g.Saver.ReloadData());
        Assert.Equal(history.Days, g.Run.history.Days);
        Assert.Equal(history.Money, g.Run.history.Money);
        Assert.Equal(history.TopMeals(5), g.Run.history.TopMeals(5));
        Assert.Equal(before, JsonSerializer.Serialize(g.Saver.Capture(), SaveJson.Default.Data));
    }

    [Fact]
    public void ASlotFromBeforeTheHistoryLoadsWithAnEmptyOneThatCountsFromThere()
    {
        var f = RunFixture.Create();
        f.Run.mealsCount[5] = 40;
        var record = JsonNode.Parse(JsonSerializer.Serialize(f.Saver.Capture(), SaveJson.Default.Data))!.AsObject();
        // The names are gathered into a list first, because removing members while enumerating the
        // same object is not allowed.
        foreach (var name in record.Select(p => p.Key).Where(k => k.StartsWith("history", StringComparison.Ordinal)).ToList())
            record.Remove(name);
        f.Store.SetString("data", record.ToJsonString());

        PlayerAttribute.getInstance().InitAttribute();
        var g = RunFixture.Open(f.Store);
        Assert.True(g.Saver.ReloadData());
        Assert.Equal(0, g.Run.history.Count);
        // The loaded count of 40 is the starting point, so raising it to 43 must record 3 sales
        // and not 43.
        g.Run.mealsCount[5] = 43;
        g.Run.history.EndDay(g.Run.day, 500, g.Run.mealsCount, true);
        Assert.Equal([(5, 3)], g.Run.history.TopMeals(5));
    }

    /// <summary>
    /// Two days with a single balance cannot be paired, so ReloadData has to return false instead
    /// of loading part of the record.
    /// </summary>
    [Fact]
    public void HistoryListsThatDoNotPairUpRefuseTheSlot()
    {
        var f = RunFixture.Create();
        var data = f.Saver.Capture();
        data.historyDays = [1, 2];
        data.historyMoney = [100];
        f.Store.SetString("data", JsonSerializer.Serialize(data, SaveJson.Default.Data));
        Assert.False(f.Saver.ReloadData());
    }
}
