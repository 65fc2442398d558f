using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Calendar;

/// <summary>
/// The random event of the day; <see cref="eventId"/> 0 means none. An active event's buff reaches the slots
/// through the selling row's recompute, its icon sits in the selling view's header and its bar counts the
/// duration in scaled time. At most one event runs at a time.
/// </summary>
public sealed class Event : Component
{
    public const string Tag = "Event";
    public const string Rising = "↑";
    public const string Falling = "↓";

    public int eventId;

    /// <summary>An event is drawn when a roll in [1, 100] is below this.</summary>
    public int eventPro = 70;

    /// <summary>Seconds the announcement stays open.</summary>
    public int panelShowDuration = 5;

    /// <summary>Seconds left before the announcement closes; drives its countdown text.</summary>
    public float time;

    public Node? EventPanel;
    public Text? EventPanelDesc;
    public Text? EventPanelTips;
    public Node? EventIcon;
    public Text? EventIconText;

    /// <summary>The duration bar: <c>createTime</c> is the event's duration, <c>time</c> the elapsed seconds.</summary>
    public Progress? Progress;

    public Node? EventDisplayPanel;
    public Text? EventDisplayDesc;
    public Sell? Sell;

    private static PlayerAttribute Run => PlayerAttribute.getInstance();

    private static Dictionary<int, LoadEventlData.EventData> Table => LoadEventlData.getInstance().dbDictionary;

    public override void Start() => Sell ??= Node.GetComponentInParent<Sell>() ?? Game.Scene.FindWithTag(Sell.Tag)?.GetComponent<Sell>();

    public override void Update(float dt)
    {
        if (time > 0f)
        {
            time -= dt;
            RefreshTips();
        }
        if (Progress != null && Progress.time >= Progress.createTime)
            DeleteBuff();
    }

    /// <summary>
    /// Draws the day's event (the day clock calls this every third day from day 12). When nothing new is
    /// drawn, an event that is still running is announced again and its duration starts over.
    /// </summary>
    public void GetBuff()
    {
        var random = Services.Random;
        var previous = eventId;
        var roll = random.Range(1, 101);
        if (roll < eventPro)
        {
            var total = 0;
            foreach (var ev in Table.Values)
                total += ev.weight;
            var b = random.Range(0, total + 1);
            var running = 0;
            foreach (var ev in Table.Values)
            {
                running += ev.weight;
                if (running >= b)
                {
                    eventId = ev.id;
                    break;
                }
            }
        }
        if (eventId == 0)
            return;
        if (!Table.TryGetValue(eventId, out var drawn))
        {
            Services.Log.Write(LogKind.Warning, $"Event {eventId} is not in the event table.");
            eventId = previous;
            return;
        }

        var condition = drawn.condition;
        if (condition != 0 && !Run.meals.ContainsKey(condition))
        {
            // The event needs a meal the player does not own: it does not happen, and one already running stays.
            eventId = previous;
            return;
        }

        if (EventPanelDesc != null)
            EventPanelDesc.Value = drawn.desc;
        if (EventPanel != null)
        {
            EventPanel.KillTweens();
            EventPanel.ScaleTo(Vector3.One, 0.3f);
        }
        RefreshIcon();
        if (EventIcon != null)
        {
            EventIcon.KillTweens();
            EventIcon.ScaleTo(Vector3.One, 0.3f);
        }
        if (Progress != null)
        {
            Progress.Node.SetActive(true);
            Progress.createTime = drawn.duration;
            Progress.time = 0f;
            Progress.Refresh();
        }
        time = panelShowDuration;
        RefreshTips();
        AddBuff();
        // A second announcement inside the first one's open time keeps the panel open for its own full time.
        CancelInvoke();
        Invoke(HideEventPanel, panelShowDuration);
    }

    /// <summary>The selling row recomputes every slot, which picks the active event's buff up.</summary>
    public void AddBuff() => Sell?.RefreshAllMealAttribute();

    /// <summary>Ends the active event and recomputes the slots without it.</summary>
    public void DeleteBuff()
    {
        eventId = 0;
        if (EventIcon != null)
        {
            EventIcon.KillTweens();
            EventIcon.ScaleTo(Vector3.Zero, 0.3f);
        }
        if (Progress != null)
        {
            Progress.Node.SetActive(false);
            Progress.time = 0f;
            Progress.Refresh();
        }
        Sell?.RefreshAllMealAttribute();
    }

    /// <summary>Redraws the icon's arrow: up for a rising event, down for a falling one; any other kind leaves it.</summary>
    public void RefreshIcon()
    {
        if (EventIconText == null || !Table.TryGetValue(eventId, out var ev))
            return;
        if (ev.type == 1)
            EventIconText.Value = Rising;
        else if (ev.type == 2)
            EventIconText.Value = Falling;
    }

    /// <summary>The announcement's countdown: whole seconds left, truncated toward zero.</summary>
    public void RefreshTips()
    {
        if (EventPanelTips != null)
            EventPanelTips.Value = ((int)time).ToString(CultureInfo.InvariantCulture) + "秒后自动关闭";
    }

    public void HideEventPanel()
    {
        if (EventPanel == null)
            return;
        EventPanel.KillTweens();
        EventPanel.ScaleTo(Vector3.Zero, 0.3f);
    }

    public void ShowEventDisplayPanel()
    {
        if (EventDisplayDesc != null)
            EventDisplayDesc.Value = Table.TryGetValue(eventId, out var ev) ? ev.desc : "";
        if (EventDisplayPanel == null)
            return;
        EventDisplayPanel.KillTweens();
        EventDisplayPanel.ScaleTo(Vector3.One, 0.3f);
    }

    public void HideEventDisplayPanel()
    {
        if (EventDisplayPanel == null)
            return;
        EventDisplayPanel.KillTweens();
        EventDisplayPanel.ScaleTo(Vector3.Zero, 0.3f);
    }

    /// <summary>
    /// Brings back an event from a save slot: icon and bar shown again, the bar resumed at its elapsed time;
    /// the announcement is not repeated.
    /// </summary>
    public void Resume(int id, float elapsed, float duration)
    {
        eventId = id;
        RefreshIcon();
        if (EventIcon != null)
        {
            EventIcon.KillTweens();
            EventIcon.LocalScale = Vector3.One;
        }
        if (Progress != null)
        {
            Progress.Node.SetActive(true);
            Progress.createTime = duration;
            Progress.time = elapsed;
            Progress.Refresh();
        }
    }

    public static Event? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Event>();
}
