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

    public void OpenFestival()
    {
    }

    public void CloseFestival()
    {
    }
}
