/*
 * Checks that RichText strips well-formed colour tags, leaves malformed ones as text, and splits
 * nested colours into runs.
 */
using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

public class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("[食材不足] <color=#FF0000>豆腐*2</color>", "[食材不足] 豆腐*2")]
    [InlineData("<color=#666600>a<color=#00FF00>b</color>c</color>", "abc")]
    [InlineData("1 < 2 <color=oops>x", "1 < 2 <color=oops>x")]
    public void StripRemovesOnlyWellFormedTags(string text, string plain) => Assert.Equal(plain, RichText.Strip(text));

    [Fact]
    public void ParseGivesNestedColours()
    {
        var runs = RichText.Parse("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e");
        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        // After the inner tag closes, "d" is red again, not uncoloured; null marks text outside
        // any tag.
        Assert.Equal([null, new Rgba(255, 0, 0), new Rgba(0, 255, 0), new Rgba(255, 0, 0), null], runs.Select(r => r.Colour));
    }
}
