using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Tests.Frontend;

/// <summary>
/// The panels and notices that open over the wide screen stand there at (nearly) their full size, inside the
/// screen: laid out wide rather than zoomed down until a tall card fits the 1080 height.
/// </summary>
public class WidePanelTests
{
    public static TheoryData<string> Panels() => new()
    {
        "Canvas/Menu/ShopView/Title",
        "Canvas/Menu/ShopView/Balance",
        "Canvas/Menu/ShopView/Scroll",
        "Canvas/Menu/ShopView/Detail/Panel",
        "Canvas/AchievementView/Card",
        "Canvas/ErrorLogger",
        "Canvas/Guaji",
        "Canvas/AwaySummary",
        "Canvas/Stuck",
        "Canvas/Hints/Hint",
        "Canvas/MealDetail/Card/Panel",
        "Canvas/Menu/SelectModePanel/Panel",
        "Canvas/Menu/AboutPanel/Panel",
        "Canvas/Menu/Privacy/Panel",
        "Canvas/CGView/CG1/Seal",
        "Canvas/CGView/CG1/Desc",
        "Canvas/CGView/CG1/Continue",
        "Canvas/ModuleArea/Square/Turntable/Panel",
        "Canvas/ModuleArea/Square/Turntable/Gift1Panel/Panel",
        "Canvas/Menu/SelectPlayerView/Scroll",
    };

    /// <summary>The wide character grid keeps clear of the row above it: 返回, the title and the hint.</summary>
    [Fact]
    public void InWideTheCharacterGridStandsUnderItsTopRow()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        // A frame, for the scroll view to lay its content out in the new shape.
        f.Game.Advance(0.05f);
        var view = f.Game.Scene.Find("Canvas/Menu/SelectPlayerView")!;
        var (grid, gridZoom) = OnCanvas(view.Child("Scroll")!);
        var gridTop = grid.Y + view.Child("Scroll")!.Size.Y * gridZoom / 2f;
        foreach (var part in new[] { "Back", "Title", "Hint" })
        {
            var (centre, zoom) = OnCanvas(view.Child(part)!);
            var bottom = centre.Y - view.Child(part)!.Size.Y * zoom / 2f;
            Assert.True(bottom >= gridTop, $"{part} reaches down to {bottom}, into the grid under it (top {gridTop})");
        }
        var content = view.Find("Scroll/Content")!;
        var cards = content.Children.ToList();
        Assert.Equal(35, cards.Count);
        // Every card in the grid's box: all of them at once, none scrolled away.
        foreach (var card in cards)
        {
            var (centre, zoom) = OnCanvas(card);
            var half = card.Size * zoom / 2f;
            Assert.True(centre.Y - half.Y >= grid.Y - content.Size.Y * gridZoom / 2f - 0.5f && centre.Y + half.Y <= gridTop + 0.5f,
                $"{card.Name} stands outside the grid ({centre.Y - half.Y} to {centre.Y + half.Y})");
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void InWideAPanelStandsAtFullSizeInsideTheScreen(string path)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var node = f.Game.Scene.Find(path);
        Assert.NotNull(node);
        var (centre, zoom) = OnCanvas(node);
        Assert.True(zoom >= MinZoom, $"{path} is zoomed to {zoom:F2}");
        var half = node.Size * zoom / 2f;
        Assert.True(centre.X - half.X >= -Game.WideWidth / 2f + ScreenAir && centre.X + half.X <= Game.WideWidth / 2f - ScreenAir
            && centre.Y - half.Y >= -Game.WideHeight / 2f && centre.Y + half.Y <= Game.WideHeight / 2f,
            $"{path} spills off the screen or touches its side: centre {centre}, size {node.Size * zoom}");
        // The tab strip is drawn over what was built before it (the achievement card comes to the front as it opens).
        var top = node;
        while (top.Parent is { } p && p.Name != "Canvas")
            top = p;
        var tabs = f.Game.Scene.Find("Canvas/TabBar")!;
        if (top.Parent == tabs.Parent && top.SiblingIndex < tabs.SiblingIndex && top.GetComponent<SnackStall.Profile.AchievementView>() == null)
        {
            Assert.True(centre.X + half.X <= Layout.WideLayout.TabStripX - Layout.WideLayout.TabStripWidth / 2f,
                $"{path} reaches under the tab strip, which is drawn over it");
        }
    }

    /// <summary>
    /// Wide: the veil of a pop-up a module view opens dims either its own column or the whole screen; none ends
    /// part way across the stall (the collection's entry and the research result once dimmed the screen's middle
    /// 1080, their left edge running through the stall's cards).
    /// </summary>
    [Fact]
    public void InWideAModulesVeilDimsItsColumnOrTheWholeScreen()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        f.NewRun(1);
        f.Wait(1f);
        var area = f.Game.Scene.Find("Canvas/ModuleArea")!;
        var veils = area.SelfAndDescendants().Where(n => n.Name == "Veil").ToList();
        Assert.NotEmpty(veils);
        var screen = (Lo: new Vector2(-Game.WideWidth / 2f, -Game.WideHeight / 2f), Hi: new Vector2(Game.WideWidth / 2f, Game.WideHeight / 2f));
        foreach (var veil in veils)
        {
            var view = veil;
            while (view.Parent != area)
                view = view.Parent!;
            var box = ShownBox(veil);
            var column = ShownBox(view);
            var whole = Vector2.Distance(box.Lo, screen.Lo) < 1f && Vector2.Distance(box.Hi, screen.Hi) < 1f;
            // Its column, give or take the gap to the next column: the stall's veil reaches a little past the stall.
            var own = box.Lo.X <= column.Lo.X + 1f && box.Hi.X >= column.Hi.X - 1f && box.Lo.X >= column.Lo.X - 60f && box.Hi.X <= column.Hi.X + 60f;
            Assert.True(whole || own, $"{veil.Path} dims {box.Lo}..{box.Hi}: neither the screen nor its column {column.Lo}..{column.Hi}");
        }
    }

    /// <summary>A node's box on the canvas as it stands when shown: a hidden (scale 0) node counted at its resting scale of 1.</summary>
    private static (Vector2 Lo, Vector2 Hi) ShownBox(Node node)
    {
        var centre = Vector2.Zero;
        var k = 1f;
        var chain = new List<Node>();
        for (var n = node; n != null; n = n.Parent)
            chain.Add(n);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            centre += new Vector2(n.LocalPosition.X, n.LocalPosition.Y) * k;
            k *= n.Zoom * (n.LocalScale.X == 0f ? 1f : n.LocalScale.X);
        }
        return (centre - node.Size * k / 2f, centre + node.Size * k / 2f);
    }

    /// <summary>
    /// Cards whose content a player reads at once: the about card, a character's card with the shortest and the
    /// longest story, the running event's card with the shortest and the longest description.
    /// </summary>
    public static TheoryData<Shape, string> ReadCards() =>
        ShapeCases.Each("about", "shortest", "longest", "event-shortest", "event-longest");

    /// <summary>
    /// A card looks finished: down either half of it (the whole of a tall card), nothing but air never runs for
    /// more than three tenths of its height, and what it shows stays inside it, clear of one another. The wide about card and
    /// character card stood with half their height empty beside a button.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadCards))]
    public void ACardLeavesNoLargeEmptyStretch(Shape shape, string which)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        Node card;
        if (which == "about")
        {
            f.Menu.EnterAboutPanel();
            card = f.Game.Scene.Find("Canvas/Menu/AboutPanel/Panel")!;
        }
        else if (which.StartsWith("event", StringComparison.Ordinal))
        {
            f.NewRun(1);
            var events = SnackStall.Tables.LoadEventlData.getInstance().dbDictionary.Values.OrderBy(e => e.desc.Length).ToList();
            var ev = f.One<SnackStall.Calendar.Event>();
            ev.eventId = (which == "event-shortest" ? events[0] : events[^1]).id;
            ev.ShowEventDisplayPanel();
            card = f.Game.Scene.Find("Canvas/EventDisplayPanel/Panel")!;
        }
        else
        {
            var players = SnackStall.Tables.LoadPlayerData.getInstance().dbDictionary.Values.OrderBy(p => p.desc.Length).ToList();
            var select = f.One<SnackStall.Profile.SelectPlayer>();
            f.Menu.SelectPlayer();
            select.currentId = (which == "shortest" ? players[0] : players[^1]).id;
            select.ShowPlayerDetail();
            card = f.Game.Scene.Find("Canvas/Menu/SelectPlayerView/PlayerDetail/Panel")!;
        }
        f.Wait(0.6f);
        var (lo, hi) = ToastPlacement.CanvasBox(card);
        var parts = PartsOf(card);
        foreach (var part in parts)
        {
            Assert.True(part.Lo.X >= lo.X - 0.5f && part.Hi.X <= hi.X + 0.5f && part.Lo.Y >= lo.Y - 0.5f && part.Hi.Y <= hi.Y + 0.5f,
                $"{which} ({shape}): {part.Name} {part.Lo}..{part.Hi} leaves its card {lo}..{hi}");
        }
        var clashes = Readability.Crowding(card, shape, f.Game.Tweens);
        Assert.True(clashes.Count == 0, $"{which} ({shape}):\n" + string.Join("\n", clashes));
        var halves = shape == Shape.Wide ? new[] { (lo.X, (lo.X + hi.X) / 2f), ((lo.X + hi.X) / 2f, hi.X) } : new[] { (lo.X, hi.X) };
        foreach (var (left, right) in halves)
        {
            var spans = parts.Where(p => p.Lo.X < right && p.Hi.X > left).Select(p => (p.Lo.Y, p.Hi.Y)).OrderByDescending(p => p.Item2).ToList();
            var (emptiest, at, top) = (0f, hi.Y, hi.Y);
            foreach (var (bottom, upper) in spans)
            {
                if (top - upper > emptiest)
                    (emptiest, at) = (top - upper, top);
                top = MathF.Min(top, bottom);
            }
            if (top - lo.Y > emptiest)
                (emptiest, at) = (top - lo.Y, top);
            Assert.True(emptiest <= 0.3f * (hi.Y - lo.Y),
                $"{which} ({shape}): {emptiest:F0} of the card's {hi.Y - lo.Y:F0} stand empty under {at:F0}, between x {left:F0} and {right:F0}");
        }
    }

    /// <summary>What a card shows: the letters of its texts and its drawn shapes, on the canvas.</summary>
    private static List<(string Name, Vector2 Lo, Vector2 Hi)> PartsOf(Node card)
    {
        var parts = new List<(string Name, Vector2 Lo, Vector2 Hi)>();
        foreach (var node in card.SelfAndDescendants().Skip(1))
        {
            if (!Shown(node, card))
                continue;
            if (node.GetComponent<Text>() is { Enabled: true } text && !string.IsNullOrWhiteSpace(text.Plain) && Readability.InkBox(text) is { } ink)
                parts.Add((node.Name, ink.Lo, ink.Hi));
            else if (node.GetComponent<Image>() is { Enabled: true, Color.A: > 0 } && node.Size.X > 0f)
                parts.Add((node.Name, ToastPlacement.CanvasBox(node).Lo, ToastPlacement.CanvasBox(node).Hi));
        }
        return parts;
    }

    public static TheoryData<Shape, string> ListCards() => ShapeCases.Each("pause", "modes");

    /// <summary>
    /// A card that lists its entries under a title has about as much air over the title as under its last entry
    /// (the pause card left twice as much under 返回主菜单 as over 游戏暂停).
    /// </summary>
    [Theory]
    [MemberData(nameof(ListCards))]
    public void ACardsEntriesStandInItsMiddle(Shape shape, string which)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        Node card;
        if (which == "pause")
        {
            f.NewRun(1);
            f.Menu.Pause();
            card = f.Game.Scene.Find("Canvas/PausePanel/Panel")!;
        }
        else
        {
            f.Menu.BeginGame();
            card = f.Game.Scene.Find("Canvas/Menu/SelectModePanel/Panel")!;
        }
        f.Wait(0.6f);
        var (lo, hi) = ToastPlacement.CanvasBox(card);
        var parts = PartsOf(card);
        var over = hi.Y - parts.Max(p => p.Hi.Y);
        var under = parts.Min(p => p.Lo.Y) - lo.Y;
        Assert.True(MathF.Abs(over - under) <= 0.05f * (hi.Y - lo.Y),
            $"{which} ({shape}): {over:F0} over the title, {under:F0} under the last entry, in a card {hi.Y - lo.Y:F0} high");
    }

    private static bool Shown(Node node, Node upTo)
    {
        for (var n = node; n != null && n != upTo; n = n.Parent)
        {
            if (!n.ActiveSelf || n.LocalScale.X == 0f)
                return false;
        }
        return true;
    }

    /// <summary>The first-run hint card moves between the foot and the head of the stall: at both it stands whole on the screen, at full size.</summary>
    [Fact]
    public void InWideTheHintCardStandsInsideTheScreenAtBothItsPlaces()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var hints = f.Game.Scene.Find("Canvas/Hints")!.GetComponent<SnackStall.Frontend.FirstRunHints>()!;
        var card = hints.Panel!;
        Assert.Equal(1f, OnCanvas(card).Zoom, 3);
        foreach (var spot in new[] { hints.WideLowPosition, hints.WideHighPosition })
        {
            var half = card.Size / 2f;
            Assert.True(spot.X - half.X >= -Game.WideWidth / 2f && spot.X + half.X <= Game.WideWidth / 2f
                && spot.Y - half.Y >= -Game.WideHeight / 2f && spot.Y + half.Y <= Game.WideHeight / 2f - Layout.WideLayout.TopBarHeight,
                $"the hint card at {spot} leaves the screen below the top bar");
        }
    }

    /// <summary>Parts of a wide card or page, each with what it stands on: the result page is the whole screen.</summary>
    public static TheoryData<string, string> MarginParts() => new()
    {
        { "Canvas/ResultPanel", "Medal" },
        { "Canvas/ResultPanel", "MoneyChart" },
        { "Canvas/ResultPanel", "HintBand" },
        { "Canvas/ResultPanel", "Continue" },
        { "Canvas/ResultPanel", "Back" },
        { "Canvas/ResultPanel", "Stats" },
        { "Canvas/StatsPanel/Panel", "Chart" },
        { "Canvas/StatsPanel/Panel", "Summary" },
        { "Canvas/StatsPanel/Panel", "Top" },
        { "Canvas/StatsPanel/Panel", "Close" },
        // A character's card: the story on the right, the signature dishes and the special under them.
        { "Canvas/Menu/SelectPlayerView/PlayerDetail/Panel", "Desc" },
        { "Canvas/Menu/SelectPlayerView/PlayerDetail/Panel", "Caidan" },
        { "Canvas/Menu/SelectPlayerView/PlayerDetail/Panel", "Special" },
        { "Canvas/Menu/SelectPlayerView/PlayerDetail/Panel", "Select" },
        // The about card: its text and the credits under it on the left.
        { "Canvas/Menu/AboutPanel/Panel", "Text" },
        { "Canvas/Menu/AboutPanel/Panel", "Credits" },
        // The mode card: a mode's 新的游戏 and 继续游戏 on the right, the modes on the left.
        { "Canvas/Menu/SelectModePanel/Panel", "ButtonContent0" },
        { "Canvas/Menu/SelectModePanel/Panel", "Mode0" },
    };

    /// <summary>
    /// The stall's column in wide: its header starts under the top bar, and its foot (the restock choice under the
    /// cards, where a sixth card may stand) keeps the screen's margin instead of touching the bottom.
    /// </summary>
    [Fact]
    public void InWideTheStallsFootKeepsTheScreensMargin()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var sell = f.Game.Scene.Find("Canvas/ModuleArea/Sell")!;
        var (foot, footZoom) = OnCanvas(sell.Child("RestockChoice")!);
        var bottom = foot.Y - sell.Child("RestockChoice")!.Size.Y * footZoom / 2f;
        Assert.True(bottom >= -Game.WideHeight / 2f + Margin, $"the restock choice reaches down to {bottom}");
        var (sixth, sixthZoom) = OnCanvas(sell.Find("Meals/5")!);
        Assert.True(sixth.Y - sell.Find("Meals/5")!.Size.Y * sixthZoom / 2f >= foot.Y + sell.Child("RestockChoice")!.Size.Y * footZoom / 2f,
            "the sixth card reaches down into the restock choice");
        // The notice of a run stuck in debt stands at the stall's foot, over the cards but clear of the restock choice.
        var (stuck, _) = OnCanvas(f.Game.Scene.Find("Canvas/Stuck")!);
        Assert.True(stuck.Y - f.Game.Scene.Find("Canvas/Stuck")!.Size.Y / 2f >= foot.Y + sell.Child("RestockChoice")!.Size.Y * footZoom / 2f,
            "the debt notice covers the restock choice");
        var (header, headerZoom) = OnCanvas(sell.Child("Header")!);
        var top = header.Y + sell.Child("Header")!.Size.Y * headerZoom / 2f;
        Assert.True(top <= Game.WideHeight / 2f - Layout.WideLayout.TopBarHeight, $"the stall's header reaches up to {top}, into the top bar");
    }

    /// <summary>In wide every tab, its raised frame included, stands inside the strip and off the screen's right edge.</summary>
    [Fact]
    public void InWideEveryTabKeepsOffTheScreensEdge()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var bar = f.Game.Scene.Find("Canvas/TabBar")!;
        var (strip, _) = OnCanvas(bar);
        var tabs = bar.Children.Where(c => c.Name.EndsWith("Tab", StringComparison.Ordinal)).ToList();
        Assert.Equal(7, tabs.Count);
        foreach (var tab in tabs)
        {
            foreach (var part in new[] { tab, tab.Child("Selected")! })
            {
                var (centre, zoom) = OnCanvas(part);
                var half = part.Size * zoom / 2f;
                Assert.True(centre.X + half.X <= Game.WideWidth / 2f - TabEdgeAir, $"{tab.Name}/{part.Name} reaches {centre.X + half.X}, by the screen's edge");
                Assert.True(centre.X - half.X >= strip.X - bar.Size.X / 2f, $"{tab.Name}/{part.Name} reaches out of the strip");
            }
        }
    }

    /// <summary>In wide a module's panel stands midway between the stall's cards and the tab strip, so the two gaps match.</summary>
    [Fact]
    public void InWideTheModuleColumnStandsMidwayBetweenTheStallAndTheTabs()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        static (float Lo, float Hi) Span(Node node)
        {
            var (centre, zoom) = OnCanvas(node);
            return (centre.X - node.Size.X * zoom / 2f, centre.X + node.Size.X * zoom / 2f);
        }
        var cards = Span(f.Game.Scene.Find("Canvas/ModuleArea/Sell/Meals")!);
        var panel = Span(f.Game.Scene.Find("Canvas/ModuleArea/Market/Panel")!);
        var tabs = Span(f.Game.Scene.Find("Canvas/TabBar")!);
        var left = panel.Lo - cards.Hi;
        var right = tabs.Lo - panel.Hi;
        Assert.True(MathF.Abs(left - right) <= 10f, $"the gaps beside the module column differ: {left:F0} from the stall, {right:F0} to the tabs");
    }

    /// <summary>The least air between a tab and the screen's right edge.</summary>
    private const float TabEdgeAir = 24f;

    /// <summary>The air a part keeps from the sides of the card (or screen) it stands on.</summary>
    private const float Margin = 40f;

    [Theory]
    [MemberData(nameof(MarginParts))]
    public void InWideAPartKeepsTheMarginOfWhatItStandsOn(string holder, string part)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var card = f.Game.Scene.Find(holder)!;
        var node = card.Child(part)!;
        var (cardCentre, cardZoom) = OnCanvas(card);
        var (centre, zoom) = OnCanvas(node);
        var cardHalf = card.Size * cardZoom / 2f - new Vector2(Margin);
        var half = node.Size * zoom / 2f;
        Assert.True(centre.X - half.X >= cardCentre.X - cardHalf.X && centre.X + half.X <= cardCentre.X + cardHalf.X,
            $"{part} ({centre.X - half.X} to {centre.X + half.X}) comes within {Margin} of the sides of {holder} "
            + $"({cardCentre.X - cardHalf.X - Margin} to {cardCentre.X + cardHalf.X + Margin})");
    }

    /// <summary>The least a card keeps from the screen's left and right sides.</summary>
    private const float ScreenAir = 16f;

    /// <summary>A little under 1, for a card that gives up a few pixels to clear the top bar.</summary>
    private const float MinZoom = 0.95f;

    /// <summary>Where a node's centre lies on the canvas and the zoom it is drawn at (a hidden panel counted as shown).</summary>
    private static (Vector2 Centre, float Zoom) OnCanvas(Node node)
    {
        var chain = new List<Node>();
        for (var n = node; n != null; n = n.Parent)
            chain.Add(n);
        var origin = Vector2.Zero;
        var zoom = 1f;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            origin += new Vector2(chain[i].LocalPosition.X, chain[i].LocalPosition.Y) * zoom;
            zoom *= chain[i].Zoom;
        }
        return (origin, zoom);
    }
}
