using FontStashSharp;
using SnackStall.Desktop.Fonts;
using SnackStall.Desktop.Rendering;
using SnackStall.Desktop.Sprites;
using SnackStall.Platform;

namespace SnackStall.Tests.Desktop;

/// <summary>The text layouts the renderer reuses from frame to frame, measured with the bundled font.</summary>
public sealed class TextLayouterTests : IDisposable
{
    private readonly FontSystem _fonts = new();
    private readonly TextLayouter _layouter;

    public TextLayouterTests()
    {
        var data = FileAssets.FindDataDirectory();
        var path = FontLocator.Bundled(SpriteFactory.DefaultAssetDirectories(data));
        Assert.NotNull(path);
        _fonts.AddFont(File.ReadAllBytes(path));
        _layouter = new TextLayouter(_fonts);
    }

    public void Dispose() => _fonts.Dispose();

    private TextLayout Lay(object owner, string value, int size, float width) =>
        _layouter.Layout(owner, value, size, width, 80f, false, 1.2f, TextAlign.Center, TextVAlign.Middle, 1f);

    private static (int Pixels, string Segments) Seen(TextLayout layout) =>
        (layout.FontPixels, string.Join("|", layout.Segments.Select(s => $"{s.Text}@{s.X:F1},{s.Y:F1}")));

    /// <summary>
    /// A size is an em, as the layouts' own checks count it: a Chinese character advances by its size, and a digit
    /// by a little over half of it. The font library sizes a face by its line instead, which drew every text at
    /// 0.69 of its size (a 22 px floor came out as 15 px characters).
    /// </summary>
    [Theory]
    [InlineData("摆摊还债", 22, 4f, 4f)]
    [InlineData("摆摊还债", 40, 4f, 4f)]
    [InlineData("营业额", 110, 3f, 3f)]
    [InlineData("1234567890", 40, 4.5f, 6.5f)]
    public void A_size_is_an_em(string value, int size, float fewestEms, float mostEms)
    {
        var layout = Lay(new object(), value, size, 4000f);
        var segment = Assert.Single(layout.Segments);
        // Centred on the box, one line starts half its width left of the centre.
        var width = -2f * segment.X;
        Assert.InRange(width, fewestEms * size - 1f, mostEms * size + 1f);
    }

    /// <summary>
    /// A text whose inputs go back to the ones before (the window turned back to the shape it had, where the text
    /// had its other size and box) gets its earlier layout back without laying it out again; a third set of inputs
    /// is laid out afresh, and each layout stays the one its inputs give.
    /// </summary>
    [Fact]
    public void A_text_turned_back_to_its_previous_inputs_is_not_laid_out_again()
    {
        var owner = new object();
        var tall = Seen(Lay(owner, "营业额 12,345元", 40, 600f));
        var wide = Seen(Lay(owner, "营业额 12,345元", 28, 300f));
        Assert.Equal(2, _layouter.LayoutsMade);
        Assert.NotEqual(tall, wide);

        for (var turn = 0; turn < 3; turn++)
        {
            Assert.Equal(tall, Seen(Lay(owner, "营业额 12,345元", 40, 600f)));
            Assert.Equal(wide, Seen(Lay(owner, "营业额 12,345元", 28, 300f)));
        }
        Assert.Equal(2, _layouter.LayoutsMade);

        // A box so narrow the line shrinks to fit: new inputs, laid out once, and the oldest pair is the one let go.
        var narrow = Lay(owner, "营业额 12,345元", 28, 120f);
        Assert.True(narrow.FontPixels < 28);
        Assert.Equal(3, _layouter.LayoutsMade);
        Assert.Equal(wide, Seen(Lay(owner, "营业额 12,345元", 28, 300f)));
        Assert.Equal(3, _layouter.LayoutsMade);
        Assert.Equal(tall, Seen(Lay(owner, "营业额 12,345元", 40, 600f)));
        Assert.Equal(4, _layouter.LayoutsMade);
    }

    /// <summary>
    /// A layout made ahead for the shape the window may turn to is the one the turn then takes, without laying the
    /// text out in the turn's frame; making it leaves the layouts the text is drawn with as they are.
    /// </summary>
    [Fact]
    public void A_layout_made_ahead_is_taken_by_the_turn_and_keeps_the_two_in_use()
    {
        var owner = new object();
        const string value = "营业额 12,345元";
        var tall = Seen(Lay(owner, value, 40, 600f));
        var before = Seen(Lay(owner, value, 36, 600f));
        var ahead = Seen(_layouter.Prepare(owner, value, 28, 300f, 80f, false, 1.2f, TextAlign.Center, TextVAlign.Middle, 1f));
        // Made ahead again: already there.
        _layouter.Prepare(owner, value, 28, 300f, 80f, false, 1.2f, TextAlign.Center, TextVAlign.Middle, 1f);
        Assert.Equal((2, 1), (_layouter.LayoutsMade, _layouter.LayoutsPrepared));

        Assert.Equal(before, Seen(Lay(owner, value, 36, 600f)));
        Assert.Equal(ahead, Seen(Lay(owner, value, 28, 300f)));
        Assert.Equal(before, Seen(Lay(owner, value, 36, 600f)));
        Assert.Equal(tall, Seen(Lay(owner, value, 40, 600f)));
        Assert.Equal(ahead, Seen(Lay(owner, value, 28, 300f)));
        Assert.Equal((2, 1), (_layouter.LayoutsMade, _layouter.LayoutsPrepared));
        Assert.Equal(ahead, Seen(_layouter.Layout(new object(), value, 28, 300f, 80f, false, 1.2f, TextAlign.Center, TextVAlign.Middle, 1f)));
    }
}
