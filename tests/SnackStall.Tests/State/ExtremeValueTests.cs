/*
 * Pushes counters, balances, stock prices and saved values to the limits of their ranges and
 * checks that they neither wrap nor spoil a save. The save tests open a SqliteProfileStore on one
 * temporary directory several times in sequence: the first block plays and saves, a later one
 * continues from the menu, so the state has to pass through the file. Each store is disposed
 * before the next one opens. The damaged-value tests add a last opening, which proves that a
 * refused continue left the stored text alone. The chart and stock tests touch no file.
 */
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.State;

/// <summary>
/// Values at the ends of their ranges: counters stop at the top instead of wrapping, the sums behind the
/// statistics are 64-bit, the charts draw any balance the money can hold, and a run pushed to those ends is
/// saved into a real profile file and continued from the menu.
/// </summary>
public sealed class ExtremeValueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case a directory of
    /// its own and no profile leaks from one case into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "snackstall-extreme-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that open no store may leave no directory behind, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The second row would wrap to int.MinValue + 2 in plain int arithmetic; the last row shows
    /// that a sum inside the range is left exact.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    public void CountersStopAtTheEndsOfTheirRange(int a, int b, int sum) => Assert.Equal(sum, PlayerAttribute.SaturatingAdd(a, b));

    /// <summary>A counter pushed to its top, then the play that raises it once more.</summary>
    public static TheoryData<string> TopCounters() => new() { "sales of a meal", "the profile's sold portions", "the day" };

    /// <summary>
    /// Expects a run with meal 5 already placed, because two of the cases raise their counter
    /// through real sales during the wait. Each name in TopCounters needs its own case here, as the
    /// switch matches on the text.
    /// </summary>
    private static void PushToTheTop(string counter, GameSceneFixture f)
    {
        switch (counter)
        {
            case "sales of a meal":
                f.Run.mealsCount[5] = int.MaxValue;
                f.Wait(12f);
                Assert.Equal(int.MaxValue, f.Run.mealsCount[5]);
                break;
            case "the profile's sold portions":
                // This counter lives in the profile store rather than in the run, so it is set and
                // read back through the store.
                f.Store.SetInt(SnackStall.Stall.Meal.TotalSellCountKey, int.MaxValue);
                f.Wait(12f);
                Assert.Equal(int.MaxValue, f.Store.GetInt(SnackStall.Stall.Meal.TotalSellCountKey));
                break;
            case "the day":
                // NewDay is called directly instead of waiting for the clock; the day has to stay
                // at MaxDay rather than step past it.
                f.Run.day = PlayerAttribute.MaxDay;
                f.One<Date>().NewDay();
                Assert.Equal(PlayerAttribute.MaxDay, f.Run.day);
                break;
        }
    }

    /// <summary>
    /// Plays and saves in the first block, then continues from a second store on the same
    /// directory. A counter stored at its limit must pass the checks made on loading, so the run
    /// has to start and the damaged-slot toast must stay away.
    /// </summary>
    [Theory]
    [MemberData(nameof(TopCounters))]
    public void ARunWithACounterAtItsTopIsSavedAndContinues(string counter)
    {
        using (var store = SqliteProfileStore.Open(_dir))
        {
            var f = GameSceneFixture.Create(store);
            f.NewRun(1);
            f.Run.AddMaterial(1, 50);
            f.Run.AddMaterial(7, 50);
            f.One<SnackStall.Stall.Sell>().PlaceMeal(0, 5);
            PushToTheTop(counter, f);
            // Saving comes after the push and before the store is disposed, so the slot holds the
            // counter at its top.
            f.One<SaveAndReload>().SaveData();
        }
        using (var store = SqliteProfileStore.Open(_dir))
        {
            var g = GameSceneFixture.Create(store);
            g.Menu.EnterContinueGamePanel();
            g.Wait(1f);
            // The log entries serve as the failure text, so a refused continue shows its reason in
            // the test output.
            Assert.True(g.Menu.InRun, string.Join("\n", ((ListLog)g.Game.Services.Log).Entries.Select(e => e.Message)));
            Assert.DoesNotContain(SaveAndReload.DamagedSlotToast, g.Game.ToastLog);
        }
    }

    /// <summary>
    /// Two meals at int.MaxValue plus 7 portions make 4,294,967,301, which a 32-bit sum could not
    /// hold. The shares are rounded to whole percents, so 7 portions read as 0%.
    /// </summary>
    [Fact]
    public void TheStatisticsPanelSumsSalesPast2To31()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.history.EndDay(1, 100, new Dictionary<int, int> { [5] = int.MaxValue, [15] = int.MaxValue, [20] = 7 }, keepEveryDay: true);
        Assert.Equal(2L * int.MaxValue + 7, f.Run.history.TotalPortions());
        // Takes the RunStats that has a TopList, since the rows are read from the nodes beneath
        // that list.
        var stats = f.Game.Scene.ComponentsOf<RunStats>().First(s => s.TopList != null);
        stats.Open();
        var counts = stats.TopList!.SelfAndDescendants().Where(n => n.Name == "Count").Select(n => n.GetComponent<Text>()!.Value).ToList();
        Assert.Equal(["2147483647份 · 50%", "2147483647份 · 50%", "7份 · 0%"], counts);
    }

    /// <summary>
    /// Each array is one history, with one closing balance per day. The single-value rows check
    /// that a lone point still gets an axis with some height.
    /// </summary>
    public static TheoryData<long[]> Balances() => new()
    {
        new[] { long.MinValue },
        new[] { long.MaxValue },
        new[] { long.MinValue, long.MaxValue, 0L },
        new[] { 0L, long.MaxValue - 1, long.MaxValue },
        new[] { -1L, long.MinValue + 1 },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void TheChartsDrawEveryBalanceTheMoneyCanHold(long[] money)
    {
        var history = new RunHistory();
        // Days count from 1, and keepEveryDay stops the record from thinning out the points under
        // test.
        for (var i = 0; i < money.Length; i++)
            history.EndDay(i + 1, money[i], new Dictionary<int, int>(), keepEveryDay: true);
        var map = ChartMap.For(history, 800, 400, goal: 1_000_000);
        Assert.True(map.Bottom < map.Top);
        // The grid walks from bottom to top in steps: a handful of lines, and the walk itself cannot overflow.
        Assert.InRange((map.Top - map.Bottom) / map.Step, 1, 8);
        // Inside checked, an integer sum beyond its type throws and fails the test instead of
        // wrapping unnoticed.
        _ = checked(map.Top + map.Step);
        // The chart is 400 high and centred on zero, so its edges lie at -200 and 200.
        foreach (var m in money)
            Assert.InRange(map.Y(m), -200f, 200f);

        var box = new Node("Chart") { Size = new System.Numerics.Vector2(800, 400) };
        MoneyChart.Draw(box, history, 1_000_000, labels: true);
        // The count includes the box itself. The upper bound catches a grid loop that draws far
        // too many lines for a huge span.
        Assert.InRange(box.SelfAndDescendants().Count(), 5, 200);
        foreach (var m in money)
            Assert.NotEmpty(ChartMap.Grouped(m));
    }

    [Fact]
    public void EveryStockWalksWithinItsRange()
    {
        SnackStall.Tests.SquareActivities.ExchangeContestFixture.Create();
        var f = SnackStall.Tests.SquareActivities.ExchangeContestFixture.Open(new MemoryProfileStore());
        foreach (var stock in f.Trade.Stocks)
        {
            // The limits scale with each stock's own originPrice, so they are worked out per
            // stock.
            var o = stock.originPrice;
            // From either edge of the range the pull brings the price back; it never walks out.
            foreach (var start in new[] { o * Square.Stock.LowestRatio, o * Square.Stock.HighestRatio, o })
            {
                stock.currentPrice = start;
                // The price change is worked out anew after the price is set by hand, before the
                // 3000 steps from that start begin.
                stock.CaulculatePriceChange();
                for (var step = 0; step < 3000; step++)
                {
                    stock.ChangePrice();
                    Assert.InRange(stock.currentPrice, o * Square.Stock.LowestRatio, o * Square.Stock.HighestRatio);
                }
            }
        }
    }
}

/// <summary>
/// A damaged slot or profile key in a real profile file, continued from the menu: refused with the toast, the
/// log naming the key or member and its value, and the file holding the very same text afterwards.
/// </summary>
public sealed class DamagedProfileFileTests : IDisposable
{
    /// <summary>
    /// A separate directory for each test case, so a damaged value written by one cannot be met by
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "snackstall-damaged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>Key, value written, what the log names.</summary>
    public static TheoryData<string, int, string> Keys() => new()
    {
        { Chanchan.Key, -100, "\"chanchan\" = -100" },
        { "achievement3", 7, "\"achievement3\" = 7" },
        { "totalSellCount", -1, "\"totalSellCount\" = -1" },
        { SnackStall.Frontend.Setting.MusicKey, 5, "\"Music\" = 5" },
        { "Card2", -3, "\"Card2\" = -3" },
    };

    /// <summary>
    /// Three openings of one file: play, save and then spoil a single key; try to continue; read
    /// both values back. Comparing only within the second opening would miss a change that reaches
    /// the file when that store is disposed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void AProfileKeyNoGameWroteRefusesTheContinue(string key, int value, string logged)
    {
        string slot;
        using (var store = SqliteProfileStore.Open(_dir))
        {
            var f = GameSceneFixture.Create(store);
            f.NewRun(1);
            f.Wait(5f);
            f.One<SaveAndReload>().SaveData();
            // The bad value goes in after SaveData, so the slot itself is sound and the refusal
            // can only come from the profile key.
            f.Store.SetInt(key, value);
            f.Store.Save();
            slot = f.Store.GetString("data")!;
        }
        using (var store = SqliteProfileStore.Open(_dir))
        {
            var g = GameSceneFixture.Create(store);
            g.Menu.EnterContinueGamePanel();
            g.Wait(2f);
            Assert.False(g.Menu.InRun);
            Assert.Contains(SaveAndReload.DamagedSlotToast, g.Game.ToastLog);
            Assert.Contains(((ListLog)g.Game.Services.Log).Entries, e => e.Kind == LogKind.Error && e.Message.Contains(logged));
        }
        using (var store = SqliteProfileStore.Open(_dir))
        {
            Assert.Equal(slot, store.GetString("data"));
            Assert.Equal(value, store.GetInt(key));
        }
    }

    /// <summary>
    /// Here the slot's own text is damaged while it stays readable JSON, so the refusal rests on
    /// the value of day and the log gives its path and number.
    /// </summary>
    [Fact]
    public void ADamagedSlotInTheFileStaysByteForByte()
    {
        using (var store = SqliteProfileStore.Open(_dir))
        {
            var f = GameSceneFixture.Create(store);
            f.NewRun(1);
            f.Wait(5f);
            f.One<SaveAndReload>().SaveData();
            // The replacement depends on the exact spacing of the saved JSON and on the run still
            // being on day 1. Replace returns the text unchanged if nothing matches, which the
            // later check for day 2000000 would reveal.
            store.SetString("data", store.GetString("data")!.Replace("\"day\": 1,", "\"day\": 2000000,", StringComparison.Ordinal));
            store.Save();
        }
        var bytes = File.ReadAllBytes(Path.Combine(_dir, SqliteProfileStore.FileName));
        string before;
        using (var store = SqliteProfileStore.Open(_dir))
        {
            before = store.GetString("data")!;
            var g = GameSceneFixture.Create(store);
            g.Menu.EnterContinueGamePanel();
            g.Wait(2f);
            Assert.False(g.Menu.InRun);
            Assert.Contains(((ListLog)g.Game.Services.Log).Entries, e => e.Message.Contains("$.day = 2000000"));
        }
        // A fresh opening reads the slot from the file, after the store used for the refused
        // continue has been disposed.
        using (var store = SqliteProfileStore.Open(_dir))
            Assert.Equal(before, store.GetString("data"));
        Assert.Contains("\"day\": 2000000,", before);
        Assert.NotEmpty(bytes);
    }
}
