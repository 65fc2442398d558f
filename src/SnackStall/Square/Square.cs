using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Square;

/// <summary>
/// The square: four side activities, each open on its own weekdays from its own first day of the run.
/// An entry on a closed day, or before the first day, only shows "开放日期未到".
/// </summary>
public sealed class Square : RunComponent
{
    public const string Closed = "开放日期未到";
    public const string TradeTag = "TradeView";
    public const string CookingTag = "CookingContestView";

    public const int WheelFirstDay = 20;
    public const int FestivalFirstDay = 18;
    public const int TradeFirstDay = 36;
    public const int ContestFirstDay = 9;

    /// <summary>The contest opens every day for this character buff.</summary>
    public const int ContestEveryDayBuff = 30;

    public Node? TurnTable;
    public Node? CrazyThursday;
    public Node? TurnTableLock;
    public Node? CrazyThursdayLock;
    public Node? TradeLock;
    public Node? CookingLock;
    public Text? CookingLimit;
    public Node? Panel;
    public Vector3 PanelOriginPos;

    /// <summary>Under each entry, in entry order: whether it is open today.</summary>
    public Text?[] TodayMarks = [];

    public Tips? Tips;
    public Turntable? Turntable;
    public CrazyThursday? Festival;

    private Calendar.Date? _date;
    private Trade? _trade;
    private CookingContest? _contest;

    // The exchange and the contest stay for the scene's life: found once, not by a walk over the tree every midnight.
    private Trade? TradeView => _trade is { IsDestroyed: false } t ? t : _trade = Trade.Find(Game);

    private CookingContest? ContestView => _contest is { IsDestroyed: false } c ? c : _contest = CookingContest.Find(Game);

    // ---- opening rules (weekday d mod 7: 1 Monday … 6 Saturday, 0 Sunday) ----

    public static int Weekday(int day) => ((day % 7) + 7) % 7;

    public static bool IsWheelOpen(int day) => day >= WheelFirstDay && Weekday(day) is 6 or 0;

    public static bool IsFestivalOpen(int day) => day >= FestivalFirstDay && Weekday(day) == 4;

    public static bool IsTradeOpen(int day) => day >= TradeFirstDay && Weekday(day) is >= 1 and <= 5;

    public static bool IsContestOpen(int day, bool hasBuff30) => day >= ContestFirstDay && (hasBuff30 || Weekday(day) == 2);

    public static string CookingLimitText(bool hasBuff30) => hasBuff30 ? "开放日期：任意" : "开放日期：星期二";

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        if (Panel != null)
            PanelOriginPos = Panel.LocalPosition;
        _date = Calendar.Date.Find(Game);
        if (_date != null)
            _date.DayChanged += OnDayChanged;
    }

    public override void OnDestroy()
    {
        if (_date != null)
            _date.DayChanged -= OnDayChanged;
    }

    /// <summary>
    /// Midnight: the cards say at once what is open on the new day, and an activity left open refreshes for it,
    /// or, closed now, refuses with "开放日期未到" and closes. A wheel still turning or a contest under way is
    /// left to finish; the wheel refuses its next spin.
    /// </summary>
    public void OnDayChanged()
    {
        if (IsDestroyed)
            return;
        RefreshLock();
        var day = Run.day;
        if (Shown(TurnTable) && Turntable != null)
        {
            if (IsWheelOpen(day))
                Turntable.RefreshTime();
            else if (!Turntable.IsSpinning && Turntable.OpenPanel < 0)
                Refuse(Turntable.Exit);
        }
        if (Shown(CrazyThursday) && Festival != null)
        {
            if (IsFestivalOpen(day))
                Festival.Refresh();
            else
                Refuse(Festival.Exit);
        }
        var trade = TradeView;
        if (trade != null && Shown(trade.Node) && !IsTradeOpen(day))
            Refuse(trade.Exit);
        var contest = ContestView;
        if (contest != null && Shown(contest.Node))
        {
            if (IsContestOpen(day, Run.HasBuff(ContestEveryDayBuff)))
                contest.Refresh();
            else if (!contest.IsStarted || contest.isDone)
                Refuse(contest.Exit);
        }
    }

    private static bool Shown(Node? view) => view != null && view.ActiveInHierarchy && view.LocalScale != Vector3.Zero;

    private void Refuse(Action close)
    {
        close();
        Tips?.ShowTips(Closed);
    }

    /// <summary>The lock marks stay on until an activity's first day; the contest note follows the character.</summary>
    public void RefreshLock()
    {
        var day = Run.day;
        TurnTableLock?.SetActive(day < WheelFirstDay);
        CrazyThursdayLock?.SetActive(day < FestivalFirstDay);
        TradeLock?.SetActive(day < TradeFirstDay);
        CookingLock?.SetActive(day < ContestFirstDay);
        var buff30 = Run.HasBuff(ContestEveryDayBuff);
        if (CookingLimit != null)
            CookingLimit.Value = CookingLimitText(buff30);
        bool[] open = [IsWheelOpen(day), IsFestivalOpen(day), IsTradeOpen(day), IsContestOpen(day, buff30)];
        for (var i = 0; i < TodayMarks.Length && i < open.Length; i++)
        {
            if (TodayMarks[i] is not { } mark)
                continue;
            mark.Value = open[i] ? "今日开放" : "今日休息";
            mark.Color = open[i] ? Widgets.Theme.SuccessInk : Widgets.Theme.TextSecondary;
        }
    }

    public void FlyShow()
    {
        EnsureCreated();
        if (Panel != null)
            Widgets.Popup.FlyIn(Panel, PanelOriginPos, new Vector3(1000f, 1000f, 0f));
    }

    public void EnterTurnTable()
    {
        if (!Open(IsWheelOpen(Run.day)))
            return;
        Turntable?.RefreshGift5Intro();
        Visibility.Show(TurnTable);
    }

    public void EnterCrazyThursday()
    {
        if (!Open(IsFestivalOpen(Run.day)))
            return;
        Visibility.Show(CrazyThursday);
        Festival?.Refresh();
    }

    public void EnterTrade()
    {
        if (!Open(IsTradeOpen(Run.day)))
            return;
        if (TradeView is not { } trade)
            return;
        Visibility.Show(trade.Node);
        trade.FlyShow();
    }

    public void EnterCooking()
    {
        if (!Open(IsContestOpen(Run.day, Run.HasBuff(ContestEveryDayBuff))))
            return;
        if (ContestView is not { } contest)
            return;
        Visibility.Show(contest.Node);
        contest.FlyShow();
        contest.Refresh();
    }

    private bool Open(bool open)
    {
        EnsureCreated();
        if (!open)
            Tips?.ShowTips(Closed);
        return open;
    }
}
