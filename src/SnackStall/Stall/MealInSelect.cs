using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Stall;

/// <summary>One entry of the meal picker: name, icon and the quality stars of an owned meal.</summary>
public sealed class MealInSelect : Component
{
    public static readonly Rgba StarOn = new(255, 235, 4);
    public static readonly Rgba StarOff = new(200, 190, 180);

    public int id;
    public int order;
    public Text? Name;
    public Image? Icon;
    public Node? Level;

    private Sell? _sell;

    public void Bind(Sell sell)
    {
        _sell = sell;
        Refresh();
    }

    public void Refresh()
    {
        if (!LoadMealData.getInstance().dbDictionary.TryGetValue(id, out var meal))
            return;
        if (Name != null)
            Name.Value = meal.name;
        if (Icon != null)
            MealArt.Apply(Icon, meal);
        if (Level == null)
            return;
        var run = PlayerAttribute.getInstance();
        run.meals.TryGetValue(id, out var level);
        for (var i = 0; i < Level.Children.Count; i++)
        {
            if (Level.Children[i].GetComponent<Image>() is { } star)
                star.Color = i < level ? StarOn : StarOff;
        }
        if (Level.Children.Count >= 4)
            Level.Children[3].SetActive(Meal.AllowsFourthLevel(run));
    }

    public void Select()
    {
        var sell = _sell ?? Game.Scene.FindWithTag(Sell.Tag)?.GetComponent<Sell>();
        if (sell == null)
            return;
        sell.ExitSelectMeal();
        sell.PlaceMeal(order, id);
    }
}

/// <summary>One entry of the start-of-run meal choice.</summary>
public sealed class MealSelectAtBegin : Component
{
    public int id;
    public bool isSelected;
    public Node? Selected;
    public Text? Name;
    public Image? Icon;

    private Sell? _sell;

    public void Bind(Sell sell)
    {
        _sell = sell;
        Selected?.SetActive(false);
        if (!LoadMealData.getInstance().dbDictionary.TryGetValue(id, out var meal))
            return;
        if (Name != null)
            Name.Value = meal.name;
        if (Icon != null)
            MealArt.Apply(Icon, meal);
    }

    public void Select() => _sell?.ToggleSelectAtBegin(this);
}
