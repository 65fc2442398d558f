using System.Numerics;
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Economy;

/// <summary>The price colours: red above the material's standard price, green below, black at it.</summary>
public static class PriceColour
{
    public static readonly Rgba Above = new(255, 0, 0);
    public static readonly Rgba Below = new(54, 133, 10);
    public static readonly Rgba Standard = new(0, 0, 0);

    public static Rgba Of(int price, int standardPrice) =>
        price > standardPrice ? Above : price < standardPrice ? Below : Standard;
}

/// <summary>One of the market's twelve offer slots; <see cref="id"/> 0 is an empty, hidden slot.</summary>
public sealed class MaterialInMarket : Component
{
    public int id;
    public int price;
    public int standardPrice;
    public Text? Name;
    public Text? Price;
    public Image? Icon;
    public Market? Market;

    public void Init()
    {
        if (id == 0 || !LoadMaterialData.getInstance().dbDictionary.TryGetValue(id, out var m))
        {
            Node.LocalScale = Vector3.Zero;
            return;
        }
        Node.LocalScale = Vector3.One;
        standardPrice = m.price;
        if (Name != null)
            Name.Value = m.name;
        if (Price != null)
        {
            Price.Value = price + "¥";
            Price.Color = PriceColour.Of(price, standardPrice);
        }
        if (Icon != null)
        {
            Icon.Sprite = m.iconPath;
            Icon.Glyph = m.name.Length > 0 ? m.name[..1] : null;
        }
    }

    /// <summary>The offer set under the pointer when the press on this slot began; -1 with no press.</summary>
    private int _pressedOfferSet = -1;

    /// <summary>A press on the slot begins: its release acts on the offer shown now, not on a later one.</summary>
    public void PressBegan() => _pressedOfferSet = (Market ?? Node.GetComponentInParent<Market>())?.offerSet ?? -1;

    /// <summary>
    /// A tap on the slot opens the buy panel for this offer. A tap whose press began before the market drew
    /// a new offer set opens nothing: the slot now shows another material than the one the player pressed.
    /// </summary>
    public void Clcik()
    {
        var market = Market ?? Node.GetComponentInParent<Market>();
        var pressed = _pressedOfferSet;
        _pressedOfferSet = -1;
        if (market == null || id == 0)
            return;
        if (pressed >= 0 && pressed != market.offerSet)
        {
            market.Tips?.ShowTips(Market.Refreshed);
            return;
        }
        market.currentId = id;
        market.currentPrice = price;
        market.ShowBuyPanel();
    }
}
