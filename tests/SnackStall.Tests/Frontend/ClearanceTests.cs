using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Tests.Frontend;

/// <summary>Parts a player reads that must stay clear of one another wherever the views place them.</summary>
public class ClearanceTests
{
    /// <summary>A node's box in the coordinates of one of its ancestors (the views scale nothing inside a panel).</summary>
    internal static (Vector2 Lo, Vector2 Hi) BoxIn(Node node, Node ancestor)
    {
        var centre = Vector2.Zero;
        for (var n = node; n != null && n != ancestor; n = n.Parent)
            centre += new Vector2(n.LocalPosition.X, n.LocalPosition.Y);
        return (centre - node.Size / 2f, centre + node.Size / 2f);
    }

    internal static bool Overlap((Vector2 Lo, Vector2 Hi) a, (Vector2 Lo, Vector2 Hi) b) =>
        a.Lo.X < b.Hi.X && a.Hi.X > b.Lo.X && a.Lo.Y < b.Hi.Y && a.Hi.Y > b.Lo.Y;

    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void TheContestThemesHintClearsTheOpponentsAndThePill(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var panel = f.Game.Scene.Find("Canvas/ModuleArea/CookingContestView/Panel")!;
        var hint = BoxIn(panel.Find("Theme/Hint")!, panel);
        var pill = BoxIn(panel.Child("Theme")!, panel);
        // The hint's text box may reach into the pill's rim; its letters (the font's size, centred) may not.
        var ink = (Lo: new Vector2(hint.Lo.X, (hint.Lo.Y + hint.Hi.Y) / 2f - Widgets.Theme.Label / 2f),
            Hi: new Vector2(hint.Hi.X, (hint.Lo.Y + hint.Hi.Y) / 2f + Widgets.Theme.Label / 2f));
        Assert.False(Overlap(ink, pill), $"the hint {ink} runs into the theme's pill {pill}");
        foreach (var part in new[] { "Player1", "Player2", "Player3", "Title", "Close", "Done" })
        {
            var box = BoxIn(panel.Child(part)!, panel);
            Assert.False(Overlap(hint, box), $"the hint {hint} runs under {part} {box}");
        }
    }

    /// <summary>Stocks of none to every material, each seen scrolled to the top, part way and to the end.</summary>
    public static TheoryData<int> StockSizes() => new() { 0, 1, 5, 6, 7, 9, 12, 27 };

    /// <summary>
    /// Every material in stock is either wholly in the strip's view or counted by the chip beside it; the chip
    /// shows only while something is out of view, and stands inside the header, clear of the strip, the portrait
    /// and the event icon.
    /// </summary>
    [Theory]
    [MemberData(nameof(StockSizes))]
    public void EveryStockMaterialIsInTheStripOrCountedBesideIt(int materials)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        foreach (var id in f.Run.warehouse.Keys.ToList())
            f.Run.warehouse.Remove(id);
        for (var id = 1; id <= materials; id++)
            f.Run.AddMaterial(id, 30);
        f.Game.Scene.Find("Canvas/Warehouse")!.GetComponent<SnackStall.Economy.Warehouse>()!.Refresh();
        f.Game.Advance(0.1f);
        var header = f.Game.Scene.Find("Canvas/ModuleArea/Sell/Header")!;
        var strip = header.Child("Stock")!;
        var scroll = strip.GetComponent<ScrollView>()!;
        var cue = header.Child("StockMore")!;
        Assert.Equal(materials, scroll.Content!.Children.Count);
        foreach (var offset in new[] { 0f, 37f, scroll.MaxOffset })
        {
            scroll.ScrollTo(offset);
            f.Game.Advance(0.05f);
            var view = BoxIn(strip, header);
            var inView = scroll.Content.Children.Count(c =>
            {
                var (lo, hi) = BoxIn(c, header);
                return lo.Y >= view.Lo.Y - 0.5f && hi.Y <= view.Hi.Y + 0.5f;
            });
            var counted = cue.ActiveSelf ? int.Parse(cue.Child("Count")!.GetComponent<Text>()!.Value.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture) : 0;
            Assert.Equal(materials, inView + counted);
            Assert.Equal(counted > 0, cue.ActiveSelf);
            if (!cue.ActiveSelf)
                continue;
            var box = BoxIn(cue, header);
            Assert.True(box.Lo.X >= -header.Size.X / 2f && box.Hi.X <= header.Size.X / 2f && box.Lo.Y >= -header.Size.Y / 2f && box.Hi.Y <= header.Size.Y / 2f,
                $"the cue {box} leaves the header");
            foreach (var part in new[] { "Stock", "PlayIcon", "Event", "SpeedUp" })
                Assert.False(Overlap(box, BoxIn(header.Child(part)!, header)), $"the cue {box} lies over {part}");
        }
    }
}
