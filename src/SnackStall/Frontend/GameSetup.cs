/*
 * Wires a game in a fixed order: both scenes are registered by name before the first is loaded, so
 * firstScene has to be one of those two names.
 */
using SnackStall.Layout;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>Builds a game with its scenes registered and the welcome scene loaded.</summary>
public static class GameSetup
{
    public const string WelcomeScene = "Welcome";
    public const string GameScene = "Game";

    public static Game Create(GameServices services, string firstScene = WelcomeScene)
    {
        var game = new Game(services);
        // The getter itself is handed over, not its result.
        Scenario.ScenarioRunner.RunStateProvider = State.PlayerAttribute.getInstance;
        game.RegisterScene(WelcomeScene, WelcomeLayout.Build);
        game.RegisterStagedScene(GameScene, GameLayout.BuildInStages);
        game.LoadSceneNow(firstScene);
        return game;
    }
}
