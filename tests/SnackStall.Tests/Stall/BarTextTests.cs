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
