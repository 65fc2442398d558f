/*
 * Builds the tab bar, puts a ModuleViewManager on it and hands that manager the nodes and
 * components it works with. A loop over the Tabs table gives each tab a hidden selection marker,
 * an icon, a label and a button bound to the enter method at the same index. The views are then
 * looked up by name in the module area and the canvas, so the screens must be built before Build
 * runs. A tab after the first whose view is not found gets a placeholder card. Badge adds a mark
 * that follows a condition.
 */
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The bottom tab bar and the module views it switches; views not built yet get a plain placeholder.</summary>
public static class TabBarLayout
{
    /// <summary>
    /// The row order is shared by index with the enter actions and the markers in Build, so a tab
    /// added or moved here must move there too. View is also a node name: it finds the module
    /// area's child, and with "Tab" appended it names the tab that the badges look up.
    /// </summary>
    private static readonly (string View, string Label, string Glyph, Rgba Tint)[] Tabs =
    [
        ("Sell", "摆摊", "摊", Rgba.Hex("#E8553D")),
        ("Warehouse", "仓库", "仓", Rgba.Hex("#8D6E63")),
        ("Market", "市场", "市", Rgba.Hex("#43A047")),
        ("Create", "研发", "研", Rgba.Hex("#7E57C2")),
        ("Square", "广场", "场", Rgba.Hex("#F2B134")),
        ("Collection", "图鉴", "鉴", Rgba.Hex("#29B6F6")),
        ("BuffCard", "道具", "卡", Rgba.Hex("#EC407A")),
    ];

    public static ModuleViewManager Build(Node canvas, Node moduleArea, Sell sell)
    {
        var bar = Ui.Node(canvas, "TabBar", 0, -Game.CanvasHeight / 2f + FrameLayout.TabBarHeight / 2f, Game.CanvasWidth, FrameLayout.TabBarHeight);
        bar.AddComponent(new Image { Color = Rgba.Hex("#34233A"), GradientBottom = Rgba.Hex("#241826"), RaycastTarget = true });
        // Wide: a strip of two columns at the right edge, beside the module column.
        bar.PlaceWide(WideLayout.TabStripX, WideLayout.AreaY, WideLayout.TabStripWidth, WideLayout.AreaHeight);
        var manager = bar.AddComponent(new ModuleViewManager { Sell = sell, SellView = sell.Node });
        manager.MealSelectPanel = sell.SelectMeal;
        manager.MealDetailPanel = canvas.Find("MealDetail/Card");

        // Same order as Tabs: entry i becomes the click action of tab i, so a swap here would open
        // the wrong view without any error.
        Action[] enter =
        [
            manager.EnterSell, manager.EnterWarehouse, manager.EnterMarket, manager.EnterCreate,
            manager.EnterSquare, manager.EnterCollection, manager.EnterBuffCard,
        ];
        var width = Game.CanvasWidth / Tabs.Length;
        var markers = new Node[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (viewName, label, glyph, tint) = Tabs[i];
            // Centre of the i-th of equal slots counted from the left edge: tab 0 stands half a
            // slot in, and tab 3 of seven about at the middle.
            var x = -Game.CanvasWidth / 2f + width * (i + 0.5f);
            var tab = Ui.Node(bar, viewName + "Tab", x, 0, width - 8, FrameLayout.TabBarHeight - 16);
            // The remainder picks the column and the integer quotient the row: tabs 0 and 1 share
            // y 285, tabs 2 and 3 y 95, and tab 6 stands alone in the left column at -285.
            tab.PlaceWide(WideLayout.TabColumnX + WideLayout.TabColumnStep * ((i % 2) - 0.5f), 285 - 190 * (i / 2));
            var marker = Ui.Node(tab, "Selected", 0, 6, width - 12, FrameLayout.TabBarHeight - 20);
            marker.AddComponent(new Image { Color = Rgba.Hex("#6A4A6E"), CornerRadius = 26, BorderColor = Theme.Money, BorderWidth = 4 });
            marker.SetActive(false);
            markers[i] = marker;
            var icon = Ui.Node(tab, "Icon", 0, 22, 96, 96);
            icon.AddComponent(new Image { Color = tint, CornerRadius = 24, Glyph = glyph });
            Ui.Label(tab, "Label", label, 0, -58, width - 10, 50, Theme.Small, Theme.Panel);
            tab.AddComponent(new Button()).OnClick(enter[i]);
            // Tab 0 is left out because its view is sell.Node, already given to the manager above.
            // The others need a child of this name before the lookups below.
            if (i > 0 && moduleArea.Child(viewName) == null)
                Placeholder(moduleArea, viewName, label);
        }
        manager.SellSelected = markers[0];
        manager.WarehouseSelected = markers[1];
        manager.MarketSelected = markers[2];
        manager.CreateSelected = markers[3];
        manager.SquareSelected = markers[4];
        manager.CollectionSelected = markers[5];
        manager.BuffCardSelected = markers[6];
        // These lookups come after the loop so that they also find placeholders. A placeholder
        // carries no module component, so the component fields next to it stay null.
        manager.WarehouseView = moduleArea.Child("Warehouse");
        manager.MarketView = moduleArea.Child("Market");
        manager.CreateView = moduleArea.Child("Create");
        manager.Create = manager.CreateView?.GetComponent<Research.Create>();
        if (manager.Create is { } lab)
            Badge(bar.Child("CreateTab")!, () => lab.state == Research.Create.Ready);
        // A slot standing idle for lack of materials marks the stall from every tab.
        Badge(bar.Child("SellTab")!, () => sell.Slots.Exists(s => s.Idle && s.Node.ActiveInHierarchy));
        // An inspector on a slot makes it pulse: the seizure will not wait for the player to look.
        bar.Child("SellTab")!.GetComponent<TabBadge>()!.Urgent = () => sell.Slots.Exists(s => s.InspectorHere);
        manager.WarehouseMajor = manager.WarehouseView?.GetComponentInChildren<Economy.WarehouseMajor>();
        manager.Market = manager.MarketView?.GetComponentInChildren<Economy.Market>();
        manager.Date = canvas.Find("Date")?.GetComponent<Calendar.Date>();
        // This "Warehouse" is searched from the canvas and is a different lookup from the module
        // area's view of the same name above.
        manager.WarehouseInSell = canvas.Find("Warehouse")?.GetComponent<Economy.Warehouse>();
        manager.SquareView = moduleArea.Child("Square");
        manager.Square = manager.SquareView?.GetComponent<Square.Square>();
        manager.TurntablePanel = manager.Square?.TurnTable;
        manager.CrazyThursdayPanel = manager.Square?.CrazyThursday;
        manager.CollectionView = moduleArea.Child("Collection");
        manager.BuffCardView = moduleArea.Child("BuffCard");
        manager.Collection = manager.CollectionView?.GetComponent<Profile.Collection>();
        manager.DetailPanel = manager.Collection?.Detail;
        manager.BuffCard = manager.BuffCardView?.GetComponent<Profile.BuffCard>();
        manager.TradeView = moduleArea.Child("TradeView")?.GetComponent<Square.Trade>();
        foreach (var child in moduleArea.Children)
        {
            // Activity views are recognised by tag, not by name, and among the module area's
            // direct children only; TradeLayout sets the Trade tag on its view.
            if (child.Tag is Square.Trade.Tag or Square.CookingContest.Tag)
                manager.ActivityViews.Add(child);
        }
        return manager;
    }

    /// <summary>A red "!" at the corner of a tab's icon (or at <paramref name="x"/>, <paramref name="y"/>) while <paramref name="waiting"/> holds.</summary>
    public static Node Badge(Node tab, Func<bool> waiting, float x = 44, float y = 66)
    {
        var badge = Ui.Node(tab, "Badge", x, y, 52, 52);
        badge.AddComponent(new Image { Sprite = "ui/circle", Color = Theme.Primary, Shadow = true });
        Ui.Label(badge, "Text", "!", 0, 0, 40, 48, Theme.Label, Rgba.White);
        badge.SetActive(false);
        // The watcher sits on the tab rather than on the badge, which starts inactive.
        tab.AddComponent(new TabBadge { Badge = badge, Waiting = waiting });
        return badge;
    }

    /// <summary>A view for a module that is not open yet.</summary>
    private static void Placeholder(Node moduleArea, string name, string label)
    {
        var view = Ui.Node(moduleArea, name, 0, 0, 1080, 1500);
        // Zero scale hides the card at first, as Ui.ModuleView does for the built views.
        view.LocalScale = Vector3.Zero;
        var card = Ui.Panel(view, "Panel", 0, 0, 900, 600);
        Ui.Label(card, "Title", label, 0, 130, 600, 100, Theme.Heading);
        Ui.Label(card, "Text", "这里还在装修，过几天再来看看吧。", 0, -40, 760, 140, Theme.Body, Theme.TextSecondary, wrap: true);
    }
}
