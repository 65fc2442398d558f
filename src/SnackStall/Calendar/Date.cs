using SnackStall.Platform;

namespace SnackStall.Calendar;

/// <summary>The day clock: <see cref="time"/> is the elapsed part of the day, <see cref="refreshTime"/> its length.</summary>
public sealed class Date : Component
{
    public const string Tag = "Date";

    public float time;
    public float refreshTime = 180f;

    public float HalfDay => refreshTime * 0.5f;

    public static Date? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Date>();
}
