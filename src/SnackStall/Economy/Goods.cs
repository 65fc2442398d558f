/*
 * Start fills the row from the material table by id and finds the tips and warehouse that a
 * purchase is handed. Update then follows the owned count in the run state. The buy methods differ
 * only in quantity: Market.Buy checks money, then capacity, and changes the run state itself.
 */
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Economy;

/// <summary>
/// A fixed direct-buy row: material and price come from the view layout and never change. Unlike a market
/// offer it records no current price.
/// </summary>
public sealed class Goods : Component
{
    public int id;
    public int price;
    public int standardPrice;
    public string name = "";
    public Text? Name;
    public Text? Price;
    public Text? Have;
    public Image? Icon;

    private Tips? _tips;
    private Warehouse? _warehouse;
    /// <summary>
    /// No owned count is -1, so the first Update writes the text even for 0.
    /// </summary>
    private int _shownHave = -1;

    public override void Start()
    {
        _tips = Tips.Find(Game);
        _warehouse = Game.Scene.FindWithTag(Warehouse.Tag)?.GetComponent<Warehouse>();
        // An id missing from the table leaves name, standardPrice and icon as they were set.
        if (LoadMaterialData.getInstance().dbDictionary.TryGetValue(id, out var m))
        {
            name = m.name;
            standardPrice = m.price;
            if (Icon != null)
            {
                Icon.Sprite = m.iconPath;
                Icon.Glyph = m.name.Length > 0 ? m.name[..1] : null;
            }
        }
        if (Name != null)
            Name.Value = name;
        if (Price != null)
        {
            Price.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Needs the standardPrice looked up above, so the colour is set after it.
            Price.Color = PriceColour.Of(price, standardPrice);
        }
    }

    public override void Update(float dt)
    {
        var count = PlayerAttribute.getInstance().warehouse.GetValueOrDefault(id);
        if (Have == null || count == _shownHave)
            return;
        Have.Value = "拥有:" + count;
        _shownHave = count;
    }

    public void BuyOne() => Market.Buy(id, price, 1, _tips, _warehouse);

    public void BuyTen() => Market.Buy(id, price, 10, _tips, _warehouse);

    public void BuyOneHundred() => Market.Buy(id, price, 100, _tips, _warehouse);
}
