using SnackStall.Frontend;

namespace SnackStall.Tests.Frontend;

public class RunSummaryTests
{
    [Theory]
    // day, money, goal → the line under the result panel's chart
    [InlineData(100, 987_654L, 1_000_000L, "第100天结束时 987,654元，还差 12,346元")]
    [InlineData(100, -500L, 1_000_000L, "第100天结束时 -500元，还差 1,000,500元")]
    [InlineData(63, 1_000_000L, 1_000_000L, "第63天结束时 1,000,000元，目标 1,000,000元")]
    [InlineData(63, 2_345_678L, 1_000_000L, "第63天结束时 2,345,678元，目标 1,000,000元")]
    // the endless mode has no goal
    [InlineData(400, 12_000_000L, 0L, "第400天结束时 12,000,000元")]
    public void TheResultSaysTheFinalMoneyAndInALostRunTheShortfall(int day, long money, long goal, string expected) =>
        Assert.Equal(expected, RunStats.SummaryText(day, money, goal));
}
