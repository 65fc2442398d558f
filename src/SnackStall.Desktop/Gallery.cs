/*
 * Builds one static scene out of nodes and components; after that only the Spinner and Pulse
 * components and the button handlers change it. Build creates the root and calls one method per
 * section, and these place their nodes through Add, Label and Panel. Coordinates are in a 1080 by
 * 1920 space with the origin in the middle and y pointing up, and each child is placed relative to
 * its parent's centre. The layout is hand-placed, so moving or resizing one section means checking
 * its neighbours.
 */
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Desktop;

/// <summary>
/// A test card for the renderer (<c>--gallery</c>): panels with borders and shadows, gradients, every
/// procedural sprite with its glyph, coloured and wrapping Chinese text, text that shrinks to fit, a
/// clipped scroll view, spinning images and texts, all three fill kinds, faded and hidden subtrees.
/// </summary>
public static class Gallery
{
    public static Scene Build(Game game)
    {
        var scene = new Scene("Gallery", game);
        var root = scene.Root;

        // Covers the whole canvas and is added before the sections, which lie on top of it.
        var bg = Add(root, "Background", 0, 0, 1080, 1920);
        bg.AddComponent(new Image { Color = Theme.NightTop, GradientBottom = Theme.NightBottom });

        TopBar(root);
        SpriteRows(root);
        TextPanel(root);
        Buttons(root, game);
        Fills(root);
        ScrollList(root);
        Wheel(root);
        // Comes last on purpose: its full-size nodes would cover every section above if the
        // renderer drew them by mistake.
        HiddenThings(root);
        return scene;
    }

    /// <summary>
    /// The position is the node's centre relative to its parent's centre, so a child at 0, 0 with
    /// the parent's size covers it exactly, as the bars in Fills do.
    /// </summary>
    private static Node Add(Node parent, string name, float x, float y, float w, float h)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(w, h);
        return node;
    }

    /// <summary>
    /// Returns the Text rather than its node, so callers can adjust it later, as TextPanel does
    /// with the vertical alignment and Buttons with the tap count.
    /// </summary>
    private static Text Label(Node parent, string name, string value, float x, float y, float w, float h, int size, Rgba colour,
        TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var node = Add(parent, name, x, y, w, h);
        return node.AddComponent(new Text { Value = value, FontSize = size, Color = colour, Align = align, Wrap = wrap });
    }

    /// <summary>
    /// Gives back the node so that content can be added inside it, with coordinates counted from
    /// the panel's centre.
    /// </summary>
    private static Node Panel(Node parent, string name, float x, float y, float w, float h)
    {
        var node = Add(parent, name, x, y, w, h);
        node.AddComponent(new Image
        {
            Color = Theme.Panel,
            CornerRadius = Theme.PanelRadius,
            BorderColor = Theme.PanelBorder,
            BorderWidth = Theme.PanelBorderWidth,
            Shadow = true,
        });
        return node;
    }

    private static void TopBar(Node root)
    {
        // Centred at 850 and 220 high, the bar reaches from 740 to 960, the top edge of the
        // canvas.
        var bar = Add(root, "TopBar", 0, 850, 1080, 220);
        bar.AddComponent(new Image { Color = Rgba.Hex("#4A3046"), GradientBottom = Rgba.Hex("#2B1E2F"), Shadow = true });
        Label(bar, "Title", "摆摊还债 · 渲染样张", -60, 50, 800, 80, Theme.Heading, Rgba.White, TextAlign.Left);
        var logo = Add(bar, "Logo", 440, 40, 150, 150);
        logo.AddComponent(new Image { Sprite = "ui/logo" });

        var pills = new (string Icon, string Value, Rgba Colour)[]
        {
            ("ui/coin", "1,234,567元", Theme.Money), ("ui/cookpoint", "88", Theme.CookPoints), ("ui/chanchan", "30", Theme.Chanchan),
        };
        for (var i = 0; i < pills.Length; i++)
        {
            // Centres lie 290 apart (-380, -90, 200) and a pill is 260 wide, which leaves gaps of
            // 30. The corner radius of 32 is half the height, so the ends are round.
            var pill = Add(bar, "Pill" + i, -380 + i * 290, -45, 260, 64);
            pill.AddComponent(new Image { Color = new Rgba(0, 0, 0, 90), CornerRadius = 32 });
            var icon = Add(pill, "Icon", -100, 0, 56, 56);
            icon.AddComponent(new Image { Sprite = pills[i].Icon });
            Label(pill, "Value", pills[i].Value, 25, 0, 180, 56, Theme.Label, pills[i].Colour);
        }
    }

    private static void SpriteRows(Node root)
    {
        var meals = new[] { ("1", "炒"), ("2", "面"), ("3", "鸡"), ("17", "烤"), ("45", "甜"), ("lock", "?") };
        for (var i = 0; i < meals.Length; i++)
        {
            var tile = Add(root, "Meal" + i, -450 + i * 150, 640, 130, 130);
            tile.AddComponent(new Image { Sprite = "Sprites/meal/" + meals[i].Item1, Glyph = meals[i].Item2 });
        }
        // Takes the seventh place of the row above: -450 + 6 * 150 = 450.
        var dark = Add(root, "DarkMeal", 450, 640, 130, 130);
        dark.AddComponent(new Image { Sprite = "Sprites/meal/dark/99", Glyph = "黑" });

        var row = new (string Path, string Glyph)[]
        {
            ("Sprites/material/1", "米"), ("Sprites/material/2", "肉"), ("Sprites/material/3", "菜"), ("Sprites/material/4", "蛋"),
            ("Sprites/player/1", "张"), ("Sprites/player/7", "李"),
        };
        for (var i = 0; i < row.Length; i++)
        {
            var tile = Add(root, "Row2_" + i, -450 + i * 150, 490, 110, 110);
            tile.AddComponent(new Image { Sprite = row[i].Path, Glyph = row[i].Glyph });
        }
        // Finds the last tile of the loop by its name, so shortening or renaming that row breaks
        // this lookup with a null reference. A radius of 55 on a 110 tile makes the border a full
        // circle.
        var ringed = (Node)root.Find("Row2_5")!;
        var ringImage = ringed.GetComponent<Image>()!;
        ringImage.BorderColor = Theme.Secondary;
        ringImage.BorderWidth = 8;
        ringImage.CornerRadius = 55;
        var card = Add(root, "Card", 450, 480, 100, 140);
        card.AddComponent(new Image { Sprite = "Sprites/card/2", Glyph = "金" });

        var icons = new[]
        {
            "ui/star", "ui/lock", "ui/plus", "ui/arrow-up", "ui/arrow-down", "ui/arrow-left", "ui/arrow-right",
            "ui/coin", "ui/chanchan", "ui/cookpoint", "ui/circle", "ui/lightbulb", "ui/steam", "ui/unknown-path",
        };
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = Add(root, "Icon" + i, -470 + (i % 7) * 156, 370 - (i / 7) * 90, 72, 72);
            // The arrows sit at indices 3 to 6, so the parity test gives up and left the failure
            // colour, down and right the success colour. Icons without a case get white.
            var tint = icons[i] switch
            {
                "ui/star" => Theme.Star,
                "ui/lock" => Theme.TextSecondary,
                "ui/plus" => Theme.Secondary,
                "ui/circle" => Theme.Primary,
                _ when icons[i].StartsWith("ui/arrow", StringComparison.Ordinal) => i % 2 == 0 ? Theme.Success : Theme.Failure,
                _ => Rgba.White,
            };
            icon.AddComponent(new Image { Sprite = icons[i], Color = tint });
        }
    }

    private static void TextPanel(Node root)
    {
        var panel = Panel(root, "TextPanel", -250, 95, 540, 300);
        // The colour tags are part of the string and sit between Chinese, digits and Latin words,
        // so one label exercises markup, wrapping and mixed scripts together.
        var body = Label(panel, "Body",
            "今天卖出<color=#36850A>32份</color>炒饭，赚了<color=#F2B134>1,280元</color>。城管<color=#FF0000>明天</color>会来巡查，记得早点收摊！Level 3 upgrade ready.",
            0, 30, 480, 200, Theme.Label, Theme.TextOnPanel, TextAlign.Left, wrap: true);
        // Wrapped lines start at the top of the 200-high box, whatever their number.
        body.VAlign = TextVAlign.Top;
        // Wrapping is off, so 26 full-width characters must share 480 units on one line, about 18
        // each.
        Label(panel, "Shrunk", "这一行字太长了，放不下的时候会自动缩小字号以适应宽度", 0, -105, 480, 50, Theme.Body, Theme.TextSecondary);

        var chip = Add(panel, "Chip", 160, -45, 150, 50);
        chip.AddComponent(new Image { Color = new Rgba(232, 85, 61, 60), CornerRadius = 25, BorderColor = Theme.Primary, BorderWidth = 4 });
        Label(chip, "Text", "限时", 0, 0, 130, 44, Theme.Small, Theme.Primary);

        // The group node has no image of its own; its alpha is there to act on the panel, caption
        // and star below it. The caption's 55% is typed by hand and must follow the value.
        var group = Add(root, "Faded", 290, 95, 440, 300);
        group.AddComponent(new CanvasGroup { Alpha = 0.55f });
        var inner = Panel(group, "Panel", 0, 0, 440, 300);
        Label(inner, "Caption", "半透明面板 55%", 0, 60, 400, 60, Theme.Body, Theme.TextOnPanel);
        var star = Add(inner, "Star", 0, -50, 110, 110);
        star.AddComponent(new Image { Sprite = "ui/star", Color = Theme.Star });
    }

    private static void Buttons(Node root, Game game)
    {
        var specs = new (string Label, Rgba Fill, Rgba Text)[]
        {
            ("花费500元解锁", Theme.Primary, Rgba.White), ("升级", Theme.Secondary, Theme.SecondaryLabel), ("已售罄", Theme.Disabled, Rgba.White),
        };
        for (var i = 0; i < specs.Length; i++)
        {
            var node = Add(root, "Button" + i, -330 + i * 330, -120, 300, 100);
            node.AddComponent(new Image { Color = specs[i].Fill, CornerRadius = 50, Shadow = true });
            // The third button is the one that can't be pressed; its fill in the specs is the
            // matching disabled colour.
            var button = node.AddComponent(new Button { Interactable = i < 2 });
            var label = Label(node, "Label", specs[i].Label, 0, 0, 260, 80, Theme.Body, specs[i].Text);
            // The plain caption is kept apart from the label, so each tap replaces the count
            // instead of appending another: 升级 ×2, not 升级 ×1 ×2.
            var caption = specs[i].Label;
            // Declared inside the loop, so each handler captures its own counter. The handler must
            // not use i itself: a for loop shares it between closures, and it would be 3 by the
            // time of a tap.
            var taps = 0;
            // The second button stands for a rewarded video: its count rises once the ad has paid.
            var viaAd = i == 1;
            button.OnClick(() =>
            {
                if (viaAd)
                    game.Services.Ads.Show(() => label.Value = $"{caption} ×{++taps}");
                else
                    label.Value = $"{caption} ×{++taps}";
            });
        }
    }

    private static void Fills(Node root)
    {
        // The track has the bar's size and stays fully drawn, so the unfilled part of the bar
        // shows it. Column and dial are built the same way.
        var track = Add(root, "Track", -230, -245, 560, 36);
        track.AddComponent(new Image { Color = new Rgba(0, 0, 0, 110), CornerRadius = 18 });
        var bar = Add(track, "Bar", 0, 0, 560, 36);
        // Sets no FillMethod and so shows the image's default one, while the other three name
        // theirs.
        var barImage = bar.AddComponent(new Image { Color = Theme.CookPoints, GradientBottom = Rgba.Hex("#5E9A2A"), CornerRadius = 18 });
        bar.AddComponent(new Pulse { Target = barImage, Speed = 0.25f });
        Label(root, "TrackLabel", "进度条 · 水平", -230, -195, 560, 44, Theme.Small, Rgba.White);

        var column = Add(root, "Column", 130, -245, 50, 140);
        column.AddComponent(new Image { Color = new Rgba(0, 0, 0, 110), CornerRadius = 10 });
        var level = Add(column, "Level", 0, 0, 50, 140);
        var levelImage = level.AddComponent(new Image { Color = Theme.Chanchan, FillMethod = FillMethod.Vertical, CornerRadius = 10 });
        level.AddComponent(new Pulse { Target = levelImage, Speed = 0.4f });

        var dial = Add(root, "Dial", 260, -245, 130, 130);
        dial.AddComponent(new Image { Sprite = "ui/circle", Color = new Rgba(0, 0, 0, 110) });
        var sweep = Add(dial, "Sweep", 0, 0, 130, 130);
        var sweepImage = sweep.AddComponent(new Image { Sprite = "ui/circle", Color = Theme.Primary, FillMethod = FillMethod.Radial });
        // The speeds are sweeps per second and differ on purpose between the shapes: 0.25 takes 4
        // seconds, 0.4 takes 2.5 and 0.2 takes 5.
        sweep.AddComponent(new Pulse { Target = sweepImage, Speed = 0.3f });
        Label(dial, "Caption", "倒计时", 0, 0, 110, 50, Theme.Small, Rgba.White);

        var square = Add(root, "Square", 420, -245, 120, 120);
        // The only fill here that starts from the far end, and it cuts a sprite with a glyph
        // rather than a plain shape.
        var squareImage = square.AddComponent(new Image
        {
            Sprite = "Sprites/meal/5",
            Glyph = "饼",
            FillMethod = FillMethod.Horizontal,
            FillFromEnd = true,
        });
        square.AddComponent(new Pulse { Target = squareImage, Speed = 0.2f });
    }

    private static void ScrollList(Node root)
    {
        var frame = Panel(root, "ListFrame", -250, -600, 540, 560);
        var view = Add(frame, "List", 0, 0, 500, 520);
        // With a height of zero the content's centre is also its top edge, so rows hang down from
        // it at negative y. The real length is given to the scroll view at the end.
        var content = Add(view, "Content", 0, 0, 500, 0);
        var scroll = view.AddComponent(new ScrollView { Content = content });
        const float rowHeight = 110f;
        var names = new[] { "炒饭", "拉面", "炸鸡", "烤串", "糖葫芦", "煎饼", "凉皮", "臭豆腐", "麻辣烫", "肉夹馍", "生煎", "馄饨", "奶茶", "烤冷面", "章鱼烧" };
        for (var i = 0; i < names.Length; i++)
        {
            // Row 0 is centred at -55 and row 1 at -165. Being 12 lower than the row spacing
            // leaves a gap between rows.
            var row = Add(content, "Row" + i, 0, -(i + 0.5f) * rowHeight, 480, rowHeight - 12);
            row.AddComponent(new Image { Color = i % 2 == 0 ? Rgba.Hex("#FBE9CF") : Rgba.Hex("#F6DDBB"), CornerRadius = 18 });
            row.AddComponent(new Button());
            var icon = Add(row, "Icon", -180, 0, 80, 80);
            // The first character of the name serves as the glyph, so a name must not be empty.
            icon.AddComponent(new Image { Sprite = "Sprites/meal/" + (i + 1), Glyph = names[i][..1] });
            Label(row, "Name", names[i], -10, 14, 200, 50, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
            Label(row, "Price", $"<color=#36850A>{(i + 2) * 3}元</color> · 库存 {i * 7}", 30, -26, 280, 40, Theme.Small, Theme.TextSecondary, TextAlign.Left);
            Label(row, "Count", $"×{i + 1}", 190, 0, 80, 50, Theme.Label, Theme.Primary, TextAlign.Right);
        }
        // Fifteen rows make 1650 units in a view 520 high. Starting at 165 puts the view's top
        // edge through the middle of row 1, which shows at once whether clipping works.
        scroll.ContentLength = names.Length * rowHeight;
        scroll.ScrollTo(rowHeight * 1.5f);
    }

    private static void Wheel(Node root)
    {
        var holder = Add(root, "WheelHolder", 290, -600, 420, 420);
        var wheel = Add(holder, "Wheel", 0, 0, 400, 400);
        wheel.AddComponent(new Image { Sprite = "ui/circle", Color = Theme.Secondary, Shadow = true });
        // The spinner sits on the wheel, so spokes, prizes and hub turn with it. At -40 degrees
        // per second, clockwise here, a full turn takes 9 seconds.
        wheel.AddComponent(new Spinner { DegreesPerSecond = -40f });
        var prizes = new[] { "100元", "谢谢", "翻倍", "铲铲", "200元", "再转", "食材", "大奖" };
        for (var i = 0; i < prizes.Length; i++)
        {
            // Angles run clockwise from the top, hence sine for x and cosine for y: spoke 2 is at
            // 90 degrees and lands at (100, 0), to the right. Eight prizes share 360 degrees, so
            // changing their number means changing the 45 and the 22.5.
            var angle = i * 45f;
            var rad = angle * MathF.PI / 180f;
            var spoke = Add(wheel, "Spoke" + i, 100 * MathF.Sin(rad), 100 * MathF.Cos(rad), 180, 8);
            // An unturned spoke lies flat, so the top one needs 90 degrees and the one on the
            // right none. At 180 long and centred 100 out, it runs from 10 to 190 of the wheel's
            // radius of 200.
            spoke.Rotation = 90f - angle;
            spoke.AddComponent(new Image { Color = new Rgba(255, 255, 255, 160), CornerRadius = 4 });
            // Half a sector further on, so the prize stands between two spokes. Turning the label
            // by the negative angle points its top outwards.
            var labelAngle = angle + 22.5f;
            var lrad = labelAngle * MathF.PI / 180f;
            var label = Add(wheel, "Prize" + i, 135 * MathF.Sin(lrad), 135 * MathF.Cos(lrad), 120, 44);
            label.Rotation = -labelAngle;
            label.AddComponent(new Text { Value = prizes[i], FontSize = Theme.Small, Color = Theme.SecondaryLabel });
        }
        var hub = Add(wheel, "Hub", 0, 0, 90, 90);
        hub.AddComponent(new Image { Sprite = "ui/coin" });
        // Belongs to the holder, not the wheel, so it stays still at the top rim while the wheel
        // turns beneath.
        var pointer = Add(holder, "Pointer", 0, 210, 60, 60);
        pointer.AddComponent(new Image { Sprite = "ui/arrow-down", Color = Theme.Primary });
    }

    private static void HiddenThings(Node root)
    {
        var inactive = Add(root, "Inactive", 0, 0, 1080, 1920);
        inactive.AddComponent(new Image { Color = Theme.Failure });
        // The whole-canvas image must vanish because its node is inactive; the next one stays
        // active and must vanish because its width is scaled to zero.
        inactive.SetActive(false);
        var zero = Add(root, "ZeroScale", 0, 0, 1080, 1920);
        zero.LocalScale = new Vector3(0, 1, 1);
        zero.AddComponent(new Image { Color = Theme.Failure });
        Label(root, "Footer", "Esc 返回 · F11 全屏 · F12 截图 · 滚轮/拖动滚动列表", 0, -920, 1000, 50, Theme.Small, Theme.TextSecondary);
    }

    /// <summary>Turns its node at a steady speed.</summary>
    private sealed class Spinner : Component
    {
        public float DegreesPerSecond { get; set; }
        public override void Update(float dt) => Node.Rotation += DegreesPerSecond * dt;
    }

    /// <summary>Sweeps an image's fill amount from empty to full and round again.</summary>
    private sealed class Pulse : Component
    {
        private float _t;
        public Image? Target { get; set; }
        public float Speed { get; set; } = 0.25f;

        public override void Update(float dt)
        {
            // The remainder keeps the phase from 0 up to but not including 1, and carries over
            // what a long frame overshoots.
            _t = (_t + dt * Speed) % 1f;
            if (Target != null)
                Target.FillAmount = 0.15f + 0.85f * _t;
        }
    }
}
