using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Square;

/// <summary>
/// The prize wheel. A spin costs <see cref="spend"/> and one of the day's spins; its final angle decides the prize.
/// The pity counter (<see cref="PlayerAttribute.turnTableTime"/>) keeps the top prize away for the first
/// <see cref="zeroTime"/> spins after a top prize and makes it certain from <see cref="oneTime"/> on.
/// The component's node is the wheel panel of the square.
/// </summary>
public sealed class Turntable : RunComponent
{
    public const string CountKey = "turntableCount";
    public const int Achievement = 11;
    public const int AchievementGoal = 1000;
    public const int AdSpinCost = 10;
    public const int TopPrizeMoney = 10000;
    public const int WheelBuff = 22;
    public const float SpinSeconds = 3f;
    public const float SettleDelay = 1f;

    /// <summary>Outcome 0 is no prize, 1 to 4 the cash prizes, 5 the top prize.</summary>
    public const int TopPrize = 5;

    /// <summary>The first angle (A mod 360) of each outcome; an outcome runs up to the next one's first angle.</summary>
    public static readonly IReadOnlyList<int> SectorStarts = [0, 109, 217, 289, 325, 346];

    /// <summary>Cash paid by outcomes 0 to 4.</summary>
    public static readonly IReadOnlyList<int> CashPrizes = [0, 500, 1000, 2000, 5000];

    public int spend = 500;
    public int zeroTime = 10;
    public int oneTime = 40;

    public Node? Table;
    public Node? Mask;
    public Node? NoGiftPanle;
    public Node? Gift1Panel;
    public Node? Gift2Panel;
    public Node? Gift3Panel;
    public Node? Gift4Panel;
    public Node? Gift5Panel;
    public Text? Gift5PanelDesc;
    public Text? Gift5Intro;
    public Text? Time;
    public Node? ADTime;
    public Tips? Tips;

    /// <summary>From <see cref="Play"/> until the outcome is settled.</summary>
    public bool IsSpinning { get; private set; }

    /// <summary>The result panel waiting to be closed, -1 when none.</summary>
    public int OpenPanel { get; private set; } = -1;

    /// <summary>The last spin's final angle.</summary>
    public int LastAngle { get; private set; }

    private (int Used, int Allowed) _shownTime = (-1, -1);

    private Node?[] Panels => [NoGiftPanle, Gift1Panel, Gift2Panel, Gift3Panel, Gift4Panel, Gift5Panel];

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        RefreshGift5Intro();
    }

    // The day's spins and the extra-spin button only show: once a frame.
    public override void FrameUpdate(float dt) => RefreshTime();

    // ---- the rules ----

    /// <summary>
    /// The final angle from a base angle in [3600, 7200): the nudge off the top prize's edge, the pity window, and
    /// the wheel character's shift out of the small prizes. <paramref name="forcedTop"/> draws the top-prize angle
    /// in [346, 360) and is asked only when the top prize is certain.
    /// </summary>
    public static int FinalAngle(int a, int pity, int zeroTime, int oneTime, bool wheelBuff, Func<int> forcedTop)
    {
        if (a % 360 >= 352)
            a += 10;
        if (pity <= zeroTime)
        {
            if (a % 360 > 345)
                a += 20;
        }
        else if (pity >= oneTime)
        {
            a = 360 * (a / 360) + forcedTop();
        }
        var r = a % 360;
        if (r <= 216 && wheelBuff)
            a += 217 - r / 2;
        return a;
    }

    /// <summary>The outcome 0 to 5 of an angle.</summary>
    public static int Outcome(int angle)
    {
        var r = ((angle % 360) + 360) % 360;
        for (var i = SectorStarts.Count - 1; i > 0; i--)
        {
            if (r >= SectorStarts[i])
                return i;
        }
        return 0;
    }

    /// <summary>Dark meals still to win, in meal-table order.</summary>
    public static List<int> NotOwnedDarkMeals(PlayerAttribute run, IProfileStore store)
    {
        var ids = new List<int>();
        foreach (var meal in LoadMealData.getInstance().dbDictionary.Values)
        {
            if (meal.ifDark == 1 && !run.meals.ContainsKey(meal.id) && meal.belongPlayer == 0
                && (meal.ex == "0" || store.GetInt(meal.ex) > 0))
                ids.Add(meal.id);
        }
        return ids;
    }

    public List<int> GetNotOwnedDarkMeal() => NotOwnedDarkMeals(Run, Services.Store);

    // ---- operations ----

    public void Play()
    {
        EnsureCreated();
        // The mask takes taps while the wheel turns; a call that gets through anyway changes nothing.
        if (IsSpinning || OpenPanel >= 0)
        {
            Tips?.ShowTips("转盘正在转动");
            return;
        }
        var run = Run;
        // The panel may still be open when Sunday turns to Monday; the new day's allowance is not for spending then.
        if (!Square.IsWheelOpen(run.day))
        {
            Tips?.ShowTips(Square.Closed);
            return;
        }
        if (run.currntTurnTableTime >= run.turnTableMaxTime)
        {
            Tips?.ShowTips("今日次数已用完");
            return;
        }
        if (run.money < spend)
        {
            Tips?.ShowTips("资金不足");
            return;
        }
        var store = Services.Store;
        var count = PlayerAttribute.SaturatingAdd(store.GetInt(CountKey), 1);
        store.SetInt(CountKey, count);
        if (count >= AchievementGoal)
            Achievements.Complete(store, Achievement, "成就【转盘盛宴】达成", Tips);
        run.AddMoney(-(long)spend);
        run.currntTurnTableTime++;
        run.turnTableTime = PlayerAttribute.SaturatingAdd(run.turnTableTime, 1);
        if (Mask != null)
            Mask.LocalScale = Vector3.One;
        IsSpinning = true;

        var random = Services.Random;
        var a = FinalAngle(random.Range(3600, 7200), run.turnTableTime, zeroTime, oneTime, run.HasBuff(WheelBuff), () => random.Range(346, 360));
        LastAngle = a;
        if (Table == null)
        {
            Invoke(Settle, SpinSeconds + SettleDelay);
            return;
        }
        Table.KillTweens();
        Table.RotateTo(a, SpinSeconds).OnComplete(() => Invoke(Settle, SettleDelay));
        Services.Audio.Play("wheel", Game.SoundVolume);
    }

    private void Settle()
    {
        var run = Run;
        var outcome = Outcome(LastAngle);
        IsSpinning = false;
        OpenPanel = outcome;
        if (outcome == TopPrize)
        {
            run.turnTableTime = 0;
            var dark = GetNotOwnedDarkMeal();
            if (dark.Count > 0)
            {
                var id = dark[Services.Random.Range(0, dark.Count)];
                run.AddMeal(id);
                if (Gift5PanelDesc != null)
                    Gift5PanelDesc.Value = "欧皇附体！！解锁了黑暗料理配方————<color=#666600>" + LoadMealData.getInstance().dbDictionary[id].name + "</color>";
                RefreshGift5Intro();
            }
            else
            {
                if (Gift5PanelDesc != null)
                    Gift5PanelDesc.Value = "欧皇附体！！获得了奖金<color=#666600>10000元</color>";
                run.AddMoney(TopPrizeMoney);
            }
        }
        else
        {
            run.AddMoney(CashPrizes[outcome]);
        }
        if (Panels[outcome] is { } panel)
        {
            panel.KillTweens();
            panel.LocalScale = Vector3.Zero;
            panel.ScaleTo(Vector3.One, 0.2f);
        }
        SaveAndReload.Find(Game)?.SaveData();
    }

    /// <summary>A result panel's close button: the wheel back to rest and the mask off.</summary>
    public void Reset(int order)
    {
        // Nothing to close while the wheel still turns.
        if (IsSpinning)
            return;
        if (Table != null)
        {
            Table.KillTweens();
            Table.Rotation = 0f;
        }
        if (Mask != null)
            Mask.LocalScale = Vector3.Zero;
        OpenPanel = -1;
        var panels = Panels;
        if (order >= 0 && order < panels.Length && panels[order] is { } panel)
        {
            panel.KillTweens();
            panel.ScaleTo(Vector3.Zero, 0.2f);
        }
    }

    public void RefreshTime()
    {
        var run = Run;
        // Rebuilt only when a count moved: the panel ticks on every frame, shown or not.
        if (Time != null && (run.currntTurnTableTime, run.turnTableMaxTime) != _shownTime)
        {
            _shownTime = (run.currntTurnTableTime, run.turnTableMaxTime);
            Time.Value = run.currntTurnTableTime + "/" + run.turnTableMaxTime;
        }
        ADTime?.SetActive(run.currntTurnTableTime == run.turnTableMaxTime);
    }

    /// <summary>One more spin today for 10 铲铲.</summary>
    public void ADtime()
    {
        // The button shows only with the day's spins used up; a second tap before it hides buys nothing.
        if (Run.currntTurnTableTime < Run.turnTableMaxTime)
        {
            Tips?.ShowTips("今日还有转盘次数");
            return;
        }
        var chanchan = Chanchan.Instance;
        if (chanchan == null || !chanchan.ifEnoughChanchan(AdSpinCost))
        {
            Tips?.ShowTips("铲铲不足");
            return;
        }
        chanchan.ChanchanValueChange(-AdSpinCost);
        Run.turnTableMaxTime = PlayerAttribute.SaturatingAdd(Run.turnTableMaxTime, 1);
    }

    public void RefreshGift5Intro()
    {
        if (Gift5Intro != null)
            Gift5Intro.Value = GetNotOwnedDarkMeal().Count > 0 ? "黑暗料理配方" : "10000元";
    }

    public void Exit()
    {
        if (IsSpinning || OpenPanel >= 0)
            return;
        Node.KillTweens();
        Node.LocalScale = Vector3.Zero;
    }
}
