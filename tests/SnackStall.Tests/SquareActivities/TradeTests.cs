/*
 * Tests the stock exchange: how prices step, how they are shown, what buying and selling cost, and
 * how the day and the tabs open and close it. A stock holds the step it will take next;
 * ChangePrice applies that step and then draws another, so scripted draws act one call later than
 * they are queued. Trades act on the stock last given to ShowDetail, which is why tests call it
 * before buying or selling. Fields such as price, holding and money are often set directly, to
 * reach a boundary without playing up to it.
 */
using SnackStall.Square;
using SnackStall.Tests.Research;

namespace SnackStall.Tests.SquareActivities;

public class TradeTests
{
    [Theory]
    [InlineData(8f, -30, 70)]
    [InlineData(12f, -70, 30)]
    [InlineData(10f, -50, 50)]
    // 10.05 lies 0.5 % above the origin: truncated toward zero that is no pull at all.
    [InlineData(10.05f, -50, 50)]
    public void NextStepIsPulledTowardTheOriginPrice(float price, int lo, int hiExclusive)
    {
        // The base range is -50 to 50, shifted against the distance from the origin in whole
        // percent. A price of 8 lies 20 % below 10, so the range becomes -30 to 70; 12 lies 20 %
        // above, giving -70 to 30.
        var random = new ScriptedRandom();
        var f = ExchangeContestFixture.Create(random);
        var stock = f.Stock(0);
        stock.originPrice = 10f;
        stock.currentPrice = price;
        // Queues the lowest and the highest value the range allows. Draws are thousandths, so -30
        // becomes a step of -0.03.
        random.Next(lo, hiExclusive - 1);
        stock.CaulculatePriceChange();
        Assert.Equal((lo, hiExclusive), random.Asked[^1]);
        Assert.Equal(lo / 1000f, stock.currentPriceIncrease);
        stock.CaulculatePriceChange();
        Assert.Equal((hiExclusive - 1) / 1000f, stock.currentPriceIncrease);
    }

    [Theory]
    // price, shares held, what they cost → the detail panel's line
    [InlineData(12f, 11, 109.89f, "盈亏 +22元（+20.0%）")]
    [InlineData(9f, 100, 999f, "盈亏 -99元（-9.9%）")]
    [InlineData(9.99f, 100, 999f, "盈亏 0元（0.0%）")]
    [InlineData(50f, 0, 0f, "未持有")]
    public void TheDetailSaysWhatTheHoldingHasMadeOrLost(float price, int have, float cost, string expected) =>
        Assert.Equal(expected, Trade.ProfitText(price, have, cost));

    [Fact]
    public void AZeroStepBecomesATenthOfAPercentUp()
    {
        var random = new ScriptedRandom();
        var f = ExchangeContestFixture.Create(random);
        var stock = f.Stock(0);
        stock.originPrice = 10f;
        stock.currentPrice = 10f;
        // The first zero is the step under test; the second serves the draw ChangePrice makes
        // after moving the price.
        random.Next(0, 0);
        stock.CaulculatePriceChange();
        Assert.Equal(0.001f, stock.currentPriceIncrease);
        stock.ChangePrice();
        Assert.Equal(10f * 1.001f, stock.currentPrice);
    }

    [Fact]
    public void StepsMoveMinAndMaxAndRecolourTheRow()
    {
        var random = new ScriptedRandom();
        var f = ExchangeContestFixture.Create(random);
        var stock = f.Stock(0);
        // Reset draws 10, the step of 1 % that the first ChangePrice will apply. The -40 queued
        // later is only drawn in that call and lowers the price in the second.
        random.Next(10);
        stock.Reset();
        Assert.Equal("0%", stock.PriceIncrease!.Value);
        Assert.Equal(Stock.Neutral, stock.Name!.Color);

        random.Next(-40);
        stock.ChangePrice();
        Assert.Equal(stock.originPrice * 1.01f, stock.maxPrice);
        Assert.Equal(stock.originPrice, stock.minPrice);
        Assert.Equal(Stock.Rise, stock.PriceIncrease.Color);
        // The label shows the step just taken, not the one now waiting.
        Assert.Equal("1%", stock.PriceIncrease.Value);

        random.Next(5);
        stock.ChangePrice();
        Assert.True(stock.minPrice < stock.originPrice);
        Assert.Equal(Stock.Fall, stock.CurrentPrice!.Color);
        // The level start line and the two steps.
        Assert.Equal(4, stock.History.Count);
        Assert.Equal(3, stock.Line!.VisibleSegments);
    }

    [Fact]
    public void DayCloseShowsNeutralZeroUntilTheNextStepAndAnUnchangedPriceReadsAsAFall()
    {
        var random = new ScriptedRandom();
        var f = ExchangeContestFixture.Create(random);
        var stock = f.Stock(0);
        // Colour compares the current price with the last close: 9 above 8 is a rise.
        stock.currentPrice = 9f;
        stock.closingPrice = 8f;
        stock.Refresh();
        Assert.Equal(Stock.Rise, stock.Have!.Color);

        // Closing copies the current price into closingPrice and writes "0.0%" itself, whereas
        // Refresh writes "0%".
        f.Trade.CloseAllStocks();
        Assert.Equal("0.0%", stock.PriceIncrease!.Value);
        Assert.Equal(Stock.Neutral, stock.Have.Color);
        Assert.Equal(9f, stock.closingPrice);

        // Price and close are now both 9. Only a price above the close counts as a rise, so
        // equality gets the falling colour.
        stock.Refresh();
        Assert.Equal("0%", stock.PriceIncrease.Value);
        Assert.Equal(Stock.Fall, stock.Have.Color);
    }

    /// <summary>
    /// The values 0.125 and 0.375 are exact in binary, so they are true ties: one goes down to
    /// 0.12, the other up to 0.38, each to the even digit. A tiny negative value must lose its sign
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(12f, "12")]
    [InlineData(9.99f, "9.99")]
    [InlineData(0.125f, "0.12")]
    [InlineData(0.375f, "0.38")]
    [InlineData(7.564f, "7.56")]
    [InlineData(-0.001f, "0")]
    public void PricesShowTwoDecimalsTiesToEvenShortest(float value, string shown) => Assert.Equal(shown, Stock.FormatPrice(value));

    /// <summary>
    /// The same rounding with one decimal: 0.25 gives 0.2 and 0.75 gives 0.8. Trailing zeros are
    /// dropped, so 12 has no decimal point.
    /// </summary>
    [Theory]
    [InlineData(-3.4f, "-3.4")]
    [InlineData(12f, "12")]
    [InlineData(0.25f, "0.2")]
    [InlineData(0.75f, "0.8")]
    [InlineData(-0.04f, "0")]
    [InlineData(1.25f, "1.2")]
    [InlineData(-0.25f, "-0.2")]
    public void PercentagesShowOneDecimalTiesToEvenShortest(float value, string shown) => Assert.Equal(shown, Stock.FormatPercent(value));

    [Theory]
    [InlineData(9.99f, 1, 10)]
    [InlineData(10f, 1, 11)]
    [InlineData(9.99f, 10, 100)]
    [InlineData(12.5f, 100, 1251)]
    public void ABuyPaysTheTruncatedValuePlusOne(float price, int n, long payment)
    {
        // Ten shares at 9.99 are worth 99.9, cut to 99 and raised by one to 100. A whole value
        // pays the extra one too, so 10 costs 11.
        var f = ExchangeContestFixture.Create();
        var stock = f.Stock(0);
        stock.currentPrice = price;
        f.Trade.ShowDetail(stock);
        f.Run.money = 5000;
        f.Trade.Buy(n);
        Assert.Equal(5000 - payment, f.Run.money);
        Assert.Equal(n, stock.have);
        // The holding records the exact value without the extra one, so the holding price is not
        // raised by the fee.
        Assert.Equal(price * n, stock.totalAmount);
    }

    [Fact]
    public void BuysAndSellsThatCannotGoThroughChangeNothing()
    {
        var f = ExchangeContestFixture.Create();
        var stock = f.Stock(0);
        stock.currentPrice = 10f;
        f.Trade.ShowDetail(stock);
        // One share at 10 costs 11, so 10 is one short. The same purchase goes through below with
        // exactly 11.
        f.Run.money = 10;
        f.Trade.BuyOne();
        Assert.Equal("资金不足", f.Toasts[^1]);
        f.Trade.SellOne();
        f.Trade.SellOneThousand();
        Assert.Equal("持有量不足", f.Toasts[^1]);
        Assert.Equal((10L, 0, 0f), (f.Run.money, stock.have, stock.totalAmount));

        f.Run.money = 11;
        f.Trade.BuyOne();
        Assert.Equal((0L, 1), (f.Run.money, stock.have));
    }

    [Fact]
    public void SellingKeepsTheHoldingPriceAndPaysTheTruncatedValue()
    {
        var f = ExchangeContestFixture.Create();
        var stock = f.Stock(0);
        f.Trade.ShowDetail(stock);
        // Thirty shares for 300 make a holding price of 10. A sale takes its part of the cost at
        // that price, not at the market price, so ten shares reduce the total by 100 while paying
        // 99.
        stock.have = 30;
        stock.totalAmount = 300f;
        stock.currentPrice = 9.99f;
        f.Run.money = 0;
        f.Trade.SellTen();
        Assert.Equal(200f, stock.totalAmount);
        Assert.Equal(20, stock.have);
        Assert.Equal(99, f.Run.money);
        Assert.Equal("10", stock.HoldingPrice!.Value);
        f.Trade.SellOne();
        // 9.99 is cut to 9, which added to 99 makes 108. Truncating each sale separately loses the
        // fraction each time.
        Assert.Equal(108, f.Run.money);
        Assert.Equal("10", stock.HoldingPrice.Value);
        Assert.Equal("19", f.Trade.StockHave!.Value);
    }

    [Theory]
    // Money that does not cover one share is refused.
    [InlineData(5L, 9.99f, 0, 5L)]
    // 10 shares at 10 would cost 101 of 100: the buy takes 9 for 91.
    [InlineData(100L, 10f, 9, 9L)]
    // 100 shares at 9.99 cost 999 + 1, all of the 1000.
    [InlineData(1000L, 9.99f, 100, 0L)]
    [InlineData(50_000_000_000L, 8f, 6_250_000_000, -1L)]
    public void BuyAllNeverSpendsMoreThanTheMoney(long money, float price, long shares, long left)
    {
        var f = ExchangeContestFixture.Create();
        // The buff must be present before ShowDetail, which then labels the button as buying
        // everything and shows the prediction.
        f.Run.playerBuff.Add(Trade.StockTrader);
        var stock = f.Stock(0);
        stock.currentPrice = price;
        f.Trade.ShowDetail(stock);
        Assert.Equal("+全部", f.Trade.Buy1000Text!.Value);
        Assert.Equal(1, f.Trade.Prediction!.ActiveSelf ? 1 : 0);
        f.Run.money = money;
        f.Trade.BuyOneThousand();
        // Checked ahead of the branch so that it covers the huge fortune as well, where an
        // overflow would show up as negative money.
        Assert.True(f.Run.money >= 0);
        if (shares > int.MaxValue)
        {
            // The share count is an int: a fortune buys as many as it can hold.
            Assert.Equal(int.MaxValue, stock.have);
            return;
        }
        Assert.Equal(shares, stock.have);
        Assert.Equal(left, f.Run.money);
        if (shares == 0)
            Assert.Equal("资金不足", f.Toasts[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SellingWithMoneyAtTheTopStopsThereInsteadOfWrapping(bool all)
    {
        var f = ExchangeContestFixture.Create();
        f.Run.playerBuff.Add(Trade.StockTrader);
        var stock = f.Stock(0);
        f.Trade.ShowDetail(stock);
        stock.have = 1000;
        stock.totalAmount = 8000f;
        stock.currentPrice = 8f;
        // Only 10 below the largest long. Ten shares bring 80 and all of them 8000, so either sale
        // would wrap to a negative number if the sum were not capped.
        f.Run.money = long.MaxValue - 10;
        if (all)
            f.Trade.SellOneThousand();
        else
            f.Trade.SellTen();
        Assert.Equal(long.MaxValue, f.Run.money);
    }

    [Fact]
    public void SellAllEmptiesTheHolding()
    {
        var f = ExchangeContestFixture.Create();
        f.Run.playerBuff.Add(Trade.StockTrader);
        var stock = f.Stock(1);
        f.Trade.ShowDetail(stock);
        // Seven shares are far fewer than a thousand, so the sale succeeds only because the buff
        // turns the button into selling everything. 7 × 12.9 is 90.3, paid as 90.
        stock.have = 7;
        stock.totalAmount = 70f;
        stock.currentPrice = 12.9f;
        f.Run.money = 0;
        f.Trade.SellOneThousand();
        Assert.Equal((90L, 0, 0f), (f.Run.money, stock.have, stock.totalAmount));
        Assert.Equal("-全部", f.Trade.Sell1000Text!.Value);
    }

    [Fact]
    public void ThePredictionShowsTheDirectionOfTheNextStep()
    {
        var f = ExchangeContestFixture.Create();
        var stock = f.Stock(0);
        f.Trade.ShowDetail(stock);
        // Without the buff the prediction stays hidden, yet its text and colour are still updated,
        // which lets the test read them.
        Assert.False(f.Trade.Prediction!.ActiveSelf);
        Assert.Equal("+1000", f.Trade.Buy1000Text!.Value);
        // The waiting step is set by hand; its sign alone decides between the two texts.
        stock.currentPriceIncrease = 0.01f;
        f.Trade.RefreshStockDetail();
        Assert.Equal(("即将上涨", Stock.Rise), (f.Trade.PredictionDesc!.Value, f.Trade.PredictionDesc.Color));
        stock.currentPriceIncrease = -0.01f;
        f.Trade.RefreshStockDetail();
        Assert.Equal(("即将下跌", Stock.Fall), (f.Trade.PredictionDesc.Value, f.Trade.PredictionDesc.Color));
    }

    [Theory]
    [InlineData(35, false)]
    [InlineData(36, true)]
    [InlineData(40, true)]
    [InlineData(41, false)]
    [InlineData(42, false)]
    [InlineData(43, true)]
    public void PricesMoveOnlyOnTradingDaysFromDay36(int day, bool moves)
    {
        var f = ExchangeContestFixture.Create();
        // Reset leaves each stock with a step waiting. A step of zero is replaced by 0.001, so a
        // tick on a trading day is bound to show as a changed price.
        f.Trade.Reset();
        f.Run.day = day;
        var before = f.Trade.Stocks.Select(s => s.currentPrice).ToList();
        // Waits slightly longer than one refresh interval, so a price change is due if the day
        // allows it.
        f.Wait(f.Trade.refreshTime + 0.2f);
        var after = f.Trade.Stocks.Select(s => s.currentPrice).ToList();
        Assert.Equal(moves, !before.SequenceEqual(after));
    }

    [Fact]
    public void ANewDayClosesTheStockDayAndSaturdayClosesTheExchange()
    {
        var f = ExchangeContestFixture.Create();
        // Day 39 is a Thursday, so the first turn leads to a trading Friday and the second to a
        // closed Saturday.
        f.Run.day = 39;
        f.Trade.Enter();
        f.Trade.ShowDetail(f.Stock(0));
        f.Wait(0.5f);
        // A clearly non-zero timer makes its restart at the day change visible. The check allows a
        // little time because frames may run during the turn.
        f.Trade.timer = 5f;
        f.Stock(0).currentPrice = 9f;
        f.NextDay();
        Assert.Equal(40, f.Run.day);
        Assert.True(f.Trade.timer < 0.1f);
        Assert.Equal(9f, f.Stock(0).closingPrice);
        Assert.Equal("0.0%", f.Stock(0).PriceIncrease!.Value);
        Assert.True(f.Trade.Node.IsVisibleScale);
        // Coming back in keeps the day's close as it was shown.
        f.Trade.Exit();
        f.Trade.Enter();
        Assert.Equal(("0.0%", Stock.Neutral), (f.Stock(0).PriceIncrease!.Value, f.Stock(0).PriceIncrease!.Color));

        f.NextDay();
        Assert.Equal(41, f.Run.day);
        Assert.False(f.Trade.Node.IsVisibleScale);
        Assert.False(f.Trade.StockDetail!.IsVisibleScale);
    }

    [Fact]
    public void ANewRunPutsEveryStockBackAtItsOriginWithNothingHeld()
    {
        var f = ExchangeContestFixture.Create();
        var stock = f.Stock(2);
        stock.have = 40;
        stock.totalAmount = 400f;
        // Current and highest price are both pushed away from the origin, so the reset has to
        // restore each of them.
        stock.currentPrice = stock.maxPrice = 99f;
        f.Trade.timer = 3f;
        f.Saver.InitData();
        Assert.Equal((0, 0f, 0f), (stock.have, stock.totalAmount, f.Trade.timer));
        Assert.All(f.Trade.Stocks, s => Assert.Equal((s.originPrice, s.originPrice, s.originPrice, s.originPrice),
            (s.currentPrice, s.closingPrice, s.minPrice, s.maxPrice)));
        // The next step is already drawn after a reset, and a zero draw is replaced, so it cannot
        // be 0.
        Assert.NotEqual(0f, stock.currentPriceIncrease);
    }

    [Fact]
    public void TabsCloseTheExchange()
    {
        var f = ExchangeContestFixture.Create();
        f.Run.day = 36;
        f.Trade.Enter();
        Assert.True(f.Trade.Node.IsVisibleScale);
        // Going to another tab must close the exchange without a call to its own Exit.
        f.Modules.EnterMarket();
        Assert.False(f.Trade.Node.IsVisibleScale);
    }
}

/// <summary>
/// Checks the Esc key in the full game scene for the exchange and the contest. Each press closes
/// only the topmost view, so the stock detail goes first and the exchange behind it second. For a
/// contest in progress, Esc hides the view but does not end the contest.
/// </summary>
public class ActivityBackKeyTests
{
    [Fact]
    public void EscClosesTheStockDetailThenTheExchangeAndLeavesAContestAsItStands()
    {
        var f = Frontend.GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.day = 36;
        var trade = f.One<Trade>();
        trade.Enter();
        trade.ShowDetail(trade.Stocks[0]);
        f.Wait(0.5f);
        f.Game.Back();
        // Gives the detail panel time to finish closing before its scale is read.
        f.Wait(0.5f);
        Assert.False(trade.StockDetail!.IsVisibleScale);
        Assert.True(trade.Node.IsVisibleScale);
        f.Game.Back();
        Assert.False(trade.Node.IsVisibleScale);

        // Day 37 is a Tuesday, a regular contest day, so no character buff is needed.
        f.Run.day = 37;
        var contest = f.One<CookingContest>();
        contest.Enter();
        contest.Play();
        f.Wait(2f);
        f.Game.Back();
        Assert.False(contest.Node.IsVisibleScale);
        // The contest is still running while hidden, so closing its view must not be treated as
        // giving up.
        Assert.True(contest.IsStarted);
    }
}
