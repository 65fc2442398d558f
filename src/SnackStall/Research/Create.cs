using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Research;

/// <summary>
/// The research lab: cook points buy a research run, a bar fills over scaled time, then a weighted draw over
/// the meals not yet owned decides the new recipe (or a failure, which gives 100 cook points back).
/// <see cref="state"/> is 1 idle, 2 researching, 3 result ready.
/// </summary>
public sealed class Create : RunComponent
{
    public const int Idle = 1;
    public const int Researching = 2;
    public const int Ready = 3;

    public const int FailureRefund = 100;
    public const int InstantCost = 10;
    public const string MaxMealKey = "maxMeal";
    public const int MaxMealAchievement = 4;
    public const int MaxMealGoal = 40;

    public int state = Idle;
    public int CreateSpend = 100;

    /// <summary>Weight of the failure outcome in the draw.</summary>
    public int emptyWeight = 150;

    /// <summary>The drawn result: a meal id, or 0 for a failure.</summary>
    public int mealId;

    /// <summary>The research bar: <c>time</c> elapsed, <c>createTime</c> the research duration.</summary>
    public Progress? Progress;

    public Text? CreateButtonText;
    public Node? Probability;
    public Node? NewMeal;
    public Text? NewMealDesc;
    public Text? NewMealBuff;
    public Image? NewMealIcon;
    public Node? NewMealTips;
    public Node? Port;
    public Vector3 portOriginPos;
    public Tips? Tips;

    /// <summary>The instant-completion control; offered only while a research is running.</summary>
    public Node? ADButton;

    /// <summary>The line under the bar: seconds left, or that the result is ready.</summary>
    public Text? ProgressText;


    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        if (Port != null)
            portOriginPos = Port.LocalPosition;
    }

    public override void Update(float dt)
    {
        // What shows follows at once (a hidden bar stops); the labels are written once a frame.
        RefreshShown();
        if (Progress != null && Progress.time >= Progress.createTime)
        {
            CreateOneNewMeal();
            state = Ready;
        }
    }

    /// <summary>The meals the lab can still yield, in table order: not owned and available to this run.</summary>
    public List<LoadMealData.MealData> Candidates()
    {
        var run = Run;
        var store = Services.Store;
        var list = new List<LoadMealData.MealData>();
        foreach (var meal in LoadMealData.getInstance().dbDictionary.Values)
        {
            if (!run.meals.ContainsKey(meal.id) && MealAvailability.IsAvailable(meal, run, store))
                list.Add(meal);
        }
        return list;
    }

    /// <summary>The research button: starts a research when idle, collects the result when it is ready.</summary>
    public void CreateMeal()
    {
        EnsureCreated();
        if (Candidates().Count == 0)
        {
            Tips?.ShowTips("已解锁全部可研发小吃");
            return;
        }
        var run = Run;
        if (state == Researching)
        {
            // A tap while the bar fills says how long is left instead of doing nothing.
            var left = Progress == null ? 0 : (int)MathF.Ceiling(Math.Max(0f, Progress.createTime - Progress.time));
            Tips?.ShowTips("研发中，还需" + left.ToString(CultureInfo.InvariantCulture) + "秒");
            return;
        }
        if (state == Idle)
        {
            if (run.cookPoint >= CreateSpend)
            {
                run.cookPoint -= CreateSpend;
                state = Researching;
                if (Progress != null)
                {
                    Progress.time = 0f;
                    Progress.Refresh();
                }
            }
            else
            {
                Tips?.ShowTips("厨艺不足");
            }
        }
        if (state != Ready)
            return;

        RefreshNewMeal();
        if (NewMeal != null)
            Popup.Open(NewMeal);
        Reset();
        if (mealId > 0)
            run.AddMeal(mealId);
        RecordMealCount(run.meals.Count);
    }

    /// <summary>In the hundred-day mode the most meals ever owned is kept, and 40 of them earn the achievement.</summary>
    private void RecordMealCount(int owned)
    {
        if (GameMode.gameMode != GameMode.HundredDays)
            return;
        var store = Services.Store;
        if (store.GetInt(MaxMealKey) < owned)
            store.SetInt(MaxMealKey, owned);
        if (store.GetInt(MaxMealKey) >= MaxMealGoal)
            Achievements.Complete(store, MaxMealAchievement, "成就【百变烹饪】达成", Tips);
    }

    /// <summary>
    /// Draws the result of a running research. While the player owns only three meals the draw cannot fail;
    /// otherwise <see cref="emptyWeight"/> is added above the candidates' weights as the failure share.
    /// </summary>
    public void CreateOneNewMeal()
    {
        if (state != Researching)
            return;
        var candidates = Candidates();
        var total = 0;
        foreach (var meal in candidates)
            total += meal.weight;
        mealId = 0;
        if (candidates.Count == 0)
        {
            if (NewMealDesc != null)
                NewMealDesc.Value = "你已经掌握了所有小吃配方";
            if (NewMealBuff != null)
                NewMealBuff.Value = "";
            NewMealTips?.SetActive(false);
            return;
        }
        var top = Run.meals.Count == 3 ? total : total + emptyWeight;
        var a = Services.Random.Range(0, top + 1);
        var running = 0;
        foreach (var meal in candidates)
        {
            running += meal.weight;
            if (running >= a)
            {
                mealId = meal.id;
                return;
            }
        }
    }

    /// <summary>Fills the result panel; a failure gives the refund here, as the player reads it.</summary>
    public void RefreshNewMeal()
    {
        if (mealId != 0 && LoadMealData.getInstance().dbDictionary.TryGetValue(mealId, out var meal))
        {
            if (NewMealDesc != null)
                NewMealDesc.Value = "<color=#666600>恭喜你,研发出了</color>\n<color=#FF9900>" + meal.name + "</color>";
            if (NewMealBuff != null)
                NewMealBuff.Value = "特性：" + meal.buffDesc;
            if (NewMealIcon != null)
            {
                NewMealIcon.Sprite = meal.iconPath;
                NewMealIcon.Glyph = meal.name.Length > 0 ? meal.name[..1] : null;
                NewMealIcon.Color = Rgba.White;
            }
            NewMealTips?.SetActive(true);
            return;
        }
        if (NewMealDesc != null)
            NewMealDesc.Value = "很遗憾，研发失败。";
        if (NewMealBuff != null)
            NewMealBuff.Value = "";
        if (NewMealIcon != null)
        {
            // No meal to show: a dimmed bulb instead of the last result's picture.
            NewMealIcon.Sprite = "ui/lightbulb";
            NewMealIcon.Glyph = null;
            NewMealIcon.Color = Theme.Disabled;
        }
        NewMealTips?.SetActive(false);
        Run.AddCookPoint(FailureRefund);
    }

    public void ConfirmNewMeal()
    {
        if (NewMeal != null)
            Popup.Close(NewMeal);
    }

    /// <summary>
    /// Pays 10 chanchan and fills the bar at once. Only a running research can be finished this way: a full
    /// bar in any other state would skip the draw and hand out the previous result again.
    /// </summary>
    public void ADComplete()
    {
        if (state != Researching || Progress == null)
            return;
        var currency = Chanchan.Instance;
        if (currency == null || !currency.ifEnoughChanchan(InstantCost))
        {
            Tips?.ShowTips("铲铲不足");
            return;
        }
        currency.ChanchanValueChange(-InstantCost);
        Progress.time = Progress.createTime;
        Progress.Refresh();
    }

    /// <summary>Redraws the button label, the bar or the idle note, and the instant-completion control.</summary>
    public void Refresh()
    {
        RefreshShown();
        RefreshLabels();
    }

    public override void FrameUpdate(float dt) => RefreshLabels();

    private void RefreshShown()
    {
        Progress?.Node.SetActive(state != Idle);
        Probability?.SetActive(state == Idle);
        ADButton?.SetActive(state == Researching);
    }

    private void RefreshLabels()
    {
        if (CreateButtonText != null)
        {
            CreateButtonText.Value = state switch
            {
                Idle => "研发",
                Researching => "研发中",
                _ => "收获",
            };
        }
        if (ProgressText != null && Progress != null)
        {
            var left = (int)MathF.Ceiling(Math.Max(0f, Progress.createTime - Progress.time));
            var done = state == Ready || left == 0;
            // The note changes once a second at most; it is rebuilt only then.
            if (done != _shownDone || (!done && left != _shownLeft))
            {
                ProgressText.Value = done ? "研发完成，点击收获" : "研发中，还需" + left.ToString(CultureInfo.InvariantCulture) + "秒";
                _shownDone = done;
                _shownLeft = left;
            }
        }
    }

    private int _shownLeft = -1;
    private bool _shownDone;

    /// <summary>Back to idle (after collecting, and for a new run).</summary>
    public void Reset()
    {
        if (Progress != null)
        {
            Progress.time = 0f;
            Progress.Refresh();
        }
        state = Idle;
    }

    /// <summary>Entering the lab: its view shows and the panel flies in from the upper right.</summary>
    public void FlyShow()
    {
        EnsureCreated();
        Node.LocalScale = Vector3.One;
        if (Port != null)
            Popup.FlyIn(Port, portOriginPos, new Vector3(1000f, 1000f, 0f));
    }

    public static Create? Find(Game game) => game.Scene.ComponentsOf<Create>().FirstOrDefault();
}
