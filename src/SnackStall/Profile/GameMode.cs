namespace SnackStall.Profile;

/// <summary>The chosen game mode: 0 the hundred-day mode, 1 endless, 2 inspectors. One holder for the process.</summary>
public static class GameMode
{
    public const int HundredDays = 0;
    public const int Endless = 1;
    public const int Inspector = 2;

    public static int gameMode;
}
