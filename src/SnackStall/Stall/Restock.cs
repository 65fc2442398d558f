using System.Text;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Stall;

/// <summary>
/// The one-tap restock of a stopped slot: buys what its meal needs for the chosen number of portions from the
/// market's current offers, through the market's own purchase (same prices, money and capacity checks, same
/// refusal toasts). The whole order goes through or none of it does, so a refusal loses nothing; materials the
/// market does not offer right now are named.
/// </summary>
public sealed class Restock : Component
{
    public const string PortionsKey = "restockPortions";
    public static readonly int[] Choices = [10, 50, 100];

    /// <summary>The portion buttons, one per entry of <see cref="Choices"/>, marked while chosen.</summary>
    public List<Button> ChoiceButtons = new();

    private int _portions;

    /// <summary>Portions a restock buys for; the player's choice outlives runs.</summary>
    public int Portions
    {
        get
        {
            if (_portions == 0)
            {
                var stored = Services.Store.GetInt(PortionsKey);
                _portions = Array.IndexOf(Choices, stored) >= 0 ? stored : Choices[0];
            }
            return _portions;
        }
    }

    public override void Start() => Mark();

    public void Choose(int portions)
    {
        if (Array.IndexOf(Choices, portions) < 0)
            return;
        _portions = portions;
        Services.Store.SetInt(PortionsKey, portions);
        Mark();
    }

    private void Mark()
    {
        for (var i = 0; i < ChoiceButtons.Count && i < Choices.Length; i++)
        {
            var chosen = Choices[i] == Portions;
            if (ChoiceButtons[i].Node.GetComponent<Image>() is { } fill)
                fill.Color = chosen ? Theme.Primary : Theme.Secondary;
            if (ChoiceButtons[i].Node.Child("Text")?.GetComponent<Text>() is { } label)
                label.Color = chosen ? Rgba.White : Theme.SecondaryLabel;
        }
    }

    /// <summary>One material of an order: how many units to buy and, when the market offers it, at what price.</summary>
    public readonly record struct Line(int Material, int Units, int? Price);

    /// <summary>
    /// What a meal with <paramref name="spend"/> (its "material~count|…" list) still lacks for
    /// <paramref name="portions"/> portions, counting what the warehouse already holds, with the offer price of
    /// each material or null where the market does not offer it.
    /// </summary>
    public static List<Line> Plan(string spend, int portions, IReadOnlyDictionary<int, int> stock, IEnumerable<(int Id, int Price)> offers)
    {
        var prices = new Dictionary<int, int>();
        foreach (var (id, price) in offers)
        {
            if (id != 0)
                prices.TryAdd(id, price);
        }
        // A material listed twice needs both counts.
        var needs = new List<(int Material, long Units)>();
        BarText.AllPairs(spend, (needs, portions), static (s, material, count) =>
        {
            var i = s.needs.FindIndex(n => n.Material == material);
            if (i < 0)
                s.needs.Add((material, (long)count * s.portions));
            else
                s.needs[i] = (material, s.needs[i].Units + (long)count * s.portions);
            return true;
        });
        var lines = new List<Line>();
        foreach (var (material, units) in needs)
        {
            var lacking = units - stock.GetValueOrDefault(material);
            if (lacking > 0)
                lines.Add(new Line(material, (int)Math.Min(lacking, int.MaxValue), prices.TryGetValue(material, out var p) ? p : null));
        }
        return lines;
    }

    /// <summary>Restocks for a slot's meal; the toasts say what was bought and what was not.</summary>
    public void Order(string spend)
    {
        var tips = Tips.Find(Game);
        var market = Market.Find(Game);
        var warehouse = Game.Scene.FindWithTag(Warehouse.Tag)?.GetComponent<Warehouse>();
        var run = PlayerAttribute.getInstance();
        var offers = market?.Slots.Where(s => s.id != 0).Select(s => (s.id, s.price)) ?? [];
        var plan = Plan(spend, Portions, run.warehouse, offers);
        var buyable = plan.Where(l => l.Price != null).ToList();
        var missing = plan.Where(l => l.Price == null).ToList();
        if (plan.Count == 0)
        {
            tips?.ShowTips("仓库里的食材够" + Portions + "份了");
            return;
        }
        if (buyable.Count > 0)
        {
            var cost = buyable.Sum(l => (long)l.Price!.Value * l.Units);
            var units = buyable.Sum(l => (long)l.Units);
            var refusal = Market.Refusal(cost, (int)Math.Min(units, int.MaxValue));
            if (refusal != null)
            {
                tips?.ShowTips(refusal);
                tips?.ShowTips("补货" + Portions + "份需" + Yuan.Format(cost));
                return;
            }
            foreach (var line in buyable)
                Market.Buy(line.Material, line.Price!.Value, line.Units, tips, warehouse);
        }
        // Toasts are short: the stock strip shows the counts bought.
        var text = new StringBuilder();
        if (buyable.Count > 0)
            text.Append("已补货").Append(Portions).Append('份');
        if (missing.Count > 0)
        {
            if (text.Length > 0)
                text.Append('，');
            text.Append("市场上没有").Append(string.Join("、", missing.Select(l => MaterialName(l.Material))));
        }
        tips?.ShowTips(text.ToString());
    }

    private static string MaterialName(int id) =>
        LoadMaterialData.getInstance().dbDictionary.TryGetValue(id, out var m) ? m.name : "?";

    public static Restock? Find(Game game) => game.Scene.FindWithTag(Sell.Tag)?.GetComponent<Restock>();
}
