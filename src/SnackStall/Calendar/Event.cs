using SnackStall.Platform;

namespace SnackStall.Calendar;

/// <summary>The random event of the day; <see cref="eventId"/> 0 means none.</summary>
public sealed class Event : Component
{
    public const string Tag = "Event";

    public int eventId;

    /// <summary>Draws the day's event (called by the day clock every third day from day 12).</summary>
    public void GetBuff()
    {
    }

    /// <summary>Ends the active event.</summary>
    public void DeleteBuff()
    {
    }

    /// <summary>Redraws the event icon's arrow.</summary>
    public void RefreshIcon()
    {
    }

    public static Event? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Event>();
}
