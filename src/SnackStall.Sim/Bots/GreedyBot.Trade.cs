using SnackStall.Calendar;
using SnackStall.Square;
using SnackStall.State;

namespace SnackStall.Sim.Bots;

/// <summary>
/// The greedy bot on the square. It plays every cooking contest it may: the three owned meals that score best
/// under the drawn theme, each sent into the round where it gains the most points against the opponents'
/// meals on show. On trading days it puts money it does not need for the row, the rent and the next slot into
/// stocks that lie well below their origin price, since the walk pulls them back, and sells at the origin
/// price; it turns every share back into money once that reaches the million or the last days come.
/// </summary>
public sealed partial class GreedyBot
{
    /// <summary>A stock is bought at or below this share of its origin price ...</summary>
    public const float BuyBelow = 0.92f;

    /// <summary>... and sold at or above this share.</summary>
    public const float SellAt = 1f;

    /// <summary>Share of the spare money that goes into stocks.</summary>
    public const float InvestShare = 0.7f;

    /// <summary>From this day on the bot holds no shares: the last day's repayment counts only money.</summary>
    public const int CashOutDay = 99;

    private bool _squareFound;
    private Trade? _trade;
    private CookingContest? _contest;
    private int[]? _roundPlan;
    private int _tradeDay;

    private void SquareActivities(BotView view, PlayerAttribute run)
    {
        if (!_squareFound)
        {
            _squareFound = true;
            _trade = Trade.Find(view.Game);
            _contest = CookingContest.Find(view.Game);
        }
        if (_contest != null && _options.Contest)
            PlayContest(run, _contest);
        if (_trade != null && _options.Exchange)
            TradeStocks(view, run, _trade);
    }

    // ---- cooking contest ----

    private void PlayContest(PlayerAttribute run, CookingContest contest)
    {
        if (contest.isDone)
        {
            if (contest.RewardPanel is { } reward && reward.LocalScale != System.Numerics.Vector3.Zero)
            {
                contest.HideRewardPanel();
                contest.Exit();
            }
            return;
        }
        if (!Square.Square.IsContestOpen(run.day, run.HasBuff(CookingContest.ContestCharacter)))
            return;
        if (!contest.IsStarted)
        {
            _roundPlan = null;
            if (_square != null)
                _square.EnterCooking();
            else
                contest.Enter();
            contest.Play();
            return;
        }
        if (!contest.isConfirm)
        {
            ChooseContestMeals(run, contest);
            return;
        }
        if (!contest.OpponentsReady)
            return;
        if (contest.IsRoundShowing)
        {
            contest.HideResultPanel();
            if (contest.isDone || contest.IsRoundShowing)
                return;
        }
        if (!contest.CanPickRound)
            return;
        _roundPlan ??= PlanRounds(contest);
        contest.RefreshSelectedMealUI(_roundPlan[contest.currentRound]);
        contest.BeginGame();
    }

    private static void ChooseContestMeals(PlayerAttribute run, CookingContest contest)
    {
        var rows = contest.UnlockMeals?.Children.Select(c => c.GetComponent<MealInCooking>()).OfType<MealInCooking>().ToList() ?? [];
        if (rows.Count < 3)
            return;
        var character = run.HasBuff(CookingContest.ContestCharacter);
        int Score(int id) => contest.MealScore(id, run.meals.GetValueOrDefault(id), run.mealsCount.GetValueOrDefault(id), character);
        foreach (var row in rows.OrderByDescending(r => Score(r.id)).ThenBy(r => r.id).Take(3))
            row.Click();
        contest.ConfirmMeals();
    }

    /// <summary>Which chosen meal goes into rounds 1, 2 and 3: the order that gains the most points against the meals on show.</summary>
    private static int[] PlanRounds(CookingContest contest)
    {
        int[][] orders = [[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]];
        var best = orders[0];
        var bestPoints = -1;
        foreach (var order in orders)
        {
            var points = 0;
            for (var r = 0; r < 3; r++)
            {
                points += CookingContest.RoundPoints(contest.npcMealScores[0, r], contest.npcMealScores[1, r], contest.npcMealScores[2, r],
                    contest.selectedMealScoreValues[order[r]])[3];
            }
            if (points > bestPoints)
            {
                bestPoints = points;
                best = order;
            }
        }
        return best;
    }

    // ---- stock exchange ----

    private readonly List<(float Ratio, int Index)> _cheapest = new();

    private void TradeStocks(BotView view, PlayerAttribute run, Trade trade)
    {
        if (!Square.Square.IsTradeOpen(run.day))
            return;
        // The exchange is opened from the square once a trading day, as a player would look in.
        if (_tradeDay != run.day)
        {
            _tradeDay = run.day;
            if (_square != null)
                _square.EnterTrade();
            else
                trade.Enter();
        }
        var stocks = trade.Stocks;
        var held = 0L;
        foreach (var stock in stocks)
            held += (long)(stock.currentPrice * stock.have);
        var cashOut = run.day >= CashOutDay || run.money + held >= Date.OneMillion;
        foreach (var stock in stocks)
        {
            if (stock.have > 0 && (cashOut || stock.currentPrice >= stock.originPrice * SellAt))
                SellShares(run, trade, stock);
        }
        if (cashOut)
            return;
        var spare = run.money - Reserve(view, run) - NextSlotPrice(view);
        if (spare <= 0)
            return;
        var budget = (long)(spare * InvestShare);
        // Cheapest against its first price first; equal ones in the exchange's order.
        _cheapest.Clear();
        for (var i = 0; i < stocks.Count; i++)
            _cheapest.Add((stocks[i].currentPrice / stocks[i].originPrice, i));
        _cheapest.Sort(static (a, b) =>
        {
            var byRatio = a.Ratio.CompareTo(b.Ratio);
            return byRatio != 0 ? byRatio : a.Index.CompareTo(b.Index);
        });
        foreach (var (_, index) in _cheapest)
        {
            var stock = stocks[index];
            if (stock.currentPrice > stock.originPrice * BuyBelow || budget <= 0)
                break;
            budget -= BuyShares(run, trade, stock, budget);
        }
    }

    /// <summary>What the next stall slot on the row costs, or 0 when every slot is bought.</summary>
    private static long NextSlotPrice(BotView view)
    {
        return NextLockedSlot(view.Sell)?.unLockMoney ?? 0;
    }

    /// <summary>Taps the 1000, 100, 10 and 1 buttons while their payment fits the budget; returns what was paid.</summary>
    private static long BuyShares(PlayerAttribute run, Trade trade, Stock stock, long budget)
    {
        if (Trade.Payment(stock.currentPrice, 1) > Math.Min(budget, run.money))
            return 0;
        trade.ShowDetail(stock);
        var start = run.money;
        // The stock-market character's fourth button buys with all the money, so the bot leaves it alone.
        (int N, Action Tap)[] buttons = run.HasBuff(Trade.StockTrader)
            ? [(100, trade.BuyOneHundred), (10, trade.BuyTen), (1, trade.BuyOne)]
            : [(1000, trade.BuyOneThousand), (100, trade.BuyOneHundred), (10, trade.BuyTen), (1, trade.BuyOne)];
        foreach (var (n, tap) in buttons)
        {
            while (start - run.money + Trade.Payment(stock.currentPrice, n) <= budget && Trade.Payment(stock.currentPrice, n) <= run.money)
                tap();
        }
        return start - run.money;
    }

    private static void SellShares(PlayerAttribute run, Trade trade, Stock stock)
    {
        trade.ShowDetail(stock);
        if (run.HasBuff(Trade.StockTrader))
        {
            trade.SellOneThousand();
            return;
        }
        (int N, Action Tap)[] buttons = [(1000, trade.SellOneThousand), (100, trade.SellOneHundred), (10, trade.SellTen), (1, trade.SellOne)];
        foreach (var (n, tap) in buttons)
        {
            while (stock.have >= n)
                tap();
        }
    }
}
