/*
 * Builds one card row for each table id from 1 to 3 and hands the parts that change to a BuffCard
 * component. Build attaches the component first, so its three methods can be bound to the use
 * buttons. It then collects the count labels and used marks in arrays while looping, and copies
 * them to the component's numbered fields at the end.
 */
using System.Globalization;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The item-card tab of a run: the three consumable cards with their stock, use controls and used-up marks.</summary>
public static class BuffCardLayout
{
    public const string ViewName = "BuffCard";

    public static BuffCard Build(Node moduleArea, Node canvas)
    {
        var (view, panel) = Ui.ModuleView(moduleArea, ViewName);
        var tab = view.AddComponent(new BuffCard { Root = canvas });
        Ui.Label(panel, "Title", "道具卡", -300, 660, 360, 90, Theme.Heading, Theme.TextOnPanel, TextAlign.Left);
        Ui.Label(panel, "Hint", "道具卡在主菜单的【道具商店】购买", 230, 660, 500, 60, Theme.Small, Theme.TextSecondary, TextAlign.Right)
            .Node.PlaceWide(190, 660, 600, 60);

        // The position in this array ties an action to a card id: index 0 goes to the button of
        // card 1. Reordering it would make a card run another card's effect.
        Action[] uses = [tab.GetTimeSpeedUp, tab.GetMoney, tab.GetMeal];
        var counts = new Text[3];
        var marks = new Node[3];
        for (var n = 1; n <= 3; n++)
        {
            // An id with no table row still gets a card: its name and description are empty, it
            // has no glyph, and its picture path is made from n, such as Sprites/card/2.
            var row = LoadCardData.getInstance().dbDictionary.GetValueOrDefault(n);
            // The centres step down by 360, to 420, 60 and -300, which leaves 40 between cards of
            // height 320.
            var card = Ui.Node(panel, "Card" + n.ToString(CultureInfo.InvariantCulture), 0, 420 - (n - 1) * 360, 940, 320);
            card.AddComponent(new Image { Color = Rgba.Hex("#FDEBD0"), CornerRadius = 28, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
            var picture = Ui.Picture(card, "Icon", row?.iconPath ?? "Sprites/card/" + n, -370, 0, 160, 230);
            picture.Glyph = row != null ? CardInShop.GlyphOf(row) : null;
            Ui.Label(card, "Name", row?.name ?? "", -60, 100, 440, 70, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
            var desc = Ui.Label(card, "Desc", row?.desc ?? "", -60, -20, 440, 150, Theme.Small, Theme.TextSecondary, TextAlign.Left, wrap: true);
            desc.VAlign = TextVAlign.Top;
            counts[n - 1] = Ui.Label(card, "Count", "拥有:0", 330, 80, 220, 56, Theme.Label, Theme.TextOnPanel);
            Ui.Button(card, "Use", "使用", 330, -40, 220, 110, uses[n - 1], ButtonStyle.Primary, Theme.Body);
            // The mark lies over the use control and takes its taps once the run has used the card up.
            var mark = Ui.Node(card, "Used", 330, -40, 236, 126);
            mark.AddComponent(new Image { Color = Theme.Disabled, CornerRadius = 36, RaycastTarget = true });
            Ui.Label(mark, "Text", "本局已用完", 0, 0, 220, 110, Theme.Small, Theme.DisabledLabel);
            mark.SetActive(false);
            marks[n - 1] = mark;
        }
        tab.buffCard1Count = counts[0];
        tab.buffCard2Count = counts[1];
        tab.buffCard3Count = counts[2];
        tab.buffCard1Used = marks[0];
        tab.buffCard2Used = marks[1];
        tab.buffCard3Used = marks[2];
        Ui.Label(panel, "Packs", "扩展包购买后永久生效：新小吃会出现在研发、图鉴、转盘和道具卡中。", 0, -620, 900, 110, Theme.Small, Theme.TextSecondary, wrap: true);
        return tab;
    }
}
