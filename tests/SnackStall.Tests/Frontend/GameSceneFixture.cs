using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.Frontend;

/// <summary>The real game scene over the shipped tables, opened straight at the menu.</summary>
public sealed class GameSceneFixture
{
    private GameSceneFixture(Game game) => Game = game;

    public Game Game { get; }
    public IProfileStore Store => Game.Services.Store;
    public PlayerAttribute Run => PlayerAttribute.getInstance();
    public Menu Menu => Game.Scene.ComponentsOf<Menu>().Single();
    public T One<T>() where T : class => Game.Scene.ComponentsOf<T>().First();

    public static GameSceneFixture Create(IProfileStore? store = null, int mode = GameMode.HundredDays, IAppLifecycle? lifecycle = null,
        IAssets? assets = null)
    {
        GameScope.Ensure();
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        GameMode.gameMode = mode;
        PlayerAttribute.getInstance().InitAttribute();
        var services = GameServices.Headless(store ?? new MemoryProfileStore(), seed: 11, assets);
        if (lifecycle != null)
            services = services with { Lifecycle = lifecycle };
        var game = GameSetup.Create(services, GameSetup.GameScene);
        game.Advance(0.05f);
        return new GameSceneFixture(game);
    }

    /// <summary>Starts a run with this character the way the last story panel does.</summary>
    public void NewRun(int character)
    {
        One<SelectPlayer>().playerBuffId = character;
        Menu.NewGame();
        Game.Advance(0.05f);
    }

    /// <summary>Taps a node by its path as a player would; fails the test when the tap cannot reach it.</summary>
    public void Tap(string path)
    {
        var node = Game.Scene.Find(path) ?? throw new InvalidOperationException($"no {path}");
        Assert.Null(Game.Tap(node));
    }

    public void Wait(float seconds)
    {
        for (var t = 0f; t < seconds; t += SnackStall.Platform.Game.MaxStep)
            Game.Advance(SnackStall.Platform.Game.MaxStep);
    }
}
