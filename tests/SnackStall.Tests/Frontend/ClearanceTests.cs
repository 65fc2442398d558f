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
        // The hint's text box may reach into the pill's rim; its letters (the font's size, centred) may not, and
        // keep a quarter of an em of air under the pill, so the line reads as its own and not as the pill's foot.
        var reach = Widgets.Theme.Label * (0.5f + 0.25f);
        var ink = (Lo: new Vector2(hint.Lo.X, (hint.Lo.Y + hint.Hi.Y) / 2f - reach),
            Hi: new Vector2(hint.Hi.X, (hint.Lo.Y + hint.Hi.Y) / 2f + reach));
        Assert.False(Overlap(ink, pill), $"the hint with its air {ink} runs into the theme's pill {pill}");
        foreach (var part in new[] { "Player1", "Player2", "Player3", "Title", "Close", "Done" })
        {
            var box = BoxIn(panel.Child(part)!, panel);
            Assert.False(Overlap(hint, box), $"the hint {hint} runs under {part} {box}");
        }
    }

    /// <summary>
    /// The line over the contest's three picks (请选择三道参赛小吃) keeps air under its area's top and over the picks,
    /// also over the red mark of a chosen one (its letters all but touched the mark).
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void TheContestsPickLineClearsItsAreasTopAndThePicks(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var area = f.Game.Scene.Find("Canvas/ModuleArea/CookingContestView/Panel/SelectedArea")!;
        var intro = area.Child("Intro")!;
        var (box, zoom) = OnCanvas(intro);
        var em = intro.GetComponent<Text>()!.FontSize * zoom;
        var middle = (box.Lo.Y + box.Hi.Y) / 2f;
        var (letterTop, letterFoot) = (middle + 0.4f * em, middle - 0.4f * em);
        var top = OnCanvas(area).Box.Hi.Y;
        Assert.True(top - letterTop >= 0.25f * em, $"{top - letterTop:F1} between the line's letters and the area's top, em {em:F1}, zoom {zoom:F3}");
        for (var i = 0; i < 3; i++)
        {
            foreach (var part in new[] { $"SelectMeals/Meal{i}", $"SelectMeals/Meal{i}/SelectUI" })
            {
                var pick = OnCanvas(area.Find(part)!).Box;
                Assert.True(letterFoot - pick.Hi.Y >= 0.25f * em, $"{letterFoot - pick.Hi.Y:F1} between the line's letters and {part}, em {em:F1}, zoom {zoom:F3}");
                Assert.True(pick.Lo.Y >= OnCanvas(area).Box.Lo.Y - 0.5f, $"{part} reaches below the area");
            }
        }
    }

    /// <summary>A node's box on the canvas and the scale it is drawn at (a hidden part counted as shown).</summary>
    internal static ((Vector2 Lo, Vector2 Hi) Box, float Zoom) OnCanvas(Node node)
    {
        var chain = new List<Node>();
        for (var n = node; n != null; n = n.Parent)
            chain.Add(n);
        var centre = Vector2.Zero;
        var zoom = 1f;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            centre += new Vector2(chain[i].LocalPosition.X, chain[i].LocalPosition.Y) * zoom;
            var scale = chain[i].LocalScale.X;
            zoom *= chain[i].Zoom * (scale == 0f ? 1f : MathF.Abs(scale));
        }
        return ((centre - node.Size * zoom / 2f, centre + node.Size * zoom / 2f), zoom);
    }

    /// <summary>Buttons whose label is long for them, with the shapes they stand in.</summary>
    public static TheoryData<Shape, string> LongLabelledButtons() => ShapeCases.Each(
        // An unlocking slot's instant finish (10铲铲立即完成).
        "Canvas/ModuleArea/Sell/Meals/1/UnLocking/Finish",
        // A warehouse row's largest sale (卖100).
        "Canvas/ModuleArea/Warehouse/Panel/Scroll/Content/Row/SellOneHundred");

    /// <summary>
    /// A button's label keeps to its straight middle: its letters stay a quarter of the button's height clear of
    /// either end, where the rounded cap bends in.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongLabelledButtons))]
    public void AButtonsLabelKeepsClearOfItsRoundedEnds(Shape shape, string path)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.NewRun(1);
        f.Run.AddMaterial(7, 30);
        f.One<SnackStall.Economy.WarehouseMajor>().Refresh();
        f.Wait(0.1f);
        var button = f.Game.Scene.Find(path)!;
        var (box, zoom) = OnCanvas(button);
        var label = button.Child("Text")!.GetComponent<Text>()!;
        var ink = Readability.InkBox(label)!.Value;
        var cap = button.Size.Y * zoom / 4f;
        Assert.True(ink.Lo.X >= box.Lo.X + cap - 0.5f && ink.Hi.X <= box.Hi.X - cap + 0.5f,
            $"\"{label.Plain}\" at {label.FontSize} spans {ink.Lo.X:F0}..{ink.Hi.X:F0}, into the ends of its button "
            + $"{box.Lo.X:F0}..{box.Hi.X:F0} (a cap of {cap:F0})");
    }

    /// <summary>
    /// The meal picker's cards end in two lines, the figures over the materials: a quarter of an em of air between
    /// them and under the lower one to the card's border, and the materials (three for 煎饼果子) drawn at least nine
    /// tenths of the figures' size rather than shrunk to fit.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void APickerCardsFootLinesKeepApartAndOffItsBorder(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.NewRun(1);
        var sell = f.One<SnackStall.Stall.Sell>();
        sell.currentOrder = 0;
        sell.AddMeal();
        f.Wait(0.5f);
        var entries = f.Game.Scene.Find("Canvas/ModuleArea/Sell/SelectMeal/Panel/Content")!.Children.Where(c => c.ActiveSelf).ToList();
        Assert.NotEmpty(entries);
        foreach (var entry in entries)
        {
            var (box, zoom) = OnCanvas(entry);
            var border = entry.GetComponent<Image>()!.BorderWidth * zoom;
            var figures = entry.Child("Figures")!.GetComponent<Text>()!;
            var materials = entry.Child("Materials")!.GetComponent<Text>()!;
            var (upper, lower) = (Readability.InkBox(figures)!.Value, Readability.InkBox(materials)!.Value);
            var (big, small) = (Readability.DrawnSize(figures), Readability.DrawnSize(materials));
            var air = small / 4f;
            Assert.True(small >= 0.9f * big, $"\"{materials.Plain}\" is drawn at {small:F1}, under the figures' {big:F1}");
            Assert.True(upper.Lo.Y - lower.Hi.Y >= air, $"\"{materials.Plain}\" comes {upper.Lo.Y - lower.Hi.Y:F1} under the figures");
            Assert.True(lower.Lo.Y - (box.Lo.Y + border) >= air,
                $"\"{materials.Plain}\" comes {lower.Lo.Y - (box.Lo.Y + border):F1} over the card's border");
            Assert.True(lower.Lo.X >= box.Lo.X + border + air && lower.Hi.X <= box.Hi.X - border - air,
                $"\"{materials.Plain}\" ({lower.Lo.X:F0}..{lower.Hi.X:F0}) reaches the sides of its card ({box.Lo.X:F0}..{box.Hi.X:F0})");
        }
    }

    /// <summary>
    /// An achievement's row: its name keeps nearly half an em of the row over its letters, and the progress bar at
    /// its foot keeps some of the row under it, rather than both sitting on the row's border.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void AnAchievementsRowKeepsItsNameAndBarOffItsBorder(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var row = f.Game.Scene.Find("Canvas/AchievementView/Card/Panel/Content/1")!;
        var (box, zoom) = OnCanvas(row);
        var border = row.GetComponent<Image>()!.BorderWidth * zoom;
        var name = row.Child("Name")!.GetComponent<Text>()!;
        name.Value = "初出茅庐";
        var letters = Readability.InkBox(name)!.Value;
        var (bar, _) = OnCanvas(row.Child("ProgressBack")!);
        Assert.True(box.Hi.Y - border - letters.Hi.Y >= 0.45f * name.FontSize * zoom,
            $"the name's letters reach {letters.Hi.Y:F0}, {box.Hi.Y - border - letters.Hi.Y:F1} under the row's border");
        Assert.True(bar.Lo.Y - (box.Lo.Y + border) >= 12f * zoom, $"the bar comes {bar.Lo.Y - (box.Lo.Y + border):F1} over the row's border");
    }

    /// <summary>
    /// A switch's row in the settings: its name and the explanation under it (two lines for 离线挂机) keep at least
    /// an em of the explanation's size of the row over and under their letters, so neither sits on the row's edge.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait, "Music")]
    [InlineData(Shape.Portrait, "SoundEffect")]
    [InlineData(Shape.Portrait, "Guaji")]
    [InlineData(Shape.Wide, "Music")]
    [InlineData(Shape.Wide, "SoundEffect")]
    [InlineData(Shape.Wide, "Guaji")]
    public void ASettingsRowKeepsItsLinesOffItsEdges(Shape shape, string row)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var node = f.Game.Scene.Find("Canvas/SettingPanel/Panel/" + row)!;
        var (box, zoom) = OnCanvas(node);
        var (top, foot) = (box.Hi.Y, box.Lo.Y);
        var title = Readability.InkBox(node.Child("Title")!.GetComponent<Text>()!)!.Value;
        var hint = node.Child("Hint")!.GetComponent<Text>()!;
        var lines = Readability.InkBox(hint)!.Value;
        var em = hint.FontSize * zoom;
        Assert.True(top - title.Hi.Y >= em, $"{row}: the name's letters reach {title.Hi.Y}, {top - title.Hi.Y:F0} under the row's top at {top}");
        Assert.True(lines.Lo.Y - foot >= em, $"{row}: the explanation's letters reach down to {lines.Lo.Y}, {lines.Lo.Y - foot:F0} over the row's foot at {foot}");
    }

    /// <summary>How large a new day's number flashes (DayFlash), about its box's centre.</summary>
    private const float DayFlashScale = 1.25f;

    /// <summary>A new day flashes the day's number at 1.25 times its size about its centre; it stays on the screen.</summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void TheDaysFlashKeepsOnTheScreen(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var day = f.Game.Scene.Find("Canvas/TopBar/Day")!;
        var (lo, hi) = BoxIn(day, f.Game.Scene.Find("Canvas")!);
        var centre = (lo + hi) / 2f;
        var half = (hi - lo) / 2f * DayFlashScale;
        var edge = Game.CanvasSizeOf(shape).X / 2f;
        Assert.True(centre.X - half.X >= -edge && centre.X + half.X <= edge,
            $"the day's number flashes out to {centre.X - half.X}..{centre.X + half.X}, past the screen's side at {edge}");
        // The number's box ends before the weekday begins, so the longest number shrinks rather than runs under it.
        var week = BoxIn(f.Game.Scene.Find("Canvas/TopBar/Week")!, f.Game.Scene.Find("Canvas")!);
        Assert.True(hi.X <= week.Lo.X, $"the day's number ({lo.X}..{hi.X}) reaches under the weekday ({week.Lo.X}..{week.Hi.X})");
    }

    /// <summary>Neighbours on one card that must keep a little air between them: a parent and two of its parts.</summary>
    public static TheoryData<Shape, string, string, string> Neighbours() => ShapeCases.Each(
        // The gem pill's badge of a waiting reward and what the pill counts.
        ("Canvas/TopBar/Chanchan", "Badge", "Caption"),
        // A slot's 补货 between the black material board and 撤下.
        ("Canvas/ModuleArea/Sell/Meals/0", "Restock", "MaterialBack"),
        ("Canvas/ModuleArea/Sell/Meals/0", "Restock", "Remove"),
        // The price over 补货 and 撤下 (its letters sat on 补货's top).
        ("Canvas/ModuleArea/Sell/Meals/0", "Price", "Restock"),
        ("Canvas/ModuleArea/Sell/Meals/0", "Price", "Remove"),
        // An unlocking slot's bar and the instant-finish button beside it.
        ("Canvas/ModuleArea/Sell/Meals/1/UnLocking", "Back", "Finish"),
        // A stock's profit line between its figures, the trader's hunch and the buy buttons.
        ("Canvas/ModuleArea/TradeView/StockDetail/Panel", "StockProfit", "StockMinPrice"),
        ("Canvas/ModuleArea/TradeView/StockDetail/Panel", "StockProfit", "Prediction"),
        ("Canvas/ModuleArea/TradeView/StockDetail/Panel", "StockProfit", "BuyOne"),
        ("Canvas/ModuleArea/TradeView/StockDetail/Panel", "Prediction", "BuyOne"));

    /// <summary>The least gap, in canvas pixels of the tall layout, between neighbours a player reads apart.</summary>
    private const float Air = 4f;

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void NeighboursOnACardKeepAGapBetweenThem(Shape shape, string parent, string a, string b)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var card = f.Game.Scene.Find(parent)!;
        var boxA = BoxIn(card.Child(a)!, card);
        var boxB = BoxIn(card.Child(b)!, card);
        var grown = (Lo: boxA.Lo - new Vector2(Air), Hi: boxA.Hi + new Vector2(Air));
        Assert.False(Overlap(grown, boxB), $"{a} {boxA} comes within {Air} of {b} {boxB}");
    }

    /// <summary>
    /// A locked slot names the weekly rent under its unlock button: the line's letters (0.8 em high, as drawn at
    /// the size the shape gives them) keep a third of an em of the card under them.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void ALockedSlotsRentLineKeepsOffTheCardsFoot(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var card = f.Game.Scene.Find("Canvas/ModuleArea/Sell/Meals/1/Lock")!;
        var rent = card.Child("Rent")!;
        var size = rent.GetComponent<Text>()!.FontSize;
        var (lo, hi) = BoxIn(rent, card);
        var letters = (lo.Y + hi.Y) / 2f - 0.4f * size;
        var air = letters - -card.Size.Y / 2f;
        Assert.True(air >= size / 3f, $"the rent line's letters stand {air:F1} over the card's foot (size {size})");
        var button = BoxIn(card.Child("Unlock")!, card);
        Assert.True(button.Lo.Y >= (lo.Y + hi.Y) / 2f + 0.4f * size, "the rent line runs under the unlock button");
    }

    /// <summary>A locked character's 尚未解锁 stands beside its padlock as one mark, centred on the card.</summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void TheNotYetUnlockedMarkKeepsItsPadlockBesideItsWords(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var mark = f.Game.Scene.Find("Canvas/Menu/SelectPlayerView/PlayerDetail/Panel/Lock")!;
        var padlock = BoxIn(mark.Child("Padlock")!, mark);
        var text = mark.Child("Text")!.GetComponent<Text>()!;
        var box = BoxIn(text.Node, mark);
        var width = MathF.Min(Readability.EstimatedWidth(text.Plain, text.FontSize), box.Hi.X - box.Lo.X);
        var left = text.Align switch
        {
            TextAlign.Left => box.Lo.X,
            TextAlign.Right => box.Hi.X - width,
            _ => (box.Lo.X + box.Hi.X - width) / 2f,
        };
        var gap = left - padlock.Hi.X;
        Assert.True(gap is >= 4f and <= 30f, $"the words stand {gap:F0} from the padlock");
        Assert.True(MathF.Abs(padlock.Lo.X + left + width) <= 10f, $"the pair ({padlock.Lo.X} to {left + width}) is off the card's middle");
    }

    /// <summary>Every part of a warehouse row stands inside the row's card, the sell buttons at its right end too.</summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void AWarehouseRowKeepsItsPartsInside(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.NewRun(1);
        f.Run.AddMaterial(7, 30);
        f.One<SnackStall.Economy.WarehouseMajor>().Refresh();
        f.Wait(0.1f);
        var rows = f.Game.Scene.Find("Canvas/ModuleArea/Warehouse/Panel/Scroll/Content")!.Children.ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var half = row.Size / 2f;
            foreach (var part in row.Children)
            {
                var (lo, hi) = BoxIn(part, row);
                Assert.True(lo.X >= -half.X && hi.X <= half.X && lo.Y >= -half.Y && hi.Y <= half.Y,
                    $"{part.Name} ({lo} to {hi}) runs out of its row ({-half} to {half})");
            }
        }
    }

    /// <summary>Stocks of none to every material, each seen scrolled to the top, part way and to the end.</summary>
    public static TheoryData<Shape, int> StockSizes() => ShapeCases.Each(0, 1, 4, 5, 6, 7, 9, 12, 27);

    /// <summary>
    /// Every material in stock is either wholly in the strip's view or counted by the chip beside it; the chip
    /// shows only while something is out of view, and stands inside the header, clear of the strip, the portrait
    /// and the event icon.
    /// </summary>
    [Theory]
    [MemberData(nameof(StockSizes))]
    public void EveryStockMaterialIsInTheStripOrCountedBesideIt(Shape shape, int materials)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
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

    public static TheoryData<Shape, string> StallPictures() =>
        ShapeCases.Each("Canvas/Logo", "Canvas/Menu/Background/Logo", "Canvas/ResultPanel/Medal");

    /// <summary>
    /// Wherever the stall's picture stands (the intro, the menu, a run's result), its counter's cream plate
    /// carries the game's name, whole and readable on the plate as the picture is painted at that size: the
    /// result's plate stood blank, and the menu's name sat on the plate's top edge in the tall window.
    /// </summary>
    [Theory]
    [MemberData(nameof(StallPictures))]
    public void TheStallPictureCarriesItsNameOnItsPlate(Shape shape, string path)
    {
        Game game;
        if (path == "Canvas/Logo")
        {
            game = SnackStall.Frontend.GameSetup.Create(GameServices.Headless(new MemoryProfileStore(), assets: new MemoryAssets()));
            game.Advance(0.05f);
        }
        else
        {
            game = GameSceneFixture.Create().Game;
        }
        game.SetShape(shape);
        var picture = game.Scene.Find(path)!;
        // The plate as the painter draws it: the cream box on the counter, under the awning's cream stripes.
        var painted = SnackStall.Desktop.Sprites.SpritePainter.Paint("ui/logo")!;
        var pixels = painted.ToMipChain(1)[0];
        const uint cream = 0xFFE5F6FFu;
        var (x0, y0, x1, y1) = (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        for (var y = painted.Height * 7 / 10; y < painted.Height; y++)
        {
            for (var x = 0; x < painted.Width; x++)
            {
                if (pixels[y * painted.Width + x] != cream)
                    continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x + 1), Math.Max(y1, y + 1));
            }
        }
        Assert.True(x1 > x0, "no cream plate on the painted counter");
        Vector2 At(float x, float y) => new((x / painted.Width - 0.5f) * picture.Size.X, (0.5f - y / painted.Height) * picture.Size.Y);
        var (plateLo, plateHi) = (At(x0, y1), At(x1, y0));

        var sign = picture.Child("Sign")?.GetComponent<Text>();
        Assert.True(sign != null, $"{path}: the plate is blank");
        Assert.Equal("摆摊还债", sign.Value);
        var (lo, hi) = BoxIn(sign.Node, picture);
        var centre = (lo + hi) / 2f;
        var width = Readability.EstimatedWidth(sign.Plain, sign.FontSize);
        Assert.True(width <= sign.Node.Size.X, $"{path}: the name shrinks to fit its box ({width:F0} in {sign.Node.Size.X:F0})");
        var half = new Vector2(width / 2f, 0.4f * sign.FontSize);
        Assert.True(centre.X - half.X >= plateLo.X && centre.X + half.X <= plateHi.X && centre.Y - half.Y >= plateLo.Y && centre.Y + half.Y <= plateHi.Y,
            $"{path}: the name's letters {centre - half}..{centre + half} leave the plate {plateLo}..{plateHi}");
        var findings = Readability.Check(sign.Node, shape);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    /// <summary>A node's box on the canvas, through every scale and zoom above it.</summary>
    private static (Vector2 Lo, Vector2 Hi) CanvasBox(Node node) => ToastPlacement.CanvasBox(node);

    /// <summary>Runs to chart: how the money went day by day (a jump from nothing, a dip below zero, a run past the goal, a single day).</summary>
    public static TheoryData<bool, int, string> Charts()
    {
        var data = new TheoryData<bool, int, string>();
        foreach (var labels in new[] { true, false })
        {
            data.Add(labels, 105, "jump");
            data.Add(labels, 30, "dip");
            data.Add(labels, 60, "past");
            data.Add(labels, 1, "jump");
        }
        return data;
    }

    private static long Money(string run, int day) => run switch
    {
        "jump" => day < 3 ? 0 : 447_995,
        "dip" => day < 10 ? -40_000 + day * 1000 : day * 20_000,
        _ => day * 30_000,
    };

    /// <summary>
    /// The money line stays inside its chart's box, thickness and all, and off the names of the first and last day,
    /// on the statistics' chart (the names under the box) and on the result's small one (the names inside it).
    /// </summary>
    [Theory]
    [MemberData(nameof(Charts))]
    public void TheMoneyLineStaysInsideItsAxesAndOffTheDayNames(bool labels, int days, string run)
    {
        var history = new SnackStall.State.RunHistory();
        for (var d = 1; d <= days; d++)
            history.EndDay(d, Money(run, d), new Dictionary<int, int>(), keepEveryDay: true);
        var box = new Node("Chart") { Size = labels ? new Vector2(780, 520) : new Vector2(820, 260) };
        const float thickness = 6f;
        Layout.MoneyChart.Draw(box, history, 1_000_000, labels, thickness);
        var names = box.SelfAndDescendants().Where(n => n.Name is "FirstDay" or "LastDay").Select(n => BoxIn(n, box)).ToList();
        Assert.Equal(2, names.Count);
        var inside = (Lo: -box.Size / 2f, Hi: box.Size / 2f);
        var marks = box.SelfAndDescendants().Where(n => n.Name.StartsWith("Segment", StringComparison.Ordinal) || n.Name == "Dot").ToList();
        Assert.NotEmpty(marks);
        foreach (var mark in marks)
        {
            var (lo, hi) = BoxIn(mark, box);
            var centre = (lo + hi) / 2f;
            var angle = mark.Rotation * MathF.PI / 180f;
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * mark.Size.X / 2f;
            var across = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * mark.Size.Y / 2f;
            var corners = new[] { centre + along + across, centre + along - across, centre - along + across, centre - along - across };
            var ink = (Lo: corners.Aggregate(Vector2.Min), Hi: corners.Aggregate(Vector2.Max));
            Assert.True(ink.Lo.X >= inside.Lo.X && ink.Lo.Y >= inside.Lo.Y && ink.Hi.X <= inside.Hi.X && ink.Hi.Y <= inside.Hi.Y,
                $"{mark.Name} ({ink}) leaves the chart's box {inside}");
            // A slanted stroke's box is looser than its ink: judge the names against the stroke's ends as well.
            foreach (var name in names)
            {
                var thin = MathF.Abs(MathF.Sin(angle)) < 0.1f || MathF.Abs(MathF.Cos(angle)) < 0.1f;
                if (thin)
                    Assert.False(Overlap(ink, name), $"{mark.Name} ({ink}) runs over a day's name {name}");
                foreach (var end in new[] { centre + along, centre - along })
                    Assert.False(Overlap((end - new Vector2(thickness / 2f), end + new Vector2(thickness / 2f)), name), $"{mark.Name} ends on a day's name {name}");
            }
        }
    }

    /// <summary>
    /// On the result's small chart the summary band lies along the top: the plot keeps under it, so the axis' top
    /// line shows and the name on its chip is the line beside it, not the goal's or another one under the band; the
    /// name at the foot is its own line's as well.
    /// </summary>
    [Theory]
    [InlineData(4, "won")]
    [InlineData(30, "jump")]
    [InlineData(40, "dip")]
    public void ASmallChartNamesTheTopLineItShowsUnderItsBand(int days, string run)
    {
        var history = new SnackStall.State.RunHistory();
        for (var d = 1; d <= days; d++)
            history.EndDay(d, run == "won" ? d * 400_000L : Money(run, d), new Dictionary<int, int>(), keepEveryDay: true);
        const float band = 48f;
        var box = new Node("Chart") { Size = new Vector2(820, 260) };
        Layout.MoneyChart.Draw(box, history, 1_000_000, labels: false, thickness: 5f, band: band);
        var bandLow = box.Size.Y / 2f - band;
        var lines = box.SelfAndDescendants().Where(n => n.Parent?.Name == "Grid" && n.Name.StartsWith("Line", StringComparison.Ordinal))
            .Select(n => (Name: n.Name, Box: BoxIn(n, box))).ToList();
        var top = lines.MaxBy(l => l.Box.Hi.Y);
        Assert.True(top.Box.Hi.Y <= bandLow, $"the top line {top.Name} ({top.Box}) lies under the band from {bandLow}");
        var chip = box.SelfAndDescendants().Single(n => n.Name == "TopLabel");
        var label = BoxIn(chip, box);
        Assert.True(label.Hi.Y <= bandLow, $"the top's name ({label}) lies under the band from {bandLow}");
        var nearest = lines.MinBy(l => MathF.Abs((l.Box.Lo.Y + l.Box.Hi.Y) / 2f - (label.Lo.Y + label.Hi.Y) / 2f));
        Assert.Equal(top.Name, nearest.Name);
        // The bottom's name too is nearer its own line than the one above it.
        var bottom = lines.MinBy(l => l.Box.Lo.Y);
        var low = BoxIn(box.SelfAndDescendants().Single(n => n.Name == "BottomLabel"), box);
        var nearestLow = lines.MinBy(l => MathF.Abs((l.Box.Lo.Y + l.Box.Hi.Y) / 2f - (low.Lo.Y + low.Hi.Y) / 2f));
        Assert.Equal(bottom.Name, nearestLow.Name);
        // Without a legend to name them, the small chart draws no rent marks (which the bottom's name would hide).
        Assert.DoesNotContain(box.SelfAndDescendants(), n => n.Name.StartsWith("Monday", StringComparison.Ordinal));
    }

    /// <summary>Whether a node shows anything itself (a holder or a scroll's viewport shows only its parts).</summary>
    private static bool Draws(Node node) => node.GetComponent<Image>() != null || node.GetComponent<Text>() != null;

    /// <summary>
    /// In both shapes the toasts come down over the top bar, and the second stack lies over the tab bar (tall) or the
    /// top bar's other half (wide): resting in any lane of either or on the way into it, the longest toast the game
    /// shows covers nothing of any module view or of the stall (every part of one, open or not); nor does the longest
    /// achievement's, in the main stack, cover anything on the panels a run ends with.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait, "Canvas/ModuleArea")]
    [InlineData(Shape.Portrait, "Canvas/StatsPanel/Panel")]
    [InlineData(Shape.Portrait, "Canvas/ResultPanel")]
    [InlineData(Shape.Wide, "Canvas/ModuleArea")]
    [InlineData(Shape.Wide, "Canvas/StatsPanel/Panel")]
    [InlineData(Shape.Wide, "Canvas/ResultPanel")]
    public void ToastLanesLieClearOfTheModuleViewsAndTheRunEndPanels(Shape shape, string path)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        var modules = path == "Canvas/ModuleArea";
        var width = SnackStall.Widgets.Tips.WidthOf(modules ? ToastPlacement.Longest : "成就【美食评论家梅姐】达成");
        var lanes = tips.Sweeps(width).Concat(modules ? tips.Sweeps(width, second: true) : []).ToList();
        Assert.NotEmpty(lanes);
        var root = f.Game.Scene.Find(path)!;
        // The dim layers under a pop-up (a veil, the wheel's mask) hold nothing to read, and a run-end card's own
        // fill, like that of a pop-up's card in wide (which may rise into the top bar), is read through what stands on
        // it. The cards that rise into the top bar in wide hand the toasts a lane of their
        // own while they are open (judged below).
        var lending = Layout.FrameLayout.TallCards.Select(c => "Canvas/" + c).ToList();
        var parts = root.SelfAndDescendants().Skip(modules ? 0 : 1)
            .Where(n => n.Name is not ("Veil" or "Mask") && Draws(n) && !(shape == Shape.Wide && n.Parent?.Child("Veil") != null && n.Children.Count > 0)
                && !(shape == Shape.Wide && lending.Any(c => n.Path == c || n.Path.StartsWith(c + "/", StringComparison.Ordinal))));
        foreach (var part in parts)
        {
            var box = ShownBox(part);
            foreach (var lane in lanes)
                Assert.False(Overlap(box, lane), $"{part.Name} under {part.Parent?.Name} ({box}) stands in the toasts' way ({lane})");
        }
    }

    public static TheoryData<string> TallCards() => new(Layout.FrameLayout.TallCards.Where(c => c != "YSZC"));

    /// <summary>
    /// In wide, while a pop-up whose card rises into the top bar is open, the toasts keep to the bar's upper lane:
    /// on the way in and resting there, the longest toast the game shows covers nothing on the card.
    /// </summary>
    [Theory]
    [MemberData(nameof(TallCards))]
    public void InWideToastsOverACardInTheTopBarKeepToTheUpperLane(string path)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Game.SetShape(Shape.Wide);
        var card = f.Game.Scene.Find("Canvas/" + path)!;
        for (var n = card; n != null; n = n.Parent)
        {
            if (n.LocalScale.X == 0f)
                n.LocalScale = Vector3.One;
        }
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        var lanes = tips.Sweeps(SnackStall.Widgets.Tips.WidthOf(ToastPlacement.Longest)).ToList();
        var lane = Assert.Single(lanes);
        var parts = ToastPlacement.Content(card);
        Assert.NotEmpty(parts);
        foreach (var part in parts)
            Assert.False(Overlap(lane, CanvasBox(part)), $"{part.Path} {CanvasBox(part)} stands in the toasts' way ({lane})");
    }

    /// <summary>A node's box on the canvas as it is drawn once its view shows (a hidden view's scale 0 counted as 1).</summary>
    private static (Vector2 Lo, Vector2 Hi) ShownBox(Node node)
    {
        var m = Matrix3x2.Identity;
        for (var n = node; n != null; n = n.Parent)
        {
            var s = n.LocalScale;
            m *= Matrix3x2.CreateScale((s.X == 0f ? 1f : s.X) * n.Zoom, (s.Y == 0f ? 1f : s.Y) * n.Zoom)
                * Matrix3x2.CreateTranslation(n.LocalPosition.X, n.LocalPosition.Y);
        }
        var h = node.Size / 2f;
        var a = Vector2.Transform(-h, m);
        var b = Vector2.Transform(h, m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// In the tall shape the shop on the menu (no top bar there: its title and 返回 stand at the top) hands its toasts
    /// lanes in its free foot: at every moment they cover none of its parts, a fourth waits, and once the shop
    /// closes the toasts take the usual lanes again.
    /// </summary>
    [Fact]
    public void InTallToastsOverTheShopKeepToItsFoot()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Portrait);
        var menu = f.One<SnackStall.Frontend.Menu>();
        menu.EnterShopView();
        f.Game.Advance(0.1f);
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        var shop = f.Game.Scene.Find("Canvas/Menu/ShopView")!;
        var detail = shop.Child("Detail")!;
        var parts = shop.SelfAndDescendants().Skip(1).Except(detail.SelfAndDescendants()).Where(Draws).ToList();
        ToastsKeepClear(f, parts, ["铲铲不足", "购买成功", "获得20铲铲", "成就【提前还款】达成"], waiting: 1);
        shop.GetComponent<SnackStall.Profile.Shop>()!.Exit();
        f.Game.Advance(0.1f);
        tips.ShowTips("获得50铲铲");
        f.Game.Advance(1.05f);
        var last = Assert.Single(tips.StartPos!.Children, c => !c.IsDestroyed && c.ActiveInHierarchy);
        Assert.True(Vector3.Distance(tips.TargetPos!.Position, last.Position) < 0.01f, $"{last.Position} is not the lowest usual lane {tips.TargetPos.Position}");
    }

    /// <summary>
    /// Shows <paramref name="texts"/> at once and follows them until they are gone: every moment of their travel
    /// and rest they cover none of <paramref name="parts"/> and stay on the screen, the last
    /// <paramref name="waiting"/> of them first wait for a free lane, and every one of them shows.
    /// </summary>
    private static void ToastsKeepClear(GameSceneFixture f, List<Node> parts, string[] texts, int waiting)
    {
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        foreach (var text in texts)
            tips.ShowTips(text);
        Assert.Equal(waiting, tips.Waiting);
        var screen = f.Game.Shape == Shape.Wide ? new Vector2(Game.WideWidth, Game.WideHeight) / 2f : new Vector2(Game.CanvasWidth, Game.CanvasHeight) / 2f;
        var seen = new HashSet<string>();
        for (var t = 0f; t < 6f; t += 0.05f)
        {
            foreach (var (text, box) in ToastPlacement.Showing(tips))
            {
                if (box.Lo.Y >= -screen.Y && box.Hi.Y <= screen.Y)
                    seen.Add(text);
                Assert.True(box.Lo.X >= -screen.X && box.Hi.X <= screen.X, $"{text} at {t:F2} s ({box}) leaves the screen");
                foreach (var part in parts)
                    Assert.False(Overlap(box, CanvasBox(part)), $"{text} at {t:F2} s ({box}) covers {part.Path} {CanvasBox(part)}");
            }
            f.Game.Advance(0.05f);
        }
        Assert.Equal(texts.ToHashSet(), seen);
        Assert.Equal(0, tips.Waiting);
    }

    /// <summary>Every tab's view in each shape.</summary>
    public static TheoryData<Shape, string> TabsInEachShape() =>
        ShapeCases.Each("Sell", "Warehouse", "Market", "Create", "Square", "Collection", "BuffCard");

    /// <summary>
    /// With a tab's view open, four toasts shown at once (the longest the game shows among them) fill every lane and
    /// the rest wait; followed every 0.05 s until all have shown, none covers any part of the module views or the
    /// stall's slots, nor leaves the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(TabsInEachShape))]
    public void ToastsShownTogetherLieClearOfTheTabsViewAndTheSlots(Shape shape, string tab)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Game.SetShape(shape);
        f.Tap("Canvas/TabBar/" + tab + "Tab");
        f.Wait(1f);
        var parts = f.Game.Scene.Find("Canvas/ModuleArea")!.SelfAndDescendants().Where(n => Draws(n) && ShownNow(n)).ToList();
        Assert.Contains(parts, p => p.Path.StartsWith("Canvas/ModuleArea/Sell/Meals/", StringComparison.Ordinal) == (shape == Shape.Wide || tab == "Sell"));
        // Tall: three lanes, one toast waits; wide: two lanes, two wait.
        ToastsKeepClear(f, parts, ["资金不足", ToastPlacement.Longest, "仓库容量不足", ToastPlacement.Ten], waiting: shape == Shape.Wide ? 2 : 1);
    }

    private static bool ShownNow(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveSelf || n.LocalScale.X == 0f || n.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f })
                return false;
        }
        return true;
    }

    /// <summary>
    /// Toasts already showing when the achievement card opens (one resting, one on its way) move into the card's own
    /// strip and from then on cover none of its parts; when it closes, the one still showing goes back to the usual
    /// lanes.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void ToastsShowingWhenAPanelOpensMoveToItsLanesAndBack(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Game.SetShape(shape);
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        tips.ShowTips("资金不足");
        f.Wait(1.2f);
        tips.ShowTips(ToastPlacement.Ten);
        f.Wait(0.3f);
        var view = f.One<SnackStall.Profile.AchievementView>();
        view.EnterAchievementPanel();
        var card = f.Game.Scene.Find("Canvas/AchievementView/Card")!;
        var parts = card.Children.Where(c => c.Name != "ToastLanes" && c.ActiveInHierarchy).ToList();
        var strip = CanvasBox(card.Child("ToastLanes")!);
        for (var t = 0f; t < 0.6f; t += 0.05f)
        {
            f.Game.Advance(0.05f);
            var showing = ToastPlacement.Showing(tips);
            Assert.Equal(2, showing.Count);
            foreach (var (text, box) in showing)
            {
                foreach (var part in parts)
                    Assert.False(Overlap(box, CanvasBox(part)), $"{text} at {t:F2} s ({box}) covers {part.Name} {CanvasBox(part)}");
            }
        }
        Assert.All(ToastPlacement.Showing(tips), s => Assert.True(Overlap(s.Box, strip), $"{s.Text} ({s.Box}) rests outside the strip {strip}"));
        view.ExitAchievementPanel();
        f.Wait(0.5f);
        var back = ToastPlacement.Showing(tips).OrderBy(s => s.Box.Lo.Y).ToList();
        Assert.Equal(["资金不足", ToastPlacement.Ten], back.Select(s => s.Text));
        var lanes = tips.Sweeps(SnackStall.Widgets.Tips.WidthOf(ToastPlacement.Ten)).ToList();
        for (var i = 0; i < back.Count; i++)
            Assert.True(back[i].Box.Lo.Y >= lanes[i].Lo.Y - 0.01f && back[i].Box.Hi.Y <= lanes[i].Hi.Y + 0.01f, $"{back[i].Text} ({back[i].Box}) is not in the usual lane {lanes[i]}");
    }

    /// <summary>
    /// A toast raised in the character picker's detail card (how a locked character is unlocked) and still showing
    /// when the card closes moves to the page's own lane: once the card has gone, it covers nothing on the page (its
    /// title, its hint, the portraits).
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void AToastLeftWhenThePickersCardClosesKeepsOffThePage(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        f.Tap("Canvas/Menu/ButtonContent/Begin");
        f.Wait(0.3f);
        f.Tap("Canvas/Menu/SelectModePanel/Panel/Mode0");
        f.Tap("Canvas/Menu/SelectModePanel/Panel/ButtonContent0/New");
        f.Wait(0.3f);
        f.Tap("Canvas/Menu/SelectPlayerView/Scroll/Content/Player3");
        f.Wait(0.5f);
        f.Tap("Canvas/Menu/SelectPlayerView/PlayerDetail/Panel/Icon");
        f.Wait(0.3f);
        f.Tap("Canvas/Menu/SelectPlayerView/PlayerDetail/Panel/Close");
        f.Wait(0.45f);
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        var page = f.Game.Scene.Find("Canvas/Menu/SelectPlayerView")!;
        var seen = false;
        for (var t = 0f; t < 2f; t += 0.05f)
        {
            var content = ToastPlacement.Content(page);
            foreach (var (text, box) in ToastPlacement.Showing(tips))
            {
                seen = true;
                foreach (var part in ToastPlacement.Covered(box, content))
                    Assert.Fail($"{text} at {t:F2} s ({box}) covers {part}");
            }
            f.Game.Advance(0.05f);
        }
        Assert.True(seen, "the toast was gone before the card closed");
    }

    /// <summary>
    /// Turning the window with three toasts resting in the tall lanes moves them to the wide shape's lanes: the two
    /// that fit rest there at once, in order, and the third waits for one of them.
    /// </summary>
    [Fact]
    public void ToastsShowingWhenTheShapeChangesMoveToTheNewShapesLanes()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Game.SetShape(Shape.Portrait);
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        string[] texts = ["资金不足", "仓库容量不足", ToastPlacement.Ten];
        foreach (var text in texts)
            tips.ShowTips(text);
        f.Wait(1.05f);
        f.Game.SetShape(Shape.Wide);
        f.Wait(0.5f);
        var showing = ToastPlacement.Showing(tips).OrderBy(s => s.Box.Lo.Y).ToList();
        Assert.Equal(texts[..2], showing.Select(s => s.Text));
        Assert.Equal(1, tips.Waiting);
        var bar = (Lo: new Vector2(-Game.WideWidth / 2f, Game.WideHeight / 2f - Layout.WideLayout.TopBarHeight), Hi: new Vector2(Game.WideWidth, Game.WideHeight) / 2f);
        foreach (var (text, box) in showing)
            Assert.True(box.Lo.Y >= bar.Lo.Y - 0.01f && box.Hi.Y <= bar.Hi.Y + 0.01f && box.Lo.X >= bar.Lo.X && box.Hi.X <= bar.Hi.X, $"{text} ({box}) rests outside the top bar {bar}");
        f.Wait(1.5f);
        Assert.Contains(ToastPlacement.Showing(tips), s => s.Text == texts[2]);
    }

    /// <summary>
    /// In wide, a stock's detail card stands at the top of the exchange's column, just under the top bar: the
    /// toasts of a trade come down over the bar and cover nothing of the card, and a third waits.
    /// </summary>
    [Fact]
    public void InWideToastsOfATradeLieClearOfTheStocksDetail()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Game.SetShape(Shape.Wide);
        var trade = f.One<SnackStall.Square.Trade>();
        trade.Node.LocalScale = Vector3.One;
        trade.StockDetail!.LocalScale = Vector3.One;
        f.Game.Advance(0.1f);
        var card = trade.StockDetail.Child("Panel")!;
        var parts = card.SelfAndDescendants().Where(n => Draws(n) && n.ActiveInHierarchy).ToList();
        ToastsKeepClear(f, parts, ["资金不足", "持有量不足", "成就【提前还款】达成"], waiting: 1);
    }

    /// <summary>
    /// With the achievement card open, the toasts of claims slide into the card's own strip and rest there: at
    /// every moment of their travel they cover none of the card's parts (the list, the balance, the progress, the
    /// rewarded-ad control, the close button), a third waits for a free lane, and once the card closes toasts take
    /// the usual lanes again.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void ToastsOverTheAchievementCardKeepToItsOwnStrip(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Game.SetShape(shape);
        var view = f.One<SnackStall.Profile.AchievementView>();
        view.EnterAchievementPanel();
        f.Game.Advance(0.1f);
        var tips = SnackStall.Widgets.Tips.Find(f.Game)!;
        var card = f.Game.Scene.Find("Canvas/AchievementView/Card")!;
        var parts = card.Children.Where(c => c.Name != "ToastLanes" && c.ActiveInHierarchy).ToList();
        Assert.Contains(parts, p => p.Name == "Panel");
        string[] texts = ["获得30铲铲", "获得20铲铲", "成就【提前还款】达成"];
        foreach (var text in texts)
            tips.ShowTips(text);
        Assert.Equal(1, tips.Waiting);
        var half = new Vector2(0f, SnackStall.Widgets.Tips.BandHeight / 2f + 5f);
        var screen = shape == Shape.Wide ? new Vector2(Game.WideWidth, Game.WideHeight) / 2f : new Vector2(Game.CanvasWidth, Game.CanvasHeight) / 2f;
        var seen = new HashSet<string>();
        for (var t = 0f; t < 4.5f; t += 0.05f)
        {
            foreach (var toast in f.Game.Scene.Find("Canvas/Tips/StartPos")!.Children.Where(c => !c.IsDestroyed && c.ActiveInHierarchy))
            {
                var band = toast.Child("Band")!;
                var centre = new Vector2(toast.Position.X, toast.Position.Y);
                var box = (Lo: centre - new Vector2(band.Size.X / 2f, half.Y), Hi: centre + new Vector2(band.Size.X / 2f, half.Y));
                var text = toast.Child("Message")!.GetComponent<Text>()!.Value;
                seen.Add(text);
                Assert.True(box.Lo.X >= -screen.X && box.Hi.X <= screen.X && box.Lo.Y >= -screen.Y && box.Hi.Y <= screen.Y,
                    $"{text} at {t:F2} s ({box}) leaves the screen");
                foreach (var part in parts)
                    Assert.False(Overlap(box, CanvasBox(part)), $"{text} at {t:F2} s ({box}) covers {part.Name} {CanvasBox(part)}");
            }
            f.Game.Advance(0.05f);
        }
        Assert.Equal(texts.ToHashSet(), seen);
        Assert.Equal(0, tips.Waiting);
        view.ExitAchievementPanel();
        f.Game.Advance(0.1f);
        tips.ShowTips("获得50铲铲");
        f.Game.Advance(1.05f);
        var last = Assert.Single(f.Game.Scene.Find("Canvas/Tips/StartPos")!.Children, c => !c.IsDestroyed && c.ActiveInHierarchy);
        Assert.True(Vector3.Distance(tips.TargetPos!.Position, last.Position) < 0.01f, $"{last.Position} is not the lowest usual lane {tips.TargetPos.Position}");
    }
}
