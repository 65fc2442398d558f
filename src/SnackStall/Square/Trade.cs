using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Square;

/// <summary>
/// The stock exchange: a few stocks whose prices step every <see cref="refreshTime"/> seconds on trading days
/// from day 36, and a detail panel to buy and sell shares of one of them. The stock-market character sees
/// where the next step goes and trades everything at once with the fourth buttons.
/// </summary>
public sealed class Trade : RunComponent
{
    public const string Tag = "TradeView";
    public const int FirstDay = 36;
    public const int StockTrader = 5;

    public float timer;
    public float refreshTime = 60f;

    public Node? Content;
    public Stock? CurrentStock;
    public Node? StockDetail;
    public Text? StockName;
    public Text? StockCurrentPrice;
    public Text? StockHave;

    /// <summary>The holding's profit or loss at the current price, in the detail panel.</summary>
    public Text? StockProfit;

    /// <summary>The rise and fall colours deepened for small text on the cream panel.</summary>
    public static readonly Rgba ProfitUp = Rgba.Hex("#B3122E");
    public static readonly Rgba ProfitDown = Rgba.Hex("#2F6E0C");
    public Text? StockMinPrice;
    public Text? StockMaxPrice;
    public Node? Prediction;
    public Text? PredictionDesc;
    public Text? Buy1000Text;
    public Text? Sell1000Text;
    public PriceLine? DetailLine;
    public Node? Panel;
    public Vector3 PanelOriginPos;
    public Tips? Tips;

    private readonly List<Stock> _stocks = new();

    /// <summary>The stock rows in order: the children of <see cref="Content"/> that carry a <see cref="Stock"/>.</summary>
    public IReadOnlyList<Stock> Stocks
    {
        get
        {
            if (_stocks.Count == 0 && Content != null)
            {
                foreach (var child in Content.Children)
                {
                    if (child.GetComponent<Stock>() is { } stock)
                    {
                        stock.Trade = this;
                        _stocks.Add(stock);
                    }
                }
            }
            return _stocks;
        }
    }

    /// <summary>Prices move Monday to Friday from day 36.</summary>
    public static bool IsTradingDay(int day) => day > FirstDay - 1 && day % 7 != 0 && day % 7 != 6;

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        PanelOriginPos = Panel?.LocalPosition ?? Vector3.Zero;
    }

    public override void Update(float dt)
    {
        if (!IsTradingDay(Run.day))
            return;
        timer += dt;
        if (timer >= refreshTime)
        {
            RefreshAllStocks();
            timer = 0f;
        }
    }

    /// <summary>The exchange's entrance once the square has let the player in: shown, then <see cref="FlyShow"/>.</summary>
    public void Enter()
    {
        Node.KillTweens();
        Node.LocalScale = Vector3.One;
        FlyShow();
    }

    /// <summary>The entrance animation, over the square's own view, with the detail panel closed.</summary>
    public void FlyShow()
    {
        EnsureCreated();
        Node.SetAsLastSibling();
        if (StockDetail != null)
        {
            StockDetail.KillTweens();
            StockDetail.LocalScale = Vector3.Zero;
        }
        if (Panel != null)
            Popup.FlyIn(Panel, PanelOriginPos, new Vector3(1000, 1000, 0));
    }

    public void RefreshAllStocks()
    {
        foreach (var stock in Stocks)
            stock.ChangePrice();
        RefreshStockDetail();
    }

    /// <summary>The day close of every stock; the day clock has set <see cref="timer"/> to 0 first.</summary>
    public void CloseAllStocks()
    {
        foreach (var stock in Stocks)
            stock.NewDayRefresh();
    }

    public void Reset()
    {
        foreach (var stock in Stocks)
            stock.Reset();
        timer = 0f;
    }

    public void ShowDetail(Stock row)
    {
        CurrentStock = row;
        var trader = Run.HasBuff(StockTrader);
        Prediction?.SetActive(trader);
        if (Buy1000Text != null)
            Buy1000Text.Value = trader ? "+全部" : "+1000";
        if (Sell1000Text != null)
            Sell1000Text.Value = trader ? "-全部" : "-1000";
        if (StockDetail != null)
            Popup.Open(StockDetail);
        RefreshStockDetail();
    }

    public void HideDetail()
    {
        if (StockDetail != null && StockDetail.LocalScale != Vector3.Zero)
            Popup.Close(StockDetail);
    }

    public void Exit()
    {
        if (StockDetail != null)
        {
            StockDetail.KillTweens();
            StockDetail.LocalScale = Vector3.Zero;
        }
        Node.KillTweens();
        Node.LocalScale = Vector3.Zero;
    }

    public void RefreshStockDetail()
    {
        var stock = CurrentStock;
        if (stock == null)
            return;
        if (StockName != null)
            StockName.Value = stock.Name?.Value ?? "";
        if (StockCurrentPrice != null)
            StockCurrentPrice.Value = Stock.FormatPrice(stock.currentPrice);
        if (StockMinPrice != null)
            StockMinPrice.Value = Stock.FormatPrice(stock.minPrice);
        if (StockMaxPrice != null)
            StockMaxPrice.Value = Stock.FormatPrice(stock.maxPrice);
        if (StockHave != null)
            StockHave.Value = stock.have.ToString(CultureInfo.InvariantCulture);
        if (StockProfit != null)
        {
            StockProfit.Value = ProfitText(stock.currentPrice, stock.have, stock.totalAmount);
            StockProfit.Color = Profit(stock.currentPrice, stock.have, stock.totalAmount) switch
            {
                > 0 => ProfitUp,
                < 0 => ProfitDown,
                _ => Stock.Neutral,
            };
        }
        if (PredictionDesc != null)
        {
            var rising = stock.currentPriceIncrease > 0f;
            PredictionDesc.Value = rising ? "即将上涨" : "即将下跌";
            PredictionDesc.Color = rising ? Stock.Rise : Stock.Fall;
        }
        DetailLine?.Draw(stock.History, stock.DayColour);
    }

    public void BuyOne() => Buy(1);

    public void BuyTen() => Buy(10);

    public void BuyOneHundred() => Buy(100);

    public void BuyOneThousand()
    {
        if (Run.HasBuff(StockTrader))
            BuyAll();
        else
            Buy(1000);
    }

    public void SellOne() => Sell(1);

    public void SellTen() => Sell(10);

    public void SellOneHundred() => Sell(100);

    public void SellOneThousand()
    {
        if (Run.HasBuff(StockTrader))
            SellAll();
        else
            Sell(1000);
    }

    /// <summary>What selling the whole holding now pays, less what its shares cost (the buying fee aside).</summary>
    public static long Profit(float price, int have, float totalAmount) =>
        have <= 0 ? 0 : (long)(price * (float)have) - (long)Math.Round(totalAmount);

    /// <summary>"盈亏 +120元（+12.5%）", or "未持有" without shares.</summary>
    public static string ProfitText(float price, int have, float totalAmount)
    {
        if (have <= 0)
            return "未持有";
        var profit = Profit(price, have, totalAmount);
        var sign = profit > 0 ? "+" : "";
        var percent = totalAmount > 0f ? profit * 100.0 / totalAmount : 0.0;
        return "盈亏 " + sign + Frontend.Yuan.Format(profit) + "（" + sign + percent.ToString("0.0", CultureInfo.InvariantCulture) + "%）";
    }

    /// <summary>What n shares at price p cost: the value truncated, plus one yuan.</summary>
    public static long Payment(float price, long n) => (long)(price * n) + 1;

    /// <summary>Buys n shares of the open stock when the money covers the payment.</summary>
    public void Buy(int n)
    {
        if (CurrentStock is not { } stock)
            return;
        var run = Run;
        var payment = Payment(stock.currentPrice, n);
        if (run.money < payment || stock.have > int.MaxValue - n)
        {
            Tips?.ShowTips("资金不足");
            return;
        }
        stock.have += n;
        stock.totalAmount += stock.currentPrice * n;
        run.AddMoney(-payment);
        AfterTrade(stock);
    }

    /// <summary>
    /// As many shares as the money pays for. The count starts at ⌊money / P⌋ and gives back one share while
    /// the payment, with its extra yuan, would take more than the money; with not even one share affordable
    /// the buy is refused and nothing changes.
    /// </summary>
    public void BuyAll()
    {
        if (CurrentStock is not { } stock)
            return;
        var run = Run;
        var price = stock.currentPrice;
        var n = price > 0f ? (long)Math.Floor(run.money / (double)price) : 0L;
        n = Math.Min(n, int.MaxValue - (long)stock.have);
        // In single precision a large count's payment moves in steps; give back at least one share a time.
        while (n > 0 && Payment(price, n) > run.money)
            n -= Math.Max(1L, (long)((Payment(price, n) - run.money) / price));
        if (n <= 0)
        {
            Tips?.ShowTips("资金不足");
            return;
        }
        stock.have += (int)n;
        stock.totalAmount += price * n;
        run.AddMoney(-Payment(price, n));
        AfterTrade(stock);
    }

    /// <summary>Sells n shares; the holding price stays as it was.</summary>
    public void Sell(int n)
    {
        if (CurrentStock is not { } stock)
            return;
        if (stock.have < n)
        {
            Tips?.ShowTips("持有量不足");
            return;
        }
        stock.have -= n;
        stock.totalAmount = stock.totalAmount * stock.have / (stock.have + n);
        Run.AddMoney((long)(stock.currentPrice * n));
        AfterTrade(stock);
    }

    public void SellAll()
    {
        if (CurrentStock is not { } stock)
            return;
        if (stock.have <= 0)
        {
            Tips?.ShowTips("持有量不足");
            return;
        }
        Run.AddMoney((long)(stock.currentPrice * (float)stock.have));
        stock.totalAmount = 0f;
        stock.have = 0;
        AfterTrade(stock);
    }

    private void AfterTrade(Stock stock)
    {
        stock.Refresh();
        RefreshStockDetail();
    }

    public static Trade? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Trade>();
}
