using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;

namespace SnackStall.Calendar;

/// <summary>
/// The day clock: <see cref="time"/> is the elapsed part of the day, <see cref="refreshTime"/> its length.
/// It runs only while the run's switch (<see cref="SaveAndReload.saveCycle"/>) is on. At half day the row is
/// recomputed; at the end of the day the new-day routine runs its steps in a fixed order.
/// </summary>
public sealed partial class Date : RunComponent
{
    public const string Tag = "Date";
    public const int OneMillion = 1000000;

    public float time;
    public float refreshTime = 240f;
    public bool halfDay;
    public int costAWeek = 200;
    public int chengguanPro = 25;
    public bool is100;

    public Image? Full;
    public Text? Day;
    public Text? Week;
    public Event? Event;
    public Square.CrazyThursday? CrazyThursday;
    public Node? CookingPanel;
    public Node? TradeView;
    public Node? StockDetail;
    public Sell? Sell;

    private static readonly string[] WeekNames = ["星期天", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];

    private SaveAndReload? _saver;

    protected override void OnCreate()
    {
        _saver = SaveAndReload.Find(Game);
        Sell ??= Game.Scene.FindWithTag(Sell.Tag)?.GetComponent<Sell>();
        Event ??= Game.Scene.FindWithTag(Event.Tag)?.GetComponent<Event>();
        CrazyThursday ??= Sell?.CrazyThursday?.GetComponent<Square.CrazyThursday>();
        Refresh();
    }

    public override void Update(float dt)
    {
        EnsureCreated();
        if (_saver is { saveCycle: true })
        {
            time += dt;
            if (GameMode.gameMode == GameMode.Inspector)
                CheckAllChengguan();
        }
        if (time >= refreshTime * 0.5f && !halfDay)
        {
            halfDay = true;
            Sell?.RefreshAllMealAttribute();
        }
        if (time >= refreshTime)
            NewDay();
    }

    /// <summary>The new-day routine; every step sees the new day number.</summary>
    public void NewDay()
    {
        var run = Run;
        // A run with a deadline keeps every day up to it; a player who leaves the last notice open sees the days go
        // on, and those are kept as an endless run keeps them. The calendar's last day never ends.
        if (run.day < PlayerAttribute.MaxDay)
            run.history.EndDay(run.day, run.money, run.mealsCount, keepEveryDay: GameMode.gameMode != GameMode.Endless && run.day <= 100);
        time = 0f;
        halfDay = false;
        run.NextDay();
        var d = run.day;
        Sell?.RefreshAllMealAttribute();
        ResetWheelAllowance();
        CloseStockDay();
        Refresh();
        if (GameMode.gameMode == GameMode.Inspector && d > 5)
            ScheduleChengguan();
        if (d > 11 && d % 3 == 0)
            Event?.GetBuff();
        WeekSteps(d, contestEveryDay: run.HasBuff(30));
        if (d == 15 && run.HasBuff(15))
            run.AddMoney(10000);
        if (d % 7 == 1 && run.HasBuff(35) && d <= 30)
            run.AddMoney((long)(d / 7) * 10000 + 10000);
        // The repayment test sees the money before this Monday's rent.
        if (run.money >= OneMillion && !is100 && d <= 100)
        {
            ShowOverTips(-1);
            is100 = true;
        }
        else
        {
            ShowOverTips(d);
        }
        if (d % 7 == 1)
            ChargeRent();
        DayChanged?.Invoke();
        _saver?.SaveData();
    }

    /// <summary>Raised once a new day has begun, after the calendar's own steps (the square re-reads its days).</summary>
    public event Action? DayChanged;

    /// <summary>Raised with the amount after Monday's rent has left the money.</summary>
    public event Action<long>? RentCharged;

    private Widgets.Tips? _tips;

    // The toasts stay for the scene's life: found once, not by a walk over the tree every Monday.
    private Widgets.Tips? Tips => _tips is { IsDestroyed: false } t ? t : _tips = Widgets.Tips.Find(Game);

    /// <summary>Monday's rent for every unlocked slot; the player sees it leave, as a toast and at the money.</summary>
    private void ChargeRent()
    {
        var rent = (long)(Sell?.GetMealCount() ?? 0) * costAWeek;
        Run.AddMoney(-rent);
        if (rent <= 0)
            return;
        Tips?.ShowTips("支付房租 " + Frontend.Yuan.Format(rent));
        RentCharged?.Invoke(rent);
    }

    /// <summary>
    /// What the square does on day <paramref name="d"/>: a new cooking contest on Tuesdays (every day for the
    /// character who may enter daily), the festival open on Thursday and closed on Friday, the stock exchange
    /// closed on Saturday, and 20 gems on every tenth day from day 30 to day 100.
    /// </summary>
    private void WeekSteps(int d, bool contestEveryDay)
    {
        if (d % 7 == 2 || contestEveryDay)
            ResetCookingContest();
        if (d % 7 == 4)
            OpenFestival();
        if (d % 7 == 5)
            CloseFestival();
        if (d % 7 == 6)
            CloseStockExchange();
        if (d is >= 29 and <= 101 && d % 10 == 0)
            Chanchan.Instance?.GetChanchanReward(20, true);
    }

    /// <summary>The game-master jump: the next day with only its calendar steps, no rent, no save.</summary>
    public void DateGM()
    {
        var run = Run;
        run.NextDay();
        var d = run.day;
        Refresh();
        WeekSteps(d, contestEveryDay: false);
        if (run.money > OneMillion - 1 && !is100 && d <= 100)
        {
            ShowOverTips(-1);
            is100 = true;
        }
        DayChanged?.Invoke();
        if (d == 15 && run.HasBuff(15))
        {
            run.AddMoney(10000);
            return;
        }
        ShowOverTips(d);
    }

    public void Refresh()
    {
        var day = Run.day;
        if (Day != null)
            Day.Value = "第" + day + "天";
        if (Week != null)
            Week.Value = WeekNames[((day % 7) + 7) % 7];
    }

    // The bar is drawn up to date once a frame.
    public override void FrameUpdate(float dt) => RefreshProgress();

    public void RefreshProgress()
    {
        if (Full != null)
            Full.FillAmount = refreshTime > 0f ? Math.Clamp(time / refreshTime, 0f, 1f) : 0f;
    }

    /// <summary>The prize wheel's spins start over each day; the wheel-loving character gets ten.</summary>
    public void ResetWheelAllowance()
    {
        var run = Run;
        run.currntTurnTableTime = 0;
        run.turnTableMaxTime = run.HasBuff(22) ? 10 : 5;
    }

    /// <summary>Saturday closes the stock exchange and its detail panel.</summary>
    public void CloseStockExchange()
    {
        if (StockDetail != null)
            StockDetail.LocalScale = System.Numerics.Vector3.Zero;
        if (TradeView != null)
            TradeView.LocalScale = System.Numerics.Vector3.Zero;
    }

    public static Date? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Date>();
}
