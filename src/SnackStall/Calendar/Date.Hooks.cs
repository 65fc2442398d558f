namespace SnackStall.Calendar;

/// <summary>Steps of the day whose modules are not in the game yet; each module fills in its own step.</summary>
public sealed partial class Date
{
    public Square.Trade? Trade;
    public Square.CookingContest? CookingContest;

    /// <summary>The exchange's day close: its timer starts the new day at 0, every stock's close is today's price.</summary>
    public void CloseStockDay()
    {
        Trade ??= TradeView?.GetComponent<Square.Trade>() ?? Square.Trade.Find(Game);
        if (Trade == null)
            return;
        Trade.timer = 0f;
        Trade.CloseAllStocks();
    }

    public void ResetCookingContest()
    {
        CookingContest ??= CookingPanel?.GetComponent<Square.CookingContest>() ?? Square.CookingContest.Find(Game);
        CookingContest?.Reset();
    }

    /// <summary>Thursday: the week's festival is drawn, also before the square opens it.</summary>
    public void OpenFestival() => CrazyThursday?.GetTodayBuff();

    /// <summary>Friday: the festival ends and its buffs leave the row.</summary>
    public void CloseFestival() => CrazyThursday?.OverGame();
}
