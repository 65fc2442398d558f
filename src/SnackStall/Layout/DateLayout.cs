using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.Tables;

namespace SnackStall.Layout;

/// <summary>Wires the day clock to the top bar: day number, weekday and the day's progress bar.</summary>
public static class DateLayout
{
    /// <summary>The rent's "−N" in a light red that reads on the dark chip.</summary>
    public static readonly Rgba Rent = Rgba.Hex("#FF8A7A");

    public static Date? Build(Node canvas, FrameLayout.Frame frame, Sell sell, Tuning tuning)
    {
        var date = canvas.Child("Date")?.GetComponent<Date>();
        if (date == null)
            return null;
        date.refreshTime = tuning.Day.RefreshTime;
        date.costAWeek = tuning.Day.CostAWeek;
        date.chengguanPro = tuning.Inspector.ChengguanPro;
        date.Day = frame.DayText;
        date.Full = frame.DayFill;
        var day = frame.DayText.Node;
        date.Week = Ui.Label(frame.TopBar, "Week", "星期一", day.LocalPosition.X + 140, day.LocalPosition.Y - 4, 150, 60,
            Theme.Body, Theme.PanelBorder, TextAlign.Right);
        if (day.GetComponent<Placement>()?.Wide is { } wideDay)
            date.Week.Node.PlaceWide(wideDay.Position.X + 140, wideDay.Position.Y - 4);
        date.Sell = sell;
        var change = frame.MoneyChange;
        date.RentCharged += rent => change.Show("−" + rent + "元", Rent);
        date.Event = sell.Event?.GetComponent<Event>();
        date.CrazyThursday = sell.CrazyThursday?.GetComponent<Square.CrazyThursday>();
        return date;
    }
}
