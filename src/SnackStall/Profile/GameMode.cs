using SnackStall.Platform;

namespace SnackStall.Profile;

/// <summary>The chosen game mode: 0 the hundred-day mode, 1 endless, 2 inspectors. One holder for the process (or a <see cref="GameContext"/> scope).</summary>
public static class GameMode
{
    public const int HundredDays = 0;
    public const int Endless = 1;
    public const int Inspector = 2;

    private static readonly ContextLocal<int> s_gameMode = new();

    public static int gameMode
    {
        get => s_gameMode.Value;
        set => s_gameMode.Value = value;
    }
}
