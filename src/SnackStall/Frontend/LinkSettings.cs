namespace SnackStall.Frontend;

/// <summary>
/// The outbound addresses: privacy terms, the makers' video channel, the players' chat group, two other games. The
/// project owns none of these pages yet, so each is empty, and a button whose address is empty is not shown (the
/// privacy terms are read in the game instead).
/// </summary>
public sealed record LinkSettings(string Privacy, string Channel, string ChatGroup, string GameOne, string GameTwo)
{
    public static readonly LinkSettings Default = new("", "", "", "", "");
}
