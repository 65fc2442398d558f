using System.Globalization;
using SnackStall.Platform;

namespace SnackStall.Square;

/// <summary>
/// One stock of the exchange: its price walks in steps drawn in advance, pulled back toward
/// <see cref="originPrice"/>. The row shows the day's change, the price, the holding price and the shares held,
/// and a small line of its recent steps.
/// </summary>
public sealed class Stock : Component
{
    /// <summary>Steps the row's price line remembers.</summary>
    public const int HistoryLength = 24;

    /// <summary>
    /// The walk's pull toward the origin in tenths of a percent per step, at most. From 50 % away (the price at
    /// half or one and a half times its origin) the pull outweighs any draw, so the walk never leaves
    /// <see cref="LowestRatio"/> to <see cref="HighestRatio"/> of its origin.
    /// </summary>
    public const float PullLimit = 100f;

    /// <summary>How far below and above its origin a price can walk: half and one and a half times, and one step beyond.</summary>
    public const float LowestRatio = 0.5f * 0.949f;

    public const float HighestRatio = 1.5f * 1.051f;

    public static readonly Rgba Rise = new(255, 30, 70);
    public static readonly Rgba Fall = new(0, 120, 20);
    public static readonly Rgba Neutral = new(0, 30, 0);

    public float originPrice = 10f;
    public float currentPrice;
    public float closingPrice;
    public float currentPriceIncrease;
    public float minPrice;
    public float maxPrice;
    public int have;
    public float totalAmount;

    public Text? Name;
    public Text? PriceIncrease;
    public Text? CurrentPrice;
    public Text? HoldingPrice;
    public Text? Have;
    public PriceLine? Line;
    public Trade? Trade;

    private readonly List<float> _history = new(HistoryLength);

    /// <summary>Prices of the recent steps, oldest first; the last one is the current price.</summary>
    public IReadOnlyList<float> History => _history;

    /// <summary>Draws the next step: −5.0 % to +4.9 %, shifted a tenth of a percent per whole percent below the origin, never 0.</summary>
    public void CaulculatePriceChange()
    {
        // Far from the origin the pull alone decides; clamped first, so no price can push the draw out of range.
        var g = (int)Math.Clamp((originPrice - currentPrice) / originPrice * 100f, -PullLimit, PullLimit);
        var k = Services.Random.Range(g - 50, g + 50);
        if (k == 0)
            k = 1;
        currentPriceIncrease = k / 1000f;
    }

    /// <summary>One step of the walk, then the next step is drawn.</summary>
    public void ChangePrice()
    {
        currentPrice *= 1f + currentPriceIncrease;
        if (currentPrice < minPrice)
            minPrice = currentPrice;
        if (currentPrice > maxPrice)
            maxPrice = currentPrice;
        Remember(currentPrice);
        Refresh();
        CaulculatePriceChange();
    }

    /// <summary>The day close: today's change starts from here, shown neutral until the next step.</summary>
    public void NewDayRefresh()
    {
        closingPrice = currentPrice;
        if (PriceIncrease != null)
            PriceIncrease.Value = "0.0%";
        Colour(Neutral);
    }

    /// <summary>A new run: back at the origin price, nothing held, the first step drawn.</summary>
    public void Reset()
    {
        Prepare();
        CaulculatePriceChange();
    }

    /// <summary>The row as the exchange is built: at the origin price, nothing held, no step drawn yet.</summary>
    public void Prepare()
    {
        totalAmount = 0f;
        have = 0;
        currentPrice = originPrice;
        closingPrice = originPrice;
        minPrice = originPrice;
        maxPrice = originPrice;
        // A level line until the first step.
        _history.Clear();
        Remember(currentPrice);
        Remember(currentPrice);
        Refresh();
        Colour(Neutral);
    }

    public void Refresh()
    {
        if (_history.Count == 0)
            Remember(currentPrice);
        var p = DayChange(currentPrice, closingPrice);
        if (PriceIncrease != null)
            PriceIncrease.Value = FormatPercent(p) + "%";
        if (CurrentPrice != null)
            CurrentPrice.Value = FormatPrice(currentPrice);
        if (Have != null)
            Have.Value = have.ToString(CultureInfo.InvariantCulture);
        if (HoldingPrice != null)
            HoldingPrice.Value = have == 0 ? "0" : FormatPrice(totalAmount / have);
        var colour = DayColour;
        Colour(colour);
        Line?.Draw(_history, colour);
    }

    /// <summary>A tap on the row opens it in the exchange's detail panel.</summary>
    public void Click() => (Trade ?? global::SnackStall.Square.Trade.Find(Game))?.ShowDetail(this);

    /// <summary>After a reload the line starts again from the day's close and the current price.</summary>
    public void RestartHistory()
    {
        _history.Clear();
        Remember(closingPrice);
        Remember(currentPrice);
    }

    /// <summary>Rise colour while the day's change, as shown, is above 0; fall colour otherwise.</summary>
    public Rgba DayColour => Math.Round((double)DayChange(currentPrice, closingPrice), 1, MidpointRounding.ToEven) > 0 ? Rise : Fall;

    /// <summary>The day's change in percent: (price / close − 1) × 100.</summary>
    public static float DayChange(float price, float closing) => closing == 0f ? 0f : (price / closing - 1f) * 100f;

    /// <summary>A price to 2 decimals, ties to even, without trailing zeros: 12.5, 12, 9.99.</summary>
    public static string FormatPrice(float value) => Shortest(value, 2);

    /// <summary>A percentage to 1 decimal, ties to even, without trailing zeros: 12.5, 12, -3.4.</summary>
    public static string FormatPercent(float value) => Shortest(value, 1);

    private static string Shortest(float value, int decimals)
    {
        var rounded = Math.Round((double)value, decimals, MidpointRounding.ToEven);
        // −0.04 rounds to −0; the player reads 0.
        if (rounded == 0d)
            rounded = 0d;
        return rounded.ToString(decimals == 2 ? "0.##" : "0.#", CultureInfo.InvariantCulture);
    }

    private void Remember(float price)
    {
        if (_history.Count == HistoryLength)
            _history.RemoveAt(0);
        _history.Add(price);
    }

    private void Colour(Rgba colour)
    {
        foreach (var text in (Text?[])[Name, PriceIncrease, CurrentPrice, HoldingPrice, Have])
        {
            if (text != null)
                text.Color = colour;
        }
    }
}
