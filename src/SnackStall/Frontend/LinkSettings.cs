namespace SnackStall.Frontend;

/// <summary>The outbound addresses: privacy terms, the makers' video channel, the players' chat group, two other games.</summary>
public sealed record LinkSettings(string Privacy, string Channel, string ChatGroup, string GameOne, string GameTwo)
{
    public static readonly LinkSettings Default = new(
        "https://snackstall.example.com/privacy",
        "https://video.example.com/snackstall",
        "https://chat.example.com/snackstall",
        "https://store.example.com/app/night-market-tycoon",
        "https://store.example.com/app/noodle-cart");
}
