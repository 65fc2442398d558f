using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.Tables;

namespace SnackStall.Layout;

/// <summary>
/// The random event's pieces: the icon with its arrow and duration bar in the selling view's header, the
/// announcement card that closes by itself, and the description pop-up opened from the icon.
/// </summary>
public static class EventLayout
{
    public const string HolderPath = "ModuleArea/Sell/Header/Event";

    private static readonly Rgba IconFill = Rgba.Hex("#7A3E8E");

    /// <summary>Wires the event module found under the selling view's header; null when the view is absent.</summary>
    public static Event? Build(Node canvas, Tuning tuning)
    {
        var holder = canvas.Find(HolderPath);
        var ev = holder?.GetComponent<Event>();
        if (holder == null || ev == null)
            return null;
        ev.eventPro = tuning.Events.EventPro;
        ev.panelShowDuration = tuning.Events.PanelShowDuration;
        ev.Sell ??= holder.GetComponentInParent<Sell>();

        BuildIcon(holder, ev, tuning);
        BuildAnnouncement(canvas, ev);
        BuildDisplay(canvas, ev);
        return ev;
    }

    private static void BuildIcon(Node holder, Event ev, Tuning tuning)
    {
        var icon = Ui.Node(holder, "EventIcon", 0, 8, 100, 130);
        icon.LocalScale = Vector3.Zero;
        icon.AddComponent(new Button()).OnClick(ev.ShowEventDisplayPanel);
        var tile = Ui.Rect(icon, "Tile", 0, 12, 96, 96, IconFill, 48);
        tile.BorderColor = Theme.Secondary;
        tile.BorderWidth = 4;
        Ui.Label(icon, "Glyph", "事", -10, 12, 70, 70, Theme.Label, Theme.Panel);
        ev.EventIconText = Ui.Label(icon, "Arrow", Event.Rising, 30, 34, 44, 50, Theme.Label, Theme.Money);

        var bar = Ui.Rect(icon, "Progress", 0, -54, 96, 14, Rgba.Hex("#4D3A50"), 7);
        var fill = Ui.Rect(bar.Node, "Fill", 0, 0, 96, 14, Theme.Secondary, 7);
        fill.FillAmount = 0f;
        // Before the first event of a scene the bar waits hidden and not full, so the end check stays quiet.
        ev.Progress = bar.Node.AddComponent(new Frontend.Progress { full = fill, createTime = tuning.Events.IdleBarTime });
        bar.Node.SetActive(false);
        ev.EventIcon = icon;
    }

    /// <summary>The announcement: a card under the top bar, over every module view, with no veil.</summary>
    private static void BuildAnnouncement(Node canvas, Event ev)
    {
        var panel = Ui.Panel(canvas, "EventPanel", 0, 420, 900, 520);
        panel.LocalScale = Vector3.Zero;
        Ui.Label(panel, "Title", "突发事件", 0, 185, 700, 80, Theme.Heading, Theme.Primary);
        ev.EventPanelDesc = Ui.Label(panel, "Desc", "", 0, 10, 800, 240, Theme.Body, Theme.TextOnPanel, TextAlign.Left, wrap: true);
        ev.EventPanelTips = Ui.Label(panel, "Tips", "", 0, -200, 700, 50, Theme.Small, Theme.TextSecondary);
        ev.EventPanel = panel;
    }

    private static void BuildDisplay(Node canvas, Event ev)
    {
        var root = Ui.Node(canvas, "EventDisplayPanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        root.LocalScale = Vector3.Zero;
        Ui.Veil(root).Node.AddComponent(new Button { Sound = null }).OnClick(ev.HideEventDisplayPanel);
        var panel = Ui.Panel(root, "Panel", 0, 0, 900, 640);
        Ui.Label(panel, "Title", "当前事件", 0, 245, 700, 80, Theme.Heading, Theme.Primary);
        ev.EventDisplayDesc = Ui.Label(panel, "Desc", "", 0, 30, 800, 300, Theme.Body, Theme.TextOnPanel, TextAlign.Left, wrap: true);
        Ui.Button(panel, "Close", "知道了", 0, -230, 300, 100, ev.HideEventDisplayPanel);
        ev.EventDisplayPanel = root;
    }
}
