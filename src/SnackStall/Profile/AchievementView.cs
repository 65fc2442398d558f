using System.Globalization;
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Profile;

/// <summary>
/// The achievement panel: the 48 rows in a scrolling list and the total progress. It draws nothing by itself;
/// it is redrawn when opened and after every claim. Shown by opacity, taking taps only while shown.
/// </summary>
public sealed class AchievementView : Component
{
    public const string Tag = "AchievementView";
    public const string PlayerCountKey = "playerCount";

    /// <summary>Achievement 14 completes silently, when the panel counts more unlocked characters than this.</summary>
    public const int PlayerCountGoal = 9;

    public CanvasGroup? AchievementPanel;
    public Node? Content;
    public ScrollView? Panel;
    public Image? TotalProgress;
    public Text? TotalProgressText;

    /// <summary>The balance shown in the panel's header, since the panel covers the top bar.</summary>
    public Text? ChanchanValue;

    public bool IsOpen => AchievementPanel is { Alpha: > 0f, BlocksRaycasts: true };

    public IEnumerable<AchievementItem> Items =>
        Content == null ? [] : Content.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<AchievementItem>()).OfType<AchievementItem>();

    public override void FrameUpdate(float dt)
    {
        if (IsOpen)
            RefreshBalance();
    }

    public void EnterAchievementPanel()
    {
        Refresh();
        // The player opens the list to claim: it opens at the first reward waiting.
        if (Achievements.FirstClaimable(Services.Store) is { } waiting)
            ScrollRowToTop(waiting);
        if (AchievementPanel == null)
            return;
        BringToFront(AchievementPanel.Node);
        AchievementPanel.Alpha = 1f;
        AchievementPanel.BlocksRaycasts = true;
    }

    public void ExitAchievementPanel()
    {
        if (AchievementPanel == null)
            return;
        AchievementPanel.Alpha = 0f;
        AchievementPanel.BlocksRaycasts = false;
    }

    public void Refresh()
    {
        RefreshPlayerCount();
        RefreshAllAchievement();
        RefreshBalance();
        Panel?.ScrollToTop();
        var rows = 0;
        var reached = 0;
        foreach (var item in Items)
        {
            rows++;
            if (item.state != 0)
                reached++;
        }
        if (TotalProgress != null)
            TotalProgress.FillAmount = rows == 0 ? 0f : (float)reached / rows;
        if (TotalProgressText != null)
            TotalProgressText.Value = reached.ToString(CultureInfo.InvariantCulture) + "/" + rows.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Redraws the list after a claim without losing the player's place in it.</summary>
    public void RefreshKeepingPlace()
    {
        var offset = Panel?.Offset ?? 0f;
        Refresh();
        Panel?.ScrollTo(offset);
    }

    public void RefreshAllAchievement()
    {
        foreach (var item in Items.ToList())
            item.Refresh();
    }

    /// <summary>Counts the characters whose unlock key reads exactly 1; more than nine completes achievement 14 without a toast.</summary>
    public void RefreshPlayerCount()
    {
        var store = Services.Store;
        var characters = LoadPlayerData.getInstance().dbDictionary.Count;
        var count = 0;
        for (var i = 1; i <= characters; i++)
        {
            if (store.GetInt("Player" + i.ToString(CultureInfo.InvariantCulture)) == 1)
                count++;
        }
        store.SetInt(PlayerCountKey, count);
        var key = Achievements.Key(14);
        if (store.GetInt(PlayerCountKey) > PlayerCountGoal && store.GetInt(key) == 0)
            store.SetInt(key, 1);
    }

    private void RefreshBalance()
    {
        if (ChanchanValue != null)
            ChanchanValue.Value = Services.Store.GetInt(Chanchan.Key).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Brings row <paramref name="id"/> into the scrolling area (for scripts and for pointing a player at a row).</summary>
    public void ScrollToAchievement(int id)
    {
        var row = Items.FirstOrDefault(i => i.id == id);
        if (row != null)
            Panel?.Reveal(row.Node);
    }

    /// <summary>Scrolls row <paramref name="id"/> to the top of the scrolling area, or as near as the list allows.</summary>
    public void ScrollRowToTop(int id)
    {
        var row = Items.FirstOrDefault(i => i.id == id);
        if (row == null || Panel?.Content is not { } content)
            return;
        Panel.ScrollTo(content.Size.Y / 2f - row.Node.LocalPosition.Y - row.Node.Size.Y / 2f);
    }

    /// <summary>
    /// The panel opens over the menu as well as over a run, so it moves in front of the canvas's other views,
    /// staying under the toasts so claim messages remain visible.
    /// </summary>
    private static void BringToFront(Node panel)
    {
        var parent = panel.Parent;
        if (parent == null)
            return;
        var tips = parent.Children.FirstOrDefault(c => c.Tag == Widgets.Tips.Tag && !c.IsDestroyed);
        var index = tips?.SiblingIndex ?? parent.Children.Count;
        if (panel.SiblingIndex < index)
            index--;
        panel.SetParent(parent, index);
    }
}
