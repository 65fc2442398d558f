using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Economy;

/// <summary>
/// One sell-back row of the warehouse module. Its price is fixed when the row is made: 90 % of the
/// material's last market price, rounded down, and never below 1.
/// </summary>
public sealed class MaterialInWarehouse : Component
{
    public int id;
    public int price;
    public string name = "";
    public Text? Name;
    public Text? Price;
    public Text? Have;
    public Image? Icon;

    private Warehouse? _warehouse;
    private int _shownHave = -1;
    private bool _ready;

    public override void Start()
    {
        if (!_ready)
            Init();
    }

    /// <summary>⌊9 × price / 10⌋, and 1 when that comes to 0 (a free offer still sells back for 1).</summary>
    public static int SellBackPrice(int marketPrice)
    {
        var back = 9 * marketPrice / 10;
        return back <= 0 ? 1 : back;
    }

    public void Init()
    {
        _ready = true;
        _warehouse = Game.Scene.FindWithTag(Warehouse.Tag)?.GetComponent<Warehouse>();
        price = SellBackPrice(price);
        if (LoadMaterialData.getInstance().dbDictionary.TryGetValue(id, out var m))
        {
            name = m.name;
            if (Icon != null)
            {
                Icon.Sprite = m.iconPath;
                Icon.Glyph = m.name.Length > 0 ? m.name[..1] : null;
            }
        }
        if (Name != null)
            Name.Value = name;
        if (Price != null)
            Price.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Refresh();
    }

    public override void Update(float dt) => Refresh();

    public void Refresh()
    {
        if (!PlayerAttribute.getInstance().warehouse.TryGetValue(id, out var count))
        {
            Node.Destroy();
            return;
        }
        if (Have != null && count != _shownHave)
        {
            // The exact count, under the column's head 库存.
            Have.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _shownHave = count;
        }
    }

    public void SellOne() => SellBack(1);

    public void SellTen() => SellBack(10);

    public void SellOneHundred() => SellBack(100);

    private void SellBack(int n)
    {
        var run = PlayerAttribute.getInstance();
        if (!run.ifEnoughMaterial(id, n))
            return;
        run.SpendMaterial(id, n);
        run.AddMoney((long)price * n);
        _warehouse?.Refresh();
    }
}
