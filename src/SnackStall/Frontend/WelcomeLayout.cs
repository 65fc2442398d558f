/*
 * Constructs a new scene from GameSetup.WelcomeScene and the given game on every call.
 */
using SnackStall.Platform;

namespace SnackStall.Frontend;

public static class WelcomeLayout
{
    public static Scene Build(Game game) => new(GameSetup.WelcomeScene, game);
}
