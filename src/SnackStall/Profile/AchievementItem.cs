using System.Globalization;
using SnackStall.Platform;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Profile;

/// <summary>
/// One row of the achievement panel: name, description, a progress bar and one of three marks (open, claim
/// control, claimed). The row's reward and goal are copied from the achievement table at creation.
/// </summary>
public sealed class AchievementItem : Component
{
    public const int FirstId = 1;
    public const int LastId = 48;

    /// <summary>The counter behind each counter achievement; its bar shows counter / goal while still open.</summary>
    public static readonly IReadOnlyDictionary<int, string> CounterKeys = new Dictionary<int, string>
    {
        [3] = "maxMoney",
        [4] = "maxMeal",
        [5] = "mealCountLevelOver3",
        [6] = "capacityMax",
        [7] = "maxMealPrice",
        [10] = "totalSellCount",
        [11] = "turntableCount",
        [12] = "cookCount",
        [13] = "crazyCount",
        [14] = AchievementView.PlayerCountKey,
    };

    public int id;
    public Text? Name;
    public Text? Desc;
    public Node? ButtonContent;
    public Node? Complete;
    public Node? UnComplete;
    public Image? CompleteProgress;
    public Text? CompleteProgressText;
    public Text? Reward;

    /// <summary>The row's star: gold once reached, grey before.</summary>
    public Image? Star;

    public static readonly Rgba StarOn = Widgets.Theme.Secondary;
    public static readonly Rgba StarOff = new(200, 190, 180);

    public int chanchanReward;
    public int completeCount;

    /// <summary>The last state read: 0 open, 1 achieved and not claimed, 2 claimed.</summary>
    public int state;

    public AchievementView? AchievementView;
    public Tips? Tips;

    private LoadAchievementData.AchievementData? _row;

    public bool IsInitialised => _row != null;

    public override void Start() => InitData();

    public void InitData()
    {
        AchievementView ??= Game.Scene.FindWithTag(AchievementView.Tag)?.GetComponent<AchievementView>();
        Tips ??= Widgets.Tips.Find(Game);
        if (!LoadAchievementData.getInstance().dbDictionary.TryGetValue(id, out var row))
        {
            Services.Log.Write(LogKind.Error, $"Achievement {id} has no row in the achievement table.");
            return;
        }
        _row = row;
        chanchanReward = row.chanchanReward;
        completeCount = row.completeCount;
        if (Reward != null)
            Reward.Value = "+" + chanchanReward.ToString(CultureInfo.InvariantCulture);
    }

    public void Refresh()
    {
        if (_row == null)
            InitData();
        if (_row != null)
        {
            if (Name != null)
                Name.Value = _row.name;
            if (Desc != null)
                Desc.Value = _row.description;
        }
        state = Services.Store.GetInt(Achievements.Key(id));
        UnComplete?.SetActive(state == 0);
        ButtonContent?.SetActive(state == 1);
        Complete?.SetActive(state == 2);
        if (Star != null)
            Star.Color = state == 0 ? StarOff : StarOn;
        if (state != 0)
        {
            SetBar(1f, Count(completeCount) + "/" + Count(completeCount));
            return;
        }
        if (CounterKeys.TryGetValue(id, out var key))
        {
            var counter = Services.Store.GetInt(key);
            var fill = completeCount > 0 ? Math.Min(1f, (float)counter / completeCount) : 1f;
            SetBar(fill, Count(counter) + "/" + Count(completeCount));
        }
        else if (id >= FirstId && id <= LastId)
        {
            SetBar(0f, "0/1");
        }
    }

    /// <summary>Claims the reward of an achieved row; the reward is paid at once, without a flying icon.</summary>
    public void Get()
    {
        var store = Services.Store;
        var key = Achievements.Key(id);
        // Only an achieved, unclaimed row pays: the key moves 1 to 2 once and never back.
        if (store.GetInt(key) != 1)
            return;
        store.SetInt(key, 2);
        if (AchievementView != null)
            AchievementView.RefreshKeepingPlace();
        else
            Refresh();
        Chanchan.Instance?.ChanchanValueChange(chanchanReward);
        Tips?.ShowTips("获得" + chanchanReward + "铲铲");
    }

    /// <summary>A bar's count with thousands grouped ("1,000,000"), so the big goals read at a glance.</summary>
    public static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    private void SetBar(float fill, string text)
    {
        if (CompleteProgress != null)
            CompleteProgress.FillAmount = fill;
        if (CompleteProgressText != null)
            CompleteProgressText.Value = text;
    }
}
