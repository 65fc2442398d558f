/*
 * Builds a headless game with one scene for the achievement panel and rewarded ad tests. Create
 * resets and fills the static tables first, then registers and loads the scene, so the components
 * find complete data when they are built. Tests then tap nodes, move time with Wait or
 * Game.Advance, and read the result from the in-memory store through Balance. Because the tables
 * are static, a second Create replaces the data under an earlier fixture.
 */
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.Profile;

/// <summary>
/// The top bar with the currency controller, the achievement panel and the toasts over small in-memory tables:
/// achievement n pays 10 + n and has the goal 100 when it is a counter achievement, 1 otherwise.
/// </summary>
internal sealed class ProfileFixture
{
    public const string Scene = "Profile";
    public const int CounterGoal = 100;

    private ProfileFixture(Game game) => Game = game;

    public Game Game { get; }
    public MemoryProfileStore Store => (MemoryProfileStore)Game.Services.Store;
    public Chanchan Currency => Chanchan.Instance!;
    public AchievementView View => Game.Scene.FindWithTag(AchievementView.Tag)!.GetComponent<AchievementView>()!;
    /// <summary>
    /// Single makes a missing row or a duplicate id fail the test at once.
    /// </summary>
    public AchievementItem Row(int id) => View.Items.Single(i => i.id == id);
    public Node AdButton => Game.Scene.Find("Canvas/AchievementView/Card/AD")!;
    public ADCoolDone CoolDown => AdButton.GetComponent<ADCoolDone>()!;
    public SaveAndReload Saver => SaveAndReload.Find(Game)!;

    /// <summary>
    /// Reads and writes the stored value directly, so setting it does not go through the currency
    /// controller.
    /// </summary>
    public int Balance
    {
        get => Store.GetInt(Chanchan.Key);
        set => Store.SetInt(Chanchan.Key, value);
    }

    public static int RewardOf(int id) => 10 + id;

    /// <summary>
    /// A null ads keeps the headless ad service; extra can add nodes after the panel is built and
    /// before the currency controller is.
    /// </summary>
    public static ProfileFixture Create(IAdService? ads = null, int characters = 12, Action<Node>? extra = null)
    {
        GameScope.Ensure();
        LoadData.ResetForTests();
        var achievements = LoadAchievementData.getInstance().dbDictionary;
        for (var id = 1; id <= 48; id++)
        {
            achievements[id] = new LoadAchievementData.AchievementData
            {
                id = id,
                name = "成就" + id,
                description = "描述" + id,
                chanchanReward = RewardOf(id),
                completeCount = AchievementItem.CounterKeys.ContainsKey(id) ? CounterGoal : 1,
            };
        }
        var players = LoadPlayerData.getInstance().dbDictionary;
        for (var id = 1; id <= characters; id++)
            players[id] = new LoadPlayerData.PlayerData { id = id, name = "角色" + id };

        var services = GameServices.Headless(new MemoryProfileStore(), seed: 5, assets: new MemoryAssets());
        // The replacement has to happen before the Game is constructed, since the game is handed
        // this services value.
        if (ads != null)
            services = services with { Ads = ads };
        var game = new Game(services);
        game.RegisterScene(Scene, g =>
        {
            var scene = new Scene(Scene, g);
            var canvas = Ui.Canvas(scene);
            canvas.AddComponent(new SaveAndReload());
            var frame = FrameLayout.BuildTopBar(canvas);
            AchievementLayout.Build(canvas, Tuning.Default);
            extra?.Invoke(canvas);
            FrameLayout.BuildChanchan(canvas, frame);
            FrameLayout.BuildTips(canvas);
            return scene;
        });
        game.LoadSceneNow(Scene);
        // Runs one frame of zero length, so tests start after a first update with no game time
        // spent.
        game.Advance(0f);
        return new ProfileFixture(game);
    }

    /// <summary>Advances in frames of one logic tick.</summary>
    public void Wait(float seconds)
    {
        // Rounds to whole frames: a wait below half of MaxStep advances nothing.
        var frames = (int)MathF.Round(seconds / Game.MaxStep);
        for (var i = 0; i < frames; i++)
            Game.Advance(Game.MaxStep);
    }
}
