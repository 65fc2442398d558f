using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Profile;

/// <summary>
/// The card shop of the main menu: one row per card of the card table, a detail card for the card last
/// tapped, and buying with 铲铲. Consumable cards add to their "Card"+id stock; a one-time purchase sets the
/// profile key its row names, once.
/// </summary>
public sealed class Shop : Component
{
    public const string Tag = "ShopView";

    public Node? Detail;
    public CardInShop? CurrentCard;
    public Text? DetailName;
    public Text? DetailDesc;
    public Image? DetailIcon;
    public Text? DetailCost;
    public Node? BuyBtn;
    public Node? AlreadyBuy;

    /// <summary>The balance shown in the shop's header.</summary>
    public Text? Balance;

    public Tips? Tips;

    public override void Start()
    {
        Tips ??= Widgets.Tips.Find(Game);
        Refresh();
    }

    /// <summary>Redraws the balance; the menu calls it when it opens the shop, since 铲铲 change elsewhere in the menu too.</summary>
    public void Refresh()
    {
        if (Balance != null)
            Balance.Value = Services.Store.GetInt(Chanchan.Key).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The profile key of a consumable card's stock.</summary>
    public static string CardKey(int id) => "Card" + id.ToString(CultureInfo.InvariantCulture);

    public static bool IsOneTime(LoadCardData.CardData card) => card.unlockForever != "0";

    /// <summary>A one-time purchase is owned once its key reads above 0.</summary>
    public static bool IsBought(LoadCardData.CardData card, IProfileStore store) => IsOneTime(card) && store.GetInt(card.unlockForever) > 0;

    public void ShowDetail()
    {
        if (CurrentCard?.Card is not { } card)
            return;
        if (DetailName != null)
            DetailName.Value = card.name;
        if (DetailDesc != null)
            DetailDesc.Value = card.desc;
        if (DetailIcon != null)
        {
            DetailIcon.Sprite = card.iconPath;
            DetailIcon.Glyph = CardInShop.GlyphOf(card);
        }
        if (DetailCost != null)
            DetailCost.Value = card.cost.ToString(CultureInfo.InvariantCulture);
        var bought = IsBought(card, Services.Store);
        BuyBtn?.SetActive(!bought);
        AlreadyBuy?.SetActive(bought);
        if (Detail != null)
            Popup.Open(Detail);
    }

    public void HideDetail()
    {
        if (Detail != null)
            Popup.Close(Detail);
    }

    /// <summary>Leaves the shop at once; an open detail card closes with it, so the shop opens on its list next time.</summary>
    public void Exit()
    {
        Node.LocalScale = Vector3.Zero;
        if (Detail != null)
        {
            Detail.KillTweens();
            Detail.LocalScale = Vector3.Zero;
        }
    }

    public void Buy()
    {
        if (CurrentCard?.Card is not { } card)
            return;
        var store = Services.Store;
        Tips ??= Widgets.Tips.Find(Game);
        // A second tap while the card closes after a one-time purchase finds it owned and buys nothing.
        if (IsBought(card, store))
        {
            Tips?.ShowTips("已购买");
            return;
        }
        var currency = Chanchan.Instance;
        var balance = store.GetInt(Chanchan.Key);
        if (balance < card.cost)
        {
            Tips?.ShowTips("铲铲不足");
            return;
        }
        if (currency != null)
            currency.ChanchanValueChange(-card.cost);
        else
            store.SetInt(Chanchan.Key, balance - card.cost);
        if (IsOneTime(card))
        {
            store.SetInt(card.unlockForever, 1);
            HideDetail();
        }
        else
        {
            var key = CardKey(card.id);
            store.SetInt(key, State.PlayerAttribute.SaturatingAdd(store.GetInt(key), 1));
        }
        // Bought from the menu there is no run to save with it, so the purchase is written out at once.
        store.Save();
        CurrentCard.Refresh();
        Refresh();
        Tips?.ShowTips("购买成功");
    }

    public static Shop? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Shop>();
}
