/*
 * Makes the scene object under the name GameSetup registers it by.
 */
using SnackStall.Platform;

namespace SnackStall.Frontend;

public static class GameLayout
{
    public static Scene Build(Game game) => new(GameSetup.GameScene, game);
}
