using SnackStall.Platform;
using SnackStall.Stall;

namespace SnackStall.Frontend;

/// <summary>
/// The seven module tabs of a run. A tab shows its view (scale 1), hides the others (scale 0, still ticking),
/// marks itself, closes its view's sub-panels and plays the view's entrance.
/// </summary>
/// <remarks>
/// In the wide shape the stall stays on the left whichever tab is chosen, and the selling tab pairs it with the
/// market in the right column, the view a seller needs most beside the slots.
/// </remarks>
public sealed class ModuleViewManager : Component, IShapeAware
{
    public Node? SellView;
    public Node? WarehouseView;
    public Node? MarketView;
    public Node? CreateView;
    public Node? SquareView;
    public Node? CollectionView;
    public Node? BuffCardView;
    public Node? SellSelected;
    public Node? WarehouseSelected;
    public Node? MarketSelected;
    public Node? CreateSelected;
    public Node? SquareSelected;
    public Node? CollectionSelected;
    public Node? BuffCardSelected;
    public Node? MealSelectPanel;
    public Node? MealDetailPanel;
    public Sell? Sell;
    public Research.Create? Create;
    public Economy.WarehouseMajor? WarehouseMajor;
    public Economy.Market? Market;
    public Calendar.Date? Date;
    public Economy.Warehouse? WarehouseInSell;
    public Square.Square? Square;
    public Node? TurntablePanel;
    public Node? CrazyThursdayPanel;
    public Node? CookingContestPanel;
    public Profile.Collection? Collection;
    public Node? DetailPanel;
    public Profile.BuffCard? BuffCard;
    public Square.Trade? TradeView;

    /// <summary>Square activity views over the module area; every tab closes them.</summary>
    public List<Node> ActivityViews = new();

    /// <summary>Name of the view last entered, for the window's Esc handling and for scripts.</summary>
    public string Current { get; private set; } = "";

    private Node?[] Views => [SellView, WarehouseView, MarketView, CreateView, SquareView, CollectionView, BuffCardView];

    private Node?[] Markers => [SellSelected, WarehouseSelected, MarketSelected, CreateSelected, SquareSelected, CollectionSelected, BuffCardSelected];

    private const int SellIndex = 0;
    private const int MarketIndex = 2;

    private bool _wide;
    private int _shown = -1;

    private static bool Visible(int view, int entered, bool wide) =>
        view == entered || (wide && (view == SellIndex || (entered == SellIndex && view == MarketIndex)));

    private void ShowViews(int index)
    {
        var views = Views;
        for (var i = 0; i < views.Length; i++)
        {
            if (views[i] != null)
                views[i]!.LocalScale = Visible(i, index, _wide) ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
        }
    }

    /// <summary>
    /// Puts each tab's view into <paramref name="shown"/> with whether it shows in <paramref name="shape"/> with the tab
    /// chosen now (none before a tab is chosen). The window asks it of the shape it may turn into, to get that shape's
    /// texts ready.
    /// </summary>
    public void ViewsIn(Shape shape, IDictionary<Node, bool> shown)
    {
        // Before a tab is chosen the views keep their scales in either shape.
        if (_shown < 0)
            return;
        var views = Views;
        for (var i = 0; i < views.Length; i++)
        {
            if (views[i] is { } view)
                shown[view] = Visible(i, _shown, shape == Shape.Wide);
        }
    }

    /// <summary>A new shape shows the views the last tab shows in it; nothing else changes.</summary>
    public void ShapeChanged(Shape shape)
    {
        _wide = shape == Shape.Wide;
        if (_shown >= 0)
            ShowViews(_shown);
    }

    private void Show(int index)
    {
        var views = Views;
        _shown = index;
        ShowViews(index);
        if (_wide && index == SellIndex)
            Visibility.Hide(Market?.BuyPanel);
        Current = views[index]?.Name ?? "";
        foreach (var activity in ActivityViews)
            Visibility.Hide(activity);
    }

    private void Mark(int index)
    {
        var markers = Markers;
        for (var i = 0; i < markers.Length; i++)
            markers[i]?.SetActive(i == index);
    }

    public void EnterSell()
    {
        Show(0);
        Visibility.Hide(MealSelectPanel);
        Visibility.Hide(MealDetailPanel);
        Sell?.FlyShow();
        Sell?.RefreshSpeedUp();
        Mark(0);
    }

    public void EnterWarehouse()
    {
        WarehouseMajor?.Refresh();
        WarehouseMajor?.FlyShow();
        Show(1);
        Mark(1);
    }

    public void EnterMarket()
    {
        Show(2);
        Visibility.Hide(Market?.BuyPanel);
        Market?.FlyShow();
        Mark(2);
    }

    public void EnterCreate()
    {
        Show(3);
        Create?.FlyShow();
        Mark(3);
    }

    public void EnterSquare()
    {
        Show(4);
        Visibility.Hide(TurntablePanel);
        Visibility.Hide(CrazyThursdayPanel);
        Visibility.Hide(CookingContestPanel ?? Game.Scene.FindWithTag(SnackStall.Square.Square.CookingTag));
        Square?.FlyShow();
        Square?.RefreshLock();
        Mark(4);
    }

    public void EnterCollection()
    {
        Show(5);
        Collection?.Refresh();
        Visibility.Hide(DetailPanel);
        Mark(5);
    }

    public void EnterBuffCard()
    {
        Show(6);
        BuffCard?.Refesh();
        Mark(6);
    }

    /// <summary>Refreshes the market's offers (the run start asks for a fresh set).</summary>
    public void RefreshMarket() => Market?.Refresh();

    /// <summary>A new run: every module's transient progress back to its start, in a fixed order.</summary>
    public void ResetAllView()
    {
        if (Date != null)
        {
            Date.time = 0f;
            Date.Refresh();
            Date.is100 = false;
        }
        Create?.Reset();
        WarehouseMajor?.Reset();
        if (Market != null)
        {
            Market.time = 0f;
            Market.Refresh();
        }
        TradeView?.Reset();
        WarehouseInSell?.Refresh();
        Sell?.Reset();
    }
}
