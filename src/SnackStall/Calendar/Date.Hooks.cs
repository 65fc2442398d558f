namespace SnackStall.Calendar;

/// <summary>Steps of the day whose modules are not in the game yet; each module fills in its own step.</summary>
public sealed partial class Date
{
    public void CheckAllChengguan()
    {
    }

    public void ScheduleChengguan()
    {
    }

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

    /// <summary>The creditor's notice for day <paramref name="day"/>, or the early-repayment notice for -1.</summary>
    public void ShowOverTips(int day)
    {
    }
}
