using System.Globalization;
using System.Text;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Stall;

/// <summary>
/// One entry of the meal picker: name, icon and the quality stars of an owned meal, with the numbers to choose
/// by: price and cycle at its level, the materials of a portion, and what it earns a minute after materials.
/// </summary>
public sealed class MealInSelect : Component
{
    public static readonly Rgba StarOn = new(255, 235, 4);
    public static readonly Rgba StarOff = new(200, 190, 180);

    public int id;
    public int order;
    public Text? Name;
    public Image? Icon;
    public Node? Level;
    public Text? Figures;
    public Text? Materials;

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
        var run = PlayerAttribute.getInstance();
        run.meals.TryGetValue(id, out var level);
        var price = BarText.IntAt(meal.priceLevel, level);
        var cycle = BarText.FloatAt(meal.cycleLevel, level);
        if (Figures != null)
        {
            Figures.Value = price.ToString(CultureInfo.InvariantCulture) + "元/" + cycle.ToString("0.#", CultureInfo.InvariantCulture)
                + "秒 · 赚" + Yuan.Format(EarningsPerMinute(price, cycle, meal.spend, run.currentPrice)) + "/分";
        }
        if (Materials != null)
            Materials.Value = SpendText(meal.spend);
        if (Level == null)
            return;
        for (var i = 0; i < Level.Children.Count; i++)
        {
            if (Level.Children[i].GetComponent<Image>() is { } star)
                star.Color = i < level ? StarOn : StarOff;
        }
        if (Level.Children.Count >= 4)
            Level.Children[3].SetActive(Meal.AllowsFourthLevel(run));
    }

    /// <summary>
    /// Yuan a minute that one slot selling this meal earns after its materials, bought at the market's last prices
    /// (a material not offered yet counts at its standard price). Before buffs; can be negative.
    /// </summary>
    public static long EarningsPerMinute(int price, float cycle, string spend, IReadOnlyDictionary<int, int> currentPrice)
    {
        if (cycle <= 0f)
            return 0;
        var perPortion = price - MaterialCost(spend, currentPrice);
        return (long)(perPortion * 60.0 / cycle);
    }

    /// <summary>What one portion's materials cost at the market's last prices.</summary>
    public static long MaterialCost(string spend, IReadOnlyDictionary<int, int> currentPrice)
    {
        var materials = LoadMaterialData.getInstance().dbDictionary;
        var cost = new long[1];
        BarText.AllPairs(spend, (materials, currentPrice, cost), static (s, material, count) =>
        {
            var unit = s.currentPrice.TryGetValue(material, out var p) ? p : s.materials.TryGetValue(material, out var m) ? m.price : 0;
            s.cost[0] += (long)unit * count;
            return true;
        });
        return cost[0];
    }

    /// <summary>"面粉×1 小葱×1": a portion's materials, "无" without any.</summary>
    public static string SpendText(string spend)
    {
        if (spend == "0")
            return "无需食材";
        var materials = LoadMaterialData.getInstance().dbDictionary;
        var text = new StringBuilder();
        BarText.AllPairs(spend, text, (sb, material, count) =>
        {
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(materials.TryGetValue(material, out var m) ? m.name : "?").Append('×').Append(count.ToString(CultureInfo.InvariantCulture));
            return true;
        });
        return text.ToString();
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
