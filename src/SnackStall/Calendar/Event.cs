using SnackStall.Platform;

namespace SnackStall.Calendar;

/// <summary>The random event of the day; <see cref="eventId"/> 0 means none.</summary>
public sealed class Event : Component
{
    public int eventId;
}
