using SnackStall.Stall;

namespace SnackStall.Tests.Stall;

/// <summary>Bar lists are parsed once and then read from memory: the answers must stay those of the text.</summary>
public sealed class BarTextTests
{
    [Theory]
    [InlineData("10|12|15", 0, 10)]
    [InlineData("10|12|15", 2, 15)]
    [InlineData("-3", 0, -3)]
    [InlineData("7|x|9", 2, 9)]
    public void ReadsTheItemAtItsPlace(string text, int index, int expected)
    {
        // Twice: the second answer comes from what the first parsed.
        Assert.Equal(expected, BarText.IntAt(text, index));
        Assert.Equal(expected, BarText.IntAt(text, index));
        Assert.Equal(expected, BarText.FloatAt(text, index), 4);
    }

    [Theory]
    [InlineData("7|x|9", 1)]
    [InlineData("10|12", 2)]
    [InlineData("", 0)]
    public void ABadOrMissingItemFailsEveryTime(string text, int index)
    {
        Assert.Throws<FormatException>(() => BarText.IntAt(text, index));
        Assert.Throws<FormatException>(() => BarText.IntAt(text, index));
        Assert.Throws<FormatException>(() => BarText.FloatAt(text, index));
    }

    [Fact]
    public void EqualTextsMadeApartReadAlike()
    {
        var table = "1.5|2.5";
        var built = string.Concat("1.5|", "2.5");
        Assert.Equal(BarText.FloatAt(table, 1), BarText.FloatAt(built, 1));
    }
}

/// <summary>A spend text's pairs are read once; every ask walks them in order and a bad item fails as it always did.</summary>
public sealed class BarTextPairsTests
{
    private static string Walk(string spend, int stopAfter = int.MaxValue)
    {
        var seen = new List<string>();
        var whole = BarText.AllPairs(spend, seen, (s, id, count) =>
        {
            s.Add($"{id}~{count}");
            return s.Count < stopAfter;
        });
        return string.Join(" ", seen) + (whole ? "" : " (stopped)");
    }

    [Theory]
    [InlineData("1~2|3~4", int.MaxValue, "1~2 3~4")]
    [InlineData("1~2|3~4|5~6", 2, "1~2 3~4 (stopped)")]
    [InlineData("12~-1", int.MaxValue, "12~-1")]
    [InlineData("0", int.MaxValue, "")]
    [InlineData("", int.MaxValue, "")]
    public void GivesEveryPairInOrder(string spend, int stopAfter, string expected)
    {
        // Twice: the second walk reads what the first one kept.
        Assert.Equal(expected, Walk(spend, stopAfter));
        Assert.Equal(expected, Walk(spend, stopAfter));
    }

    [Theory]
    [InlineData("1~2|x~4")]
    [InlineData("1~2|3")]
    public void ABadItemFailsEveryTimeAfterThePairsBeforeIt(string spend)
    {
        for (var round = 0; round < 2; round++)
        {
            var seen = new List<int>();
            Assert.ThrowsAny<Exception>(() => BarText.AllPairs(spend, seen, (s, id, count) =>
            {
                s.Add(id);
                return true;
            }));
            Assert.Equal([1], seen);
        }
    }
}
