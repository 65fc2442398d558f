/*
 * Checks the price walk tool, once step by step with scripted draws and once as an average over
 * seeded walks.
 */
using SnackStall.Platform;
using SnackStall.Square;
using SnackStall.Tests.Research;

namespace SnackStall.Tests.SquareActivities;

public class PriceWalkToolTests
{
    [Fact]
    public void AStepDrawsFromTheBoundsShiftedByATenthOfTheDistanceBelowTheAnchor()
    {
        var random = new ScriptedRandom();
        var log = new ListLog();
        // The upper bound is exclusive, hence 105 + 5 + 1 = 111. Drawing 110 lifts 5 to 5.5; the
        // next pull of 4.5 is cut to 4, and drawing 100 leaves 5.5.
        var tool = new test(random, log) { num = 5f, originNum = 10f, time = 2, min = 95, max = 105 };
        // 5 lies 50 % below 10: c = 5, so d is drawn from 100 to 110; then 5.5 lies 45 % below: c = 4.
        random.Next(110, 100);
        var end = tool.moni();
        Assert.Equal([(100, 111), (99, 110)], random.Asked);
        Assert.Equal(5f * 110 / 100f * 100 / 100f, end);
        Assert.Equal(end, tool.num);
        Assert.Contains(log.Entries, e => e.Message == "最终结果是：" + end.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheMeanOfManyWalksStartsEachFromTheUnchangedValue()
    {
        // The fixed seed keeps the mean repeatable, and num must read 10 again afterwards.
        var tool = new test(new SeededRandom(4), new ListLog()) { num = 10f, originNum = 10f, time = 30, min = 98, max = 102 };
        var mean = tool.pingjun();
        Assert.Equal(10f, tool.num);
        Assert.InRange(mean, 9f, 11f);
    }
}
