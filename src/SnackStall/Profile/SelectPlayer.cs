/*
 * Lets the player browse characters and unlock them with 铲铲. A tap on a Player button puts its id
 * into the SelectPlayer view, whose ShowPlayerDetail fills the detail card from the character
 * table. Whether a character is unlocked is read from the profile key "Player"+id at each redraw,
 * 0 meaning locked, so buttons and card agree once both are redrawn. UnlockPlayer pays, raises
 * that key and redraws both.
 */
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Profile;

/// <summary>The character choice: a grid of character buttons and the detail card of the one last tapped.</summary>
public sealed class SelectPlayer : Component
{
    public const string Tag = "SelectPlayerView";

    public Node? PlayerDetail;
    public Text? Name;
    public Image? Icon;
    public Text? Desc;
    public Text? Caidan;
    public Node? Lock;
    public Node? Select;
    public Node? Unlock;
    public Text? Special;
    public Text? CostValue;
    public Node? Content;
    public int currentId = 1;
    /// <summary>
    /// Follows the buffId of the character last shown; ShowPlayerDetail sets it together with the
    /// card, and an id without a table row leaves it unchanged.
    /// </summary>
    public int playerBuffId = 1;
    public Tips? Tips;

    public override void Start() => Tips ??= Widgets.Tips.Find(Game);

    /// <summary>
    /// Key(7) gives "Player7", the same key SelectMode.RefreshLock reads for the inspector mode, so
    /// the format must stay in step with it and with saved profiles.
    /// </summary>
    public static string Key(int id) => "Player" + id;

    public void RefreshAllPlayer()
    {
        if (Content == null)
            return;
        foreach (var child in Content.Children)
            child.GetComponent<Player>()?.Refresh();
    }

    public void ShowPlayerDetail()
    {
        if (!LoadPlayerData.getInstance().dbDictionary.TryGetValue(currentId, out var row))
            return;
        playerBuffId = row.buffId;
        if (PlayerDetail != null)
        {
            // Stops a closing animation still under way, which would otherwise go on shrinking the
            // card while it opens.
            PlayerDetail.KillTweens();
            PlayerDetail.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.2f).Then().ScaleTo(Vector3.One, 0.2f);
        }
        if (Name != null)
            Name.Value = row.name;
        if (Icon != null)
        {
            Icon.Sprite = row.iconPath;
            Icon.Glyph = row.name.Length > 0 ? row.name[..1] : null;
        }
        if (Desc != null)
        {
            Desc.Value = row.desc;
            Desc.FontSize = currentId is 28 or 31 or 33 ? 40 : 50;
        }
        if (Caidan != null)
            Caidan.Value = row.caidan;
        var unlocked = Services.Store.GetInt(Key(currentId)) != 0;
        Lock?.SetActive(!unlocked);
        Select?.SetActive(unlocked);
        // A locked character of type 2 offers the purchase, types 3 and 4 show their unlock text
        // instead, and other types show neither.
        Unlock?.SetActive(!unlocked && row.type == 2);
        Special?.Node.SetActive(!unlocked && row.type is 3 or 4);
        if (CostValue != null)
            CostValue.Value = row.cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Special != null)
            Special.Value = row.unlockDesc;
    }

    /// <summary>A tap on a locked character's portrait or lock mark says how it is unlocked.</summary>
    public void ExplainLock()
    {
        if (Services.Store.GetInt(Key(currentId)) != 0 || !LoadPlayerData.getInstance().dbDictionary.TryGetValue(currentId, out var row))
            return;
        // A blank text or "0" in the table counts as no description and gives the general message.
        Tips?.ShowTips(string.IsNullOrWhiteSpace(row.unlockDesc) || row.unlockDesc == "0" ? "尚未解锁" : row.unlockDesc);
    }

    public void HidePlayerDetail()
    {
        if (PlayerDetail == null)
            return;
        PlayerDetail.KillTweens();
        // The card ends at scale zero but its node stays active, so opening it again only needs
        // the scale raised.
        PlayerDetail.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.2f).Then().ScaleTo(Vector3.Zero, 0.2f);
    }

    public void UnlockPlayer()
    {
        if (!LoadPlayerData.getInstance().dbDictionary.TryGetValue(currentId, out var row))
            return;
        var currency = Chanchan.Instance;
        // Checked first because ChanchanValueChange refuses an uncovered amount without telling
        // its caller, and the key below would then be raised unpaid. With a cost of 100 and a
        // balance of 99 the method stops here. A missing currency controller ends the same way.
        if (currency == null || !currency.ifEnoughChanchan(row.cost))
        {
            Tips?.ShowTips("铲铲不足");
            return;
        }
        currency.ChanchanValueChange(-row.cost);
        var store = Services.Store;
        store.SetInt(Key(currentId), store.GetInt(Key(currentId)) + 1);
        Tips?.ShowTips("成功解锁【" + row.name + "】");
        // Both redraws come after the key is written, since they read the unlocked state back from
        // the store.
        ShowPlayerDetail();
        RefreshAllPlayer();
    }
}

/// <summary>One character button in the choice grid.</summary>
public sealed class Player : Component
{
    public int id;
    public Text? Name;
    public Image? Icon;
    public Node? Lock;
    public Node? Cost;
    public Text? CostValue;
    public Node? SpecialCondition;
    public Text? SpecialConditionDesc;

    private SelectPlayer? _view;

    public void Refresh()
    {
        if (!LoadPlayerData.getInstance().dbDictionary.TryGetValue(id, out var row))
            return;
        var unlocked = Services.Store.GetInt(SelectPlayer.Key(id)) != 0;
        // Shown and hidden through scale, not SetActive, so the lock node stays active in both
        // states.
        if (Lock != null)
            Lock.LocalScale = unlocked ? Vector3.Zero : Vector3.One;
        if (!unlocked)
        {
            Cost?.SetActive(row.type == 2);
            if (CostValue != null)
                CostValue.Value = row.cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SpecialCondition?.SetActive(row.type is 3 or 4);
            if (SpecialConditionDesc != null)
                SpecialConditionDesc.Value = row.unlockDesc;
        }
        if (Name != null)
            Name.Value = row.name;
        if (Icon != null)
        {
            Icon.Sprite = row.iconPath;
            Icon.Glyph = row.name.Length > 0 ? row.name[..1] : null;
        }
    }

    public void Click()
    {
        // Looked up on the first tap and kept; if nothing was found, the next tap searches again.
        _view ??= Game.Scene.FindWithTag(SelectPlayer.Tag)?.GetComponent<SelectPlayer>();
        if (_view == null)
            return;
        // Must come before ShowPlayerDetail, which reads currentId to choose the row.
        _view.currentId = id;
        _view.ShowPlayerDetail();
    }
}
