/*
 * Draws one shop row from the card table and the profile store, and hands itself to the shop when
 * tapped. Start draws it once; after a purchase Shop.Buy calls Refresh on the row it holds as
 * CurrentCard, so the count or bought mark is read again from the store.
 */
using System.Globalization;
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Profile;

/// <summary>One card row of the shop: picture, name, price, and what the player holds of it.</summary>
public sealed class CardInShop : Component
{
    public static readonly Rgba NotBought = new(255, 0, 0);
    public static readonly Rgba Bought = new(0, 0, 0);

    public int id;
    public Image? Icon;
    public Text? Name;
    public Text? Cost;
    public Text? Have;

    private Shop? _shop;

    /// <summary>
    /// Looked up in the table on every read; null when no row has this id, and Refresh then leaves
    /// the texts as they are.
    /// </summary>
    public LoadCardData.CardData? Card => LoadCardData.getInstance().dbDictionary.GetValueOrDefault(id);

    public override void Start()
    {
        _shop ??= Shop.Find(Game);
        Refresh();
    }

    /// <summary>The big glyph on a card's picture: 加 speed-up, 金 money, 菜 recipe, 包 expansion.</summary>
    public static string GlyphOf(LoadCardData.CardData card) => card.id switch
    {
        1 => "加",
        2 => "金",
        3 => "菜",
        _ => Shop.IsOneTime(card) ? "包" : card.name.Length > 0 ? card.name[..1] : "卡",
    };

    public void Refresh()
    {
        if (Card is not { } card)
            return;
        if (Icon != null)
        {
            Icon.Sprite = card.iconPath;
            Icon.Glyph = GlyphOf(card);
        }
        if (Name != null)
            Name.Value = card.name;
        if (Cost != null)
            Cost.Value = card.cost.ToString(CultureInfo.InvariantCulture);
        if (Have == null)
            return;
        // With id 2 a consumable reads its stock from "Card2"; a one-time purchase reads the key
        // its row names, and above 0 means bought.
        var store = Services.Store;
        if (!Shop.IsOneTime(card))
        {
            Have.Value = "拥有:" + store.GetInt(Shop.CardKey(id)).ToString(CultureInfo.InvariantCulture);
            Have.Color = Widgets.Theme.TextOnPanel;
        }
        else if (store.GetInt(card.unlockForever) <= 0)
        {
            Have.Value = "未购买";
            Have.Color = NotBought;
        }
        else
        {
            Have.Value = "已购买";
            Have.Color = Bought;
        }
    }

    public void Click()
    {
        _shop ??= Shop.Find(Game);
        if (_shop == null)
            return;
        // Set before ShowDetail, which takes the card to show from CurrentCard, as Buy does later.
        _shop.CurrentCard = this;
        _shop.ShowDetail();
    }
}
