using SnackStall.Platform;

namespace SnackStall.Square;

/// <summary>The weekly food festival; its buffs reach the row while <see cref="isPlaying"/> with a <see cref="buffID"/>.</summary>
public sealed class CrazyThursday : Component
{
    public int buffID;
    public bool isPlaying;
}
