using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Widgets;

namespace SnackStall.Tests.Frontend;

/// <summary>Every text of the shipped views is big enough to read and stands out from what it is drawn on.</summary>
public class ReadabilityTests
{
    private static void AssertReadable(Node root, string where, Shape shape = Shape.Portrait)
    {
        var findings = Readability.Check(root, shape);
        Assert.True(findings.Count == 0, $"{where} ({shape}): {findings.Count} texts hard to read:\n" + string.Join("\n", findings));
    }

    public static TheoryData<Shape> Shapes => new() { Shape.Portrait, Shape.Wide };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void WelcomeSceneIsReadable(Shape shape)
    {
        var game = GameSetup.Create(GameServices.Headless(new MemoryProfileStore(), assets: new MemoryAssets()));
        game.SetShape(shape);
        for (var i = 0; i < 12; i++)
            game.Advance(0.05f);
        AssertReadable(game.Scene.Root, "welcome", shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MenuIsReadable(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.Menu.BeginGame();
        f.Wait(0.5f);
        AssertReadable(f.Game.Scene.Root, "menu", shape);
    }

    /// <summary>
    /// A locked character's card is dimmed by a shade drawn over it, which the check above cannot see (it reads
    /// what lies behind a text): the shade keeps off the name, so the name reads as on any other card.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ALockedCharactersNameIsLeftOutOfItsShade(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.Menu.SelectPlayer();
        f.Wait(0.5f);
        var cards = f.Game.Scene.Find("Canvas/Menu/SelectPlayerView/Scroll/Content")!.Children
            .Where(c => c.Child("Lock")!.LocalScale.X > 0f).ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            var name = card.Child("Name")!;
            var (lo, hi) = ClearanceTests.BoxIn(name, card);
            var letters = (Lo: new System.Numerics.Vector2(lo.X, (lo.Y + hi.Y) / 2f - name.GetComponent<Text>()!.FontSize * 0.4f),
                Hi: new System.Numerics.Vector2(hi.X, (lo.Y + hi.Y) / 2f + name.GetComponent<Text>()!.FontSize * 0.4f));
            foreach (var dim in card.Child("Lock")!.SelfAndDescendants().Where(n => n.GetComponent<Image>() is { Color.A: > 0, Sprite: null }
                && n.Parent?.Name == "Lock" || n.Name == "Lock" && n.GetComponent<Image>() != null))
            {
                Assert.False(ClearanceTests.Overlap(letters, ClearanceTests.BoxIn(dim, card)),
                    $"{card.Name}: {dim.Name} dims the name {name.GetComponent<Text>()!.Value}");
            }
        }
    }

    /// <summary>A shop card's name heads it: drawn at least as large as the count (拥有 / 未购买) under it.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void AShopCardsNameIsNotSmallerThanTheLineUnderIt(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.Menu.EnterShopView();
        f.Wait(0.5f);
        var cards = f.Game.Scene.Find("Canvas/Menu/ShopView/Scroll/Content")!.Children.ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            var name = card.Child("Name")!.GetComponent<Text>()!;
            var have = card.Child("Have")!.GetComponent<Text>()!;
            Assert.True(Readability.DrawnSize(name) >= Readability.DrawnSize(have),
                $"{card.Name}: the name \"{name.Value}\" ({Readability.DrawnSize(name):F1}) is smaller than \"{have.Value}\" ({Readability.DrawnSize(have):F1})");
        }
    }

    /// <summary>Lists of cards whose texts of one role a player compares side by side: a page, its list and the part.</summary>
    public static TheoryData<Shape, string, string, string> LikeTexts() => ShapeCases.Each(
        // The character picker's names, the longest seven characters (仓库管理员大熊).
        ("characters", "Canvas/Menu/SelectPlayerView/Scroll/Content", "Name"),
        ("shop", "Canvas/Menu/ShopView/Scroll/Content", "Name"));

    /// <summary>
    /// Names of one list are drawn at one size: a long one that shrinks to fit its card would stand out smaller
    /// than its neighbours.
    /// </summary>
    [Theory]
    [MemberData(nameof(LikeTexts))]
    public void TextsOfOneRoleInAListAreDrawnAtOneSize(Shape shape, string page, string list, string part)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        if (page == "characters")
            f.Menu.SelectPlayer();
        else
            f.Menu.EnterShopView();
        f.Wait(0.5f);
        var texts = f.Game.Scene.Find(list)!.Children.Select(c => c.Child(part)!.GetComponent<Text>()!)
            .Where(t => !string.IsNullOrWhiteSpace(t.Plain)).ToList();
        Assert.True(texts.Count > 1, $"{list} shows {texts.Count} {part}s");
        var sizes = texts.Select(t => (t.Plain, Size: Readability.DrawnSize(t))).OrderBy(t => t.Size).ToList();
        Assert.True(sizes[^1].Size - sizes[0].Size < 0.5f,
            $"\"{sizes[0].Plain}\" is drawn at {sizes[0].Size:F1}, \"{sizes[^1].Plain}\" at {sizes[^1].Size:F1}");
    }

    public static TheoryData<string, Shape> Tabs()
    {
        var data = new TheoryData<string, Shape>();
        foreach (var tab in new[] { "Sell", "Warehouse", "Market", "Create", "Square", "Collection", "BuffCard" })
        {
            data.Add(tab, Shape.Portrait);
            data.Add(tab, Shape.Wide);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Tabs))]
    public void EveryModuleViewOfARunIsReadable(string tab, Shape shape)
    {
        var f = GameSceneFixture.Create(mode: GameMode.HundredDays);
        f.Game.SetShape(shape);
        f.NewRun(1);
        f.Run.AddMaterial(1, 30);
        f.Run.AddMaterial(7, 30);
        f.Wait(8f);
        f.One<SnackStall.Economy.Warehouse>().Refresh();
        var modules = f.One<ModuleViewManager>();
        typeof(ModuleViewManager).GetMethod("Enter" + tab)!.Invoke(modules, null);
        f.Wait(0.5f);
        AssertReadable(f.Game.Scene.Root, tab, shape);
    }

    /// <summary>
    /// The stall's stock strip with the largest counts a warehouse holds (10000 after its upgrades, and without a
    /// limit the most a count can reach) and with so many materials that the cue counts ten and more out of view:
    /// the counts and the cue keep the floor, no chip's count runs into its neighbour, and the cue counts what the
    /// strip cannot show, also after the window turns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void AFullStockStripIsReadable(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        const int materials = 16;
        for (var id = 1; id <= materials; id++)
            f.Run.AddMaterial(id, id switch { 1 => 10000, 2 => 9999, 3 => 1000, 4 => 99_999_999, 5 => int.MaxValue, 6 => 1_000_000, _ => 30 });
        f.One<SnackStall.Economy.Warehouse>().Refresh();
        var other = shape == Shape.Wide ? Shape.Portrait : Shape.Wide;
        // Built in one shape, filled, turned to the other and back: the strip is laid out anew each time.
        foreach (var now in new[] { other, shape, other, shape })
        {
            f.Game.SetShape(now);
            f.Wait(0.2f);
            var header = f.Game.Scene.Find("Canvas/ModuleArea/Sell/Header")!;
            var strip = header.Child("Stock")!;
            var cue = header.Child("StockMore")!;
            Assert.Equal(materials, strip.Child("Content")!.Children.Count);
            Assert.True(cue.ActiveSelf, $"{now}: no cue with {materials} materials");
            var overflow = header.GetComponent<SnackStall.Economy.StockOverflow>()!;
            var scroll = strip.GetComponent<ScrollView>()!;
            var content = strip.Child("Content")!;
            bool InView(Node cell)
            {
                var along = content.Size.Y / 2f - cell.LocalPosition.Y;
                return along - cell.Size.Y / 2f >= scroll.Offset - 0.5f && along + cell.Size.Y / 2f <= scroll.Offset + scroll.ViewLength + 0.5f;
            }
            scroll.ScrollTo(0f);
            overflow.Refresh();
            Assert.True(overflow.Hidden >= 10, $"{now}: the cue counts {overflow.Hidden}");
            Assert.Equal(materials - content.Children.Count(InView), overflow.Hidden);
            Assert.Equal("+" + overflow.Hidden, cue.Child("Count")!.GetComponent<Text>()!.Value);
            var findings = Readability.Check(header, now).Select(x => x.ToString())
                .Concat(Readability.Crowding(header, now, f.Game.Tweens).Select(c => c.ToString())).ToList();
            // Scrolled to its end, the strip shows its last chip whole.
            scroll.ScrollTo(scroll.MaxOffset);
            Assert.True(InView(content.Children[^1]), $"{now}: the last chip stays out of view at the strip's end");
            Assert.True(findings.Count == 0, $"{now}: {findings.Count} texts hard to read:\n" + string.Join("\n", findings));
        }
    }

    /// <summary>
    /// The warehouse's rows keep the exact counts, up to the largest a count reaches without a limit, at the floor
    /// and clear of the price and the sell buttons.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheWarehousesRowsReadWithTheLargestCounts(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.NewRun(1);
        f.Run.playerBuff.Add(SnackStall.Economy.Capacity.UnlimitedBuff);
        int[] counts = [9999, 1_000_000, 123_456_789, int.MaxValue];
        for (var i = 0; i < counts.Length; i++)
        {
            f.Run.AddMaterial(i + 1, counts[i]);
            f.Run.RecordCurrentPrice(i + 1, 999);
        }
        f.One<ModuleViewManager>().EnterWarehouse();
        f.Wait(0.5f);
        var rows = f.Game.Scene.Find("Canvas/ModuleArea/Warehouse/Panel/Scroll/Content")!;
        var findings = Readability.Check(rows, shape).Select(x => x.ToString())
            .Concat(Readability.Crowding(rows, shape, f.Game.Tweens).Select(c => c.ToString())).ToList();
        Assert.True(findings.Count == 0, $"{shape}: {findings.Count} texts hard to read:\n" + string.Join("\n", findings));
        Assert.Equal(counts.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            rows.Children.Select(r => r.Child("Have")!.GetComponent<Text>()!.Value));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ASlotShortOfMaterialsIsReadable(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.NewRun(1);
        Assert.Null(f.Game.Tap(f.Game.Scene.Find("Canvas/ModuleArea/Sell/Meals/0/Empty/Add")!));
        f.Wait(0.5f);
        Assert.Null(f.Game.Tap(f.Game.Scene.Find("Canvas/ModuleArea/Sell/SelectMeal/Panel/Content/Entry")!));
        f.Wait(0.6f);
        Assert.StartsWith("[食材不足]", f.One<SnackStall.Stall.Meal>().Material!.Value);
        AssertReadable(f.Game.Scene.Root, "slot short of materials", shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ResearchResultIsReadable(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.NewRun(1);
        f.One<ModuleViewManager>().EnterCreate();
        var lab = f.One<SnackStall.Research.Create>();
        f.Run.cookPoint = 100000;
        lab.CreateMeal();
        f.Wait(lab.Progress!.createTime + 1f);
        lab.CreateMeal();
        f.Wait(0.5f);
        Assert.Contains("恭喜你", lab.NewMealDesc!.Value);
        AssertReadable(f.Game.Scene.Root, "research result", shape);
    }

    [Theory]
    // the level-up toast carries the game's dark yellow-green
    [InlineData("葱油饼的品质提升为<color=#666600>一星</color>", Shape.Portrait)]
    [InlineData("资金不足", Shape.Portrait)]
    [InlineData("葱油饼的品质提升为<color=#666600>一星</color>", Shape.Wide)]
    [InlineData("资金不足", Shape.Wide)]
    public void ToastsAreReadableOnTheirBand(string message, Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.NewRun(1);
        Tips.Find(f.Game)!.ShowTips(message);
        f.Game.Advance(0.05f);
        var toast = f.Game.Scene.Find("Canvas/Tips/StartPos")!.Children.Last();
        AssertReadable(toast, "toast", shape);
    }

    [Fact]
    public void TheCheckCatchesSmallAndFaintTexts()
    {
        var root = new Node("Root") { Size = new System.Numerics.Vector2(1080, 1920) };
        var band = Ui.Node(root, "Band", 0, 0, 600, 100);
        band.AddComponent(new Image { Color = Rgba.Hex("#241826") });
        Ui.Label(band, "Faint", "升级", 0, 0, 300, 60, 40, Rgba.Hex("#666600"));
        Ui.Label(band, "Squeezed", "面粉*12", 0, 0, 40, 60, 34, Rgba.White);
        Ui.Label(band, "Fine", "第1天", 0, 0, 300, 60, 40, Rgba.White);
        var found = Readability.Check(root).Select(x => x.Path.Split('/').Last()).ToList();
        Assert.Equal(new[] { "Faint", "Squeezed" }, found);
    }

    /// <summary>
    /// Texts drawn over each other are found; one laid over another on a band of its own, or hidden under a
    /// solid panel drawn after it, is not; a text past the screen's edge is, as are letters on a card's border and
    /// two lines on one card with no air between them.
    /// </summary>
    [Fact]
    public void TheCheckCatchesTextsDrawnOverEachOtherOrOffTheScreen()
    {
        var root = new Node("Root") { Size = new System.Numerics.Vector2(1080, 1920) };
        var panel = Ui.Node(root, "Panel", 0, 0, 1000, 1000);
        panel.AddComponent(new Image { Color = Theme.Panel });
        Ui.Label(panel, "Price", "12元", -100, 300, 300, 60, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        Ui.Label(panel, "Name", "葱油饼葱油饼", -60, 300, 300, 60, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        Ui.Label(panel, "Covered", "第1天", 0, 0, 300, 60);
        var band = Ui.Node(panel, "Band", 0, 0, 400, 100);
        band.AddComponent(new Image { Color = new Rgba(20, 12, 20, 210) });
        Ui.Label(band, "Toast", "资金不足", 0, 0, 300, 60, Theme.Body, Rgba.White);
        Ui.Label(panel, "Hidden", "仓库", 0, -300, 300, 60);
        Ui.Node(panel, "Card", 0, -300, 400, 100).AddComponent(new Image { Color = Theme.Panel });
        Ui.Label(root, "Edge", "返回主菜单", 500, -800, 300, 60, Theme.Body, Rgba.White);
        // A tile whose price sits on its bordered foot, and two lines stacked with no air between their letters.
        var tile = Ui.Node(panel, "Tile", -300, -420, 300, 250);
        tile.AddComponent(new Image { Color = Theme.Panel, CornerRadius = 24, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
        Ui.Label(tile, "Foot", "10¥", 0, -104, 280, 58, 48, Theme.TextOnPanel);
        Ui.Label(tile, "Upper", "6元/4秒", 0, 40, 280, 40, 35, Theme.TextOnPanel);
        Ui.Label(tile, "Lower", "面粉×1", 0, 12, 280, 40, 35, Theme.TextOnPanel);
        // A name under a portrait ring stands beside the ring, not on it.
        var ring = Ui.Node(panel, "Ring", 300, -420, 120, 120);
        ring.AddComponent(new Image { Color = Theme.Panel, CornerRadius = 60, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
        Ui.Label(ring, "Below", "王师傅", 0, -82, 200, 40, 28, Rgba.White);
        var found = Readability.Crowding(root, Shape.Portrait, new TweenManager())
            .Select(c => (c.Path.Split('/').Last(), c.Problem)).ToList();
        Assert.Equal(new[]
        {
            ("Price", "is drawn over"), ("Edge", "runs off the screen"), ("Foot", "runs over the top or foot of"), ("Upper", "is crammed against"),
        }.Order(), found.Order());
    }
}

/// <summary>The views the scripts reach, read in each placement (a class each, so the two run side by side).</summary>
public abstract class ScriptReadabilityTests(Shape shape)
{
    public static TheoryData<string> Scripts() => SnackStall.Tests.Scenario.ShippedScriptTests.Names();

    /// <summary>
    /// At every screenshot a script takes, whatever is on screen reads at its placement's floor, and no text is
    /// drawn over another or off the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void EveryViewAScriptReachesIsReadable(string script)
    {
        var findings = new List<string>();
        Game? game = null;
        var result = SnackStall.Tests.Scenario.ShippedScriptTests.Run(script, shape, g => game = g, shot =>
        {
            foreach (var finding in Readability.Check(game!.Scene.Root, shape, onScreenOnly: true, tweens: game.Tweens))
                findings.Add($"{shot}: {finding}");
            foreach (var clash in Readability.Crowding(game.Scene.Root, shape, game.Tweens))
                findings.Add($"{shot}: {clash}");
        });
        Assert.True(result.Passed, result.Failure);
        Assert.True(findings.Count == 0, $"{script} ({shape}): {findings.Count} texts hard to read:\n" + string.Join("\n", findings.Distinct()));
    }
}

public sealed class ScriptReadabilityInTheWideShape() : ScriptReadabilityTests(Shape.Wide);

public sealed class ScriptReadabilityInTheTallShape() : ScriptReadabilityTests(Shape.Portrait);
