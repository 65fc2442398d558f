using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Widgets;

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
        date.Week = Ui.Label(frame.TopBar, "Week", "星期一", FrameLayout.WeekX, day.LocalPosition.Y - 4, 150, 60,
            Theme.Body, Theme.PanelBorder, TextAlign.Right);
        if (day.GetComponent<Placement>()?.Wide is { } wideDay)
            date.Week.Node.PlaceWide(FrameLayout.WideWeekX, wideDay.Position.Y - 4);
        date.Sell = sell;
        var change = frame.MoneyChange;
        date.RentCharged += rent => change.Show("−" + Frontend.Yuan.Format(rent), Rent);
        BuildRentNotice(canvas, frame, sell, date);
        date.Event = sell.Event?.GetComponent<Event>();
        date.CrazyThursday = sell.CrazyThursday?.GetComponent<Square.CrazyThursday>();
        return date;
    }

    public const string StuckName = "Stuck";

    /// <summary>
    /// The notice for a run stuck in debt, above the tab bar. Built before the first-run hint card, which is drawn
    /// over it while a hint shows.
    /// </summary>
    public static Node BuildStuckNotice(Node canvas)
    {
        var stuck = Ui.Node(canvas, StuckName, 0, -Game.CanvasHeight / 2f + FrameLayout.TabBarHeight + 200, 1000, 150);
        stuck.AddComponent(new Image { Color = new Rgba(20, 12, 20, 230), CornerRadius = 30, BorderColor = Rent, BorderWidth = 4 });
        Ui.Label(stuck, "Text", Frontend.RentNotice.StuckText, 0, 0, 920, 130, Theme.Label, Theme.Panel, wrap: true);
        // Wide: at the foot of the stall's column, at full size, just over the restock choice (which it names as a
        // way out): as narrow as the column, the text in one more line.
        const float wideWidth = 680f, wideHeight = 180f;
        var restockTop = WideLayout.AreaY + WideLayout.StallY + (SellLayout.RestockY + SellLayout.RestockHeight / 2f) * WideLayout.StallZoom;
        stuck.PlaceWide(WideLayout.StallX, restockTop + 10f + wideHeight / 2f, wideWidth, wideHeight);
        stuck.Child("Text")!.PlaceWide(0, 0, wideWidth - 40f, wideHeight - 20f);
        stuck.SetActive(false);
        return stuck;
    }

    /// <summary>Tomorrow's rent under the chanchan pill, and the debt notice.</summary>
    private static void BuildRentNotice(Node canvas, FrameLayout.Frame frame, Sell sell, Date date)
    {
        var due = Ui.Label(frame.TopBar, "RentDue", "", 150, -90, 300, 36, Theme.Small, Frontend.RentNotice.Covered);
        // Wide: under the chanchan pill, in the strip's last band.
        if (frame.ChanchanPill.GetComponent<Placement>()?.Wide is { } pill)
            due.Node.PlaceWide(pill.Position.X, -WideLayout.TopBarHeight / 2f + 15, pill.Size.X, 30);
        var stuck = canvas.Child(StuckName);
        due.Node.AddComponent(new Frontend.RentNotice { Date = date, Sell = sell, Due = due, Stuck = stuck });
    }
}
