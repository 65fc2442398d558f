using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Widgets;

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
        var tile = Ui.Rect(icon, "Tile", 0, 12, 100, 100, IconFill, 50);
        tile.BorderColor = Theme.Secondary;
        tile.BorderWidth = 5;
        Ui.Label(tile.Node, "Glyph", "事", 0, 0, 80, 80, Theme.Body, Theme.Panel);
        var badge = Ui.Rect(icon, "Badge", 38, 50, 46, 46, Theme.Primary, 23);
        badge.BorderColor = Theme.Panel;
        badge.BorderWidth = 3;
        ev.EventIconText = Ui.Label(badge.Node, "Arrow", Event.Rising, 0, 0, 40, 44, Theme.Label, Rgba.White);

        var bar = Ui.Rect(icon, "Progress", 0, -56, 110, 16, Rgba.Hex("#6B5B66"), 8);
        var fill = Ui.Rect(bar.Node, "Fill", 0, 0, 110, 16, Theme.Secondary, 8);
        fill.FillAmount = 0f;
        // Before the first event of a scene the bar waits hidden and not full, so the end check stays quiet.
        ev.Progress = bar.Node.AddComponent(new Widgets.Progress { full = fill, createTime = tuning.Events.IdleBarTime });
        bar.Node.SetActive(false);
        ev.EventIcon = icon;
    }

    /// <summary>The announcement: a centred card over every module view; no veil, so play goes on under it.</summary>
    private static void BuildAnnouncement(Node canvas, Event ev)
    {
        // As tall as the longest event's two lines need, so a card of one or two lines has no hole under them.
        var panel = Ui.Panel(canvas, "EventPanel", 0, 0, 900, 460);
        panel.LocalScale = Vector3.Zero;
        Ui.Label(panel, "Title", "突发事件", 0, 160, 700, 80, Theme.Heading, Theme.Primary);
        ev.EventPanelDesc = Ui.Label(panel, "Desc", "", 0, 5, 800, 200, Theme.Body, Theme.TextOnPanel, TextAlign.Left, wrap: true);
        ev.EventPanelTips = Ui.Label(panel, "Tips", "", 0, -160, 700, 50, Theme.Small, Theme.TextSecondary);
        ev.EventPanel = panel;
    }

    private static void BuildDisplay(Node canvas, Event ev)
    {
        var root = Ui.Node(canvas, "EventDisplayPanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        root.LocalScale = Vector3.Zero;
        Ui.Veil(root).Node.AddComponent(new Button { Sound = null }).OnClick(ev.HideEventDisplayPanel);
        var panel = Ui.Panel(root, "Panel", 0, 0, 900, 540);
        Ui.Label(panel, "Title", "当前事件", 0, 190, 700, 80, Theme.Heading, Theme.Primary);
        ev.EventDisplayDesc = Ui.Label(panel, "Desc", "", 0, 20, 800, 200, Theme.Body, Theme.TextOnPanel, TextAlign.Left, wrap: true);
        Ui.Button(panel, "Close", "知道了", 0, -170, 300, 100, ev.HideEventDisplayPanel);
        ev.EventDisplayPanel = root;
    }
}
