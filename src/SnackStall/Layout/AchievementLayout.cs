using System.Globalization;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>
/// The achievement panel: a full-screen card over a veil with the balance, the total progress, the rewarded-ad
/// control with its countdown, and the 48 rows in a scrolling list.
/// </summary>
public static class AchievementLayout
{
    private const float WideCardWidth = 1640f;
    private const float WideCardHeight = 1040f;

    public const float RowWidth = 940f;
    public const float RowHeight = 184f;
    public const float RowStep = 200f;

    /// <summary>Lanes of the card's own strip for the toasts, and the height one toast takes there.</summary>
    public const int ToastLanes = 2;
    public const float ToastBand = Tips.BandHeight + 12f;
    private const float ToastLaneY = 450f;
    private const float WideToastLaneY = -290f;

    /// <summary>How far left of its lane a toast starts its slide into the strip.</summary>
    public static readonly System.Numerics.Vector3 ToastTravel = new(-80f, 0f, 0f);

    private static readonly Rgba RowFill = Rgba.Hex("#FFFDF7");
    private static readonly Rgba BarBack = Rgba.Hex("#E8C9A0");

    public static AchievementView Build(Node canvas, Tuning tuning)
    {
        var root = Ui.Node(canvas, "AchievementView", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        root.Tag = AchievementView.Tag;
        var group = root.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        var view = root.AddComponent(new AchievementView { AchievementPanel = group });
        Ui.Veil(root);

        var card = Ui.Panel(root, "Card", 0, 0, 1000, 1780);
        Ui.Label(card, "Title", "成就", 0, 815, 400, 90, Theme.Heading);
        Ui.Button(card, "Close", "关闭", 380, 815, 180, 84, view.ExitAchievementPanel, ButtonStyle.Secondary, Theme.Label);
        var balance = Ui.Node(card, "Chanchan", -330, 815, 260, 80);
        balance.AddComponent(new Image { Color = Rgba.Hex("#2A1E2B"), CornerRadius = 40 });
        Ui.Picture(balance, "Icon", "ui/chanchan", -90, 0, 56, 56);
        view.ChanchanValue = Ui.Label(balance, "Value", "0", 30, 0, 160, 64, Theme.Body, Theme.Chanchan, TextAlign.Left);

        Ui.Label(card, "TotalLabel", "总进度", -380, 700, 170, 60, Theme.Label, Theme.TextOnPanel);
        Ui.Rect(card, "TotalBack", 40, 700, 580, 34, BarBack, 17);
        view.TotalProgress = Ui.Rect(card, "TotalProgress", 40, 700, 580, 34, Theme.Chanchan, 17);
        view.TotalProgressText = Ui.Label(card, "TotalProgressText", "0/48", 415, 700, 150, 60, Theme.Label, Theme.TextOnPanel);

        BuildAdControl(card, tuning);

        // The list starts under a strip kept clear for the toasts a claim brings, which would otherwise pass over
        // its top rows (the toasts' usual lanes lie under this card).
        var lanes = Ui.Node(card, "ToastLanes", 0, ToastLaneY, RowWidth, (ToastLanes - 1) * Tips.LaneStep + ToastBand);
        var scroll = Ui.Node(card, "Panel", 0, -240, RowWidth, 1220);
        var content = Ui.Node(scroll, "Content", 0, 0, RowWidth, AchievementItem.LastId * RowStep);
        view.Panel = scroll.AddComponent(new ScrollView { Content = content });
        view.Content = content;
        PlaceWide(card);
        for (var id = AchievementItem.FirstId; id <= AchievementItem.LastId; id++)
            BuildRow(content, id, view);
        return view;
    }

    /// <summary>
    /// In the wide shape the card stands at full size in two columns: the balance, the total progress and the
    /// rewarded-ad control on the left, the list on the right, nearly as tall as the screen.
    /// </summary>
    private static void PlaceWide(Node card)
    {
        const float side = 520f;
        const float left = -WideCardWidth / 2f + 60f + side / 2f;
        const float right = WideCardWidth / 2f - 40f - RowWidth / 2f;
        card.PlaceWide(0, 0, WideCardWidth, WideCardHeight);
        card.Child("Title")!.PlaceWide(left, 390);
        card.Child("Chanchan")!.PlaceWide(left, 270);
        card.Child("TotalLabel")!.PlaceWide(left, 150);
        card.Child("TotalBack")!.PlaceWide(left, 90, side, 34);
        card.Child("TotalProgress")!.PlaceWide(left, 90, side, 34);
        card.Child("TotalProgressText")!.PlaceWide(left, 30);
        var ad = card.Child("AD")!;
        ad.PlaceWide(left, -110, side, 100);
        ad.Child("Text")!.PlaceWide(0, 0, side - 24f, 100);
        ad.Child("CoolDone")!.PlaceWide(0, 0, side, 100);
        card.Child("Close")!.PlaceWide(left, -440);
        // Between the rewarded-ad control and the close button, left of the list: the strip kept for the toasts.
        card.Child("ToastLanes")!.PlaceWide(left, WideToastLaneY, side + 100f, (ToastLanes - 1) * Tips.LaneStep + ToastBand);
        card.Child("Panel")!.PlaceWide(right, 0, RowWidth, WideCardHeight - 80f);
    }

    /// <summary>
    /// While the card is open a claim's toasts take the strip's lanes (the lowest at its bottom) instead of the
    /// usual ones, which the card covers.
    /// </summary>
    public static void KeepToastLanes(Tips tips, AchievementView view)
    {
        var strip = view.Node.Find("Card/ToastLanes");
        if (strip == null)
            return;
        var anchor = Ui.Node(strip, "Lowest", 0, -(ToastLanes - 1) * Tips.LaneStep / 2f, 0, 0);
        tips.KeepLanes(new Tips.PanelLanes(() => view.IsOpen, anchor, ToastLanes, ToastTravel));
    }

    /// <summary>"看广告领50铲铲": asks for a rewarded video; after it pays, the countdown covers it.</summary>
    private static void BuildAdControl(Node card, Tuning tuning)
    {
        var button = Ui.Button(card, "AD", "看广告领" + RewardedAd.Reward + "铲铲", 0, 590, 600, 100, null, ButtonStyle.Primary, Theme.Body);
        var cover = Ui.Node(button.Node, "CoolDone", 0, 0, 600, 100);
        cover.AddComponent(new Image { Color = Theme.Disabled, CornerRadius = 36, RaycastTarget = true });
        var timer = Ui.Label(cover, "Timer", "", -150, 0, 160, 90, Theme.Body, Theme.DisabledLabel, TextAlign.Right);
        Ui.Label(cover, "Hint", "秒后可再看广告", 90, 0, 300, 90, Theme.Label, Theme.DisabledLabel, TextAlign.Left);
        cover.SetActive(false);
        var coolDown = button.Node.AddComponent(new ADCoolDone
        {
            Timer = timer,
            CoolDone = cover,
            minTime = tuning.Ads.CoolDownMin,
            maxTime = tuning.Ads.CoolDownMax,
        });
        var ad = button.Node.AddComponent(new RewardedAd { CoolDown = coolDown });
        button.OnClick(ad.ShowAd);
    }

    private static void BuildRow(Node content, int id, AchievementView view)
    {
        var y = content.Size.Y / 2f - RowStep / 2f - (id - 1) * RowStep;
        var row = Ui.Node(content, id.ToString(CultureInfo.InvariantCulture), 0, y, RowWidth, RowHeight);
        row.AddComponent(new Image { Color = RowFill, CornerRadius = 22, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
        var item = row.AddComponent(new AchievementItem { id = id, AchievementView = view });

        item.Star = Ui.Picture(row, "Icon", "ui/star", -415, 20, 70, 70);
        item.Star.Color = AchievementItem.StarOff;
        // The name, the line under it and the bar stand off the row's border, drawn together toward its middle.
        item.Name = Ui.Label(row, "Name", "", -70, 54, 600, 52, 38, Theme.TextOnPanel, TextAlign.Left);
        item.Desc = Ui.Label(row, "Desc", "", -70, 0, 600, 68, Theme.Small, Theme.TextSecondary, TextAlign.Left, wrap: true);
        Ui.Rect(row, "ProgressBack", -70, -58, 600, 34, BarBack, 17);
        item.CompleteProgress = Ui.Rect(row, "CompleteProgress", -70, -58, 600, 34, Theme.Chanchan, 17);
        item.CompleteProgress.FillAmount = 0f;
        item.CompleteProgressText = Ui.Label(row, "CompleteProgressText", "0/1", -70, -58, 600, 34, 26, Theme.TextOnPanel);

        var reward = Ui.Node(row, "Reward", 355, 46, 200, 60);
        Ui.Picture(reward, "Icon", "ui/chanchan", -60, 0, 48, 48);
        item.Reward = Ui.Label(reward, "Value", "", 30, 0, 130, 56, Theme.Label, Theme.TextOnPanel, TextAlign.Left);

        var claim = Ui.Button(row, "ButtonContent", "领取", 355, -36, 190, 80, item.Get, ButtonStyle.Primary, Theme.Label);
        claim.Sound = "coin";
        item.ButtonContent = claim.Node;
        item.Complete = Ui.Label(row, "Complete", "已领取", 355, -36, 190, 80, Theme.Label, Theme.Success).Node;
        item.UnComplete = Ui.Label(row, "UnComplete", "未达成", 355, -36, 190, 80, Theme.Label, Theme.TextSecondary).Node;
        item.ButtonContent.SetActive(false);
        item.Complete.SetActive(false);
    }
}
