/*
 * Checks the pure helpers behind the balance table: parsing of number lists, quantiles, and the
 * money-per-day series that RunSummary.From builds from a bot's log. No game is started; each case
 * feeds literal values in.
 */
using SnackStall.Sim.Bots;

namespace SnackStall.Tests.Sim;

public class BotTableTests
{
    [Theory]
    [InlineData("3", new[] { 3 })]
    [InlineData("1,13,29", new[] { 1, 13, 29 })]
    [InlineData("2..5", new[] { 2, 3, 4, 5 })]
    [InlineData("1..2, 7", new[] { 1, 2, 7 })]
    public void ListsAndRangesParse(string text, int[] expected) => Assert.Equal(expected, BotTable.ParseList(text));

    /// <summary>
    /// Assert.Throws accepts only ArgumentException itself, so a derived exception type would fail
    /// here.
    /// </summary>
    [Fact]
    public void AllIsTheWholeCastAndAnEmptyRangeIsRefused()
    {
        Assert.Equal(35, BotTable.ParseList("all").Length);
        Assert.Throws<ArgumentException>(() => BotTable.ParseList("5..2"));
    }

    /// <summary>
    /// The rank is q × (n − 1): for four values and q = 0.25 it is 0.75, giving 40 + 0.75 × 10 =
    /// 47.5. An empty list gives null.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, null)]
    [InlineData(new double[] { 40 }, 0.25, 40.0)]
    [InlineData(new double[] { 40, 50, 60, 70 }, 0.5, 55.0)]
    [InlineData(new double[] { 40, 50, 60, 70 }, 0.25, 47.5)]
    public void QuantilesInterpolateBetweenRanks(double[] sorted, double q, double? expected) =>
        Assert.Equal(expected, BotTable.Quantile(sorted, q));

    [Fact]
    public void AnEarlyRepaymentKeepsItsFinalMoneyAndMissingDaysCarryTheLastValue()
    {
        // Day 3 was not logged (the bot looked twice in day 2); the run ended on day 4 with more than the log shows.
        var days = new List<BotDay> { new(2, 500, 3, 1, "", ""), new(4, 900, 3, 1, "", "") };
        var result = new BotResult("greedy", 0, 1, 1, Ended: true, Won: true, LastDay: 4, MillionDay: 4, FinalMoney: 1_000_050,
            10, 1, 0, 0, days);
        var summary = RunSummary.From(result);
        // The index is the day: 2 takes the logged 500, 3 carries it on, and 4 takes FinalMoney
        // over the logged 900.
        Assert.Equal(new long[] { 0, 100, 500, 500, 1_000_050 }, summary.MoneyByDay);
    }
}
