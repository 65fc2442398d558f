namespace SnackStall.Calendar;

/// <summary>Steps of the day whose modules are not in the game yet; each module fills in its own step.</summary>
public sealed partial class Date
{
    public void CloseStockDay()
    {
    }

    public void ResetCookingContest()
    {
    }

    /// <summary>Thursday: the week's festival is drawn, also before the square opens it.</summary>
    public void OpenFestival() => CrazyThursday?.GetTodayBuff();

    /// <summary>Friday: the festival ends and its buffs leave the row.</summary>
    public void CloseFestival() => CrazyThursday?.OverGame();
}
