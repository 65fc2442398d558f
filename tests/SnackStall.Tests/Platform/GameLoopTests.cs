/*
 * Checks the game loop through bare games from TestGame, with CycleCounter components recording
 * starts, ticks and sales. Advance takes real seconds, which TimeScale turns into game time that
 * is played in ticks of limited length. The tests cover that cutting, which nodes tick or take
 * taps, delayed calls, scene loads in one piece or in stages, and lookups by tag. StagedScene
 * counts how far a staged build has come, and Probe reports the length of each tick.
 */
using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

public class GameLoopTests
{
    /// <summary>
    /// CycleCounter zeroes its timer at a sale and drops the overshoot, so its sales depend on
    /// where the ticks are cut. Equal sales and timers therefore show that one frame of 1 s is cut
    /// like twenty frames of 0.05 s, at high time scales too.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    [InlineData(100f)]
    public void OneLongAdvanceEqualsManyShortOnes(float timeScale)
    {
        // Each call builds a game of its own, so both runs start from the same state and differ
        // only in their frames.
        CycleCounter Run(float[] frames)
        {
            var game = TestGame.Create();
            game.Time.TimeScale = timeScale;
            var counter = game.Add("Slot").AddComponent(new CycleCounter());
            foreach (var f in frames)
                game.Advance(f);
            return counter;
        }

        var once = Run([1.0f]);
        var many = Run(Enumerable.Repeat(0.05f, 20).ToArray());
        Assert.Equal(many.Sales, once.Sales);
        Assert.Equal(many.Timer, once.Timer, 3);
        Assert.True(once.Sales > 0);
    }

    [Fact]
    public void NoTickIsLongerThanMaxStep()
    {
        var game = TestGame.Create();
        game.Time.TimeScale = 100f;
        var longest = 0f;
        game.Add("Probe").AddComponent(new Probe(dt => longest = Math.Max(longest, dt)));
        // At scale 100 this one frame is 160 s of game time, which has to be split into many
        // ticks.
        game.Advance(1.6f);
        // The lower bound keeps the loop from passing by cutting time into needlessly small ticks;
        // the 1e-5 allows for float rounding.
        Assert.InRange(longest, 0.049f, Game.MaxStep + 1e-5f);
    }

    [Fact]
    public void ScaleZeroNodeTicksButTakesNoTap()
    {
        var game = TestGame.Create();
        var node = game.Add("Hidden", 200, 200);
        var counter = node.AddComponent(new CycleCounter());
        var taps = 0;
        node.AddComponent(new Button()).OnClick(() => taps++);
        node.LocalScale = Vector3.Zero;

        game.Advance(0.1f);
        game.TapAt(Vector2.Zero);
        Assert.True(counter.Ticks > 0);
        Assert.Equal(0, taps);
        // Tap returns null when the tap lands and otherwise a text saying why it did not, so a
        // non-null result here means the tap was refused.
        Assert.NotNull(game.Tap(node));

        node.LocalScale = Vector3.One;
        // The same node takes the tap once its scale is back, which shows that the zero scale
        // alone kept the earlier ones out.
        Assert.Null(game.Tap(node));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void InactiveSubtreeNeitherTicksNorTakesTaps()
    {
        var game = TestGame.Create();
        var parent = game.Add("View");
        var child = parent.AddChild(new Node("Slot") { Size = new Vector2(100, 100) });
        var counter = child.AddComponent(new CycleCounter());
        var taps = 0;
        child.AddComponent(new Button()).OnClick(() => taps++);
        // Switched off before the first Advance, so the child's Start is still due and must wait
        // until the parent is active again.
        parent.SetActive(false);

        game.Advance(0.5f);
        game.TapAt(Vector2.Zero);
        Assert.Equal(0, counter.Ticks);
        Assert.Equal(0, counter.Starts);
        Assert.Equal(0, taps);

        parent.SetActive(true);
        game.Advance(0.05f);
        Assert.Equal(1, counter.Starts);
        Assert.Equal(1, counter.Ticks);
    }

    [Fact]
    public void TopMostControlTakesTheTapAndVeilsBlockWhatIsBehind()
    {
        var game = TestGame.Create();
        var hits = new List<string>();
        var below = game.Add("Below", 300, 300);
        below.AddComponent(new Button()).OnClick(() => hits.Add("below"));
        // Added after the button, so it lies on top. It has no Button itself: an Image that is a
        // raycast target is enough to stop the tap.
        var veil = game.Add("Veil", 1080, 1920);
        veil.AddComponent(new Image { RaycastTarget = true });

        game.TapAt(Vector2.Zero);
        Assert.Empty(hits);
        Assert.Contains("covered by Veil", game.Tap(below));

        veil.SetActive(false);
        game.TapAt(Vector2.Zero);
        Assert.Equal(["below"], hits);
    }

    [Fact]
    public void ReleaseAwayFromThePressedButtonDoesNotClick()
    {
        var game = TestGame.Create();
        var taps = 0;
        game.Add("B", 100, 100).AddComponent(new Button()).OnClick(() => taps++);
        // The press lands inside the 100 by 100 button and the release well outside it, and a
        // click needs both on the same button.
        game.Press(Vector2.Zero);
        game.Release(new Vector2(400, 400));
        Assert.Equal(0, taps);
    }

    [Fact]
    public void DelayedCallsRunOnScaledTimeAndDieWithTheirComponent()
    {
        var game = TestGame.Create();
        var owner = game.Add("Owner").AddComponent(new CycleCounter());
        var doomed = game.Add("Doomed").AddComponent(new CycleCounter());
        var calls = new List<string>();
        owner.Invoke(() => calls.Add("owner"), 2f);
        doomed.Invoke(() => calls.Add("doomed"), 2f);
        // Destroyed while its call is still pending, so that call must be dropped even though it
        // was due at the same moment as the owner's.
        doomed.Node.Destroy();

        // At scale 0, five real seconds add no game time, so neither delay moves forward.
        game.Time.TimeScale = 0f;
        game.Advance(5f);
        Assert.Empty(calls);
        game.Time.TimeScale = 2f;
        // One real second at scale 2 gives exactly the 2 s of game time that the owner's call
        // waits for.
        game.Advance(1f);
        Assert.Equal(["owner"], calls);
    }

    [Fact]
    public void SceneReloadBuildsAFreshTreeAndFindsByTagAndPath()
    {
        var game = TestGame.Create();
        var builds = 0;
        game.RegisterScene("Game", g =>
        {
            builds++;
            var scene = new Scene("Game", g);
            var canvas = scene.Root.AddChild(new Node("Canvas") { Tag = "Canvas" });
            canvas.AddChild(new Node("Sell") { Tag = "Sell" }).AddChild("Meals");
            return scene;
        });
        game.LoadSceneNow("Game");
        var first = game.Scene.FindWithTag("Sell");
        Assert.Same(first, game.Scene.Find("Canvas/Sell"));
        Assert.NotNull(game.Scene.Find("Canvas/Sell/Meals"));

        // The reload is asked for by a component of the very scene that it replaces, in the middle
        // of an Advance. The loop has to survive its own tree being swapped and destroyed.
        first!.AddComponent(new CycleCounter()).Invoke(() => game.LoadScene("Game"), 0.1f);
        game.Advance(0.2f);
        // One build came from LoadSceneNow and one from the delayed LoadScene.
        Assert.Equal(2, builds);
        Assert.NotSame(first, game.Scene.FindWithTag("Sell"));
        Assert.True(first.IsDestroyed);
    }

    /// <summary>A scene of three stages; counts the stages run and keeps the counter its second stage adds.</summary>
    private sealed class StagedScene
    {
        /// <summary>
        /// Adds up over every build made from this instance and is never reset, so a second build
        /// goes on from the first one's count.
        /// </summary>
        public int StagesRun;
        /// <summary>
        /// Null until the second stage has run, and replaced by each later build.
        /// </summary>
        public CycleCounter? Counter;

        /// <summary>
        /// Runs lazily: no stage starts until the game asks for the next element. A null means more
        /// stages follow, and the scene itself comes only with the last one.
        /// </summary>
        public IEnumerable<Scene?> Stages(Game game)
        {
            var scene = new Scene("Game", game);
            StagesRun++;
            yield return null;
            Counter = scene.Root.AddChild(new Node("Canvas")).AddComponent(new CycleCounter());
            StagesRun++;
            yield return null;
            StagesRun++;
            yield return scene;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)]
    public void APreparedSceneIsBuiltAStagePerAdvanceAndItsLoadSwapsItIn(int framesBeforeLoad)
    {
        var game = TestGame.Create();
        var old = game.Add("Old").AddComponent(new CycleCounter());
        var staged = new StagedScene();
        game.RegisterStagedScene("Game", staged.Stages);
        game.PrepareScene("Game");
        // Preparing only registers the wish; the first stage waits for the next Advance.
        Assert.Equal(0, staged.StagesRun);
        for (var i = 0; i < framesBeforeLoad; i++)
            game.Advance(0.05f);
        // Each Advance runs one stage until all three are done, so 2 frames give 2 stages, and 8
        // frames still give 3.
        Assert.Equal(Math.Min(framesBeforeLoad, 3), staged.StagesRun);
        Assert.Equal(framesBeforeLoad >= 3, game.IsPrepared("Game"));
        // The old scene runs on meanwhile; nothing of the new one starts or ticks before its load.
        Assert.Equal(framesBeforeLoad, old.Ticks);
        // With 0 or 1 frames the second stage has not run and there is no counter yet, which
        // counts as no starts.
        Assert.Equal(0, staged.Counter?.Starts ?? 0);

        // The load has to finish whatever stages are left: after 1 frame it runs the other two,
        // and after 3 or more it runs none again.
        game.LoadSceneNow("Game");
        Assert.Equal(3, staged.StagesRun);
        Assert.Same(game.Scene, staged.Counter!.Node.Scene);
        Assert.True(old.Node.IsDestroyed);
        Assert.False(game.IsPrepared("Game"));
        game.Advance(0.05f);
        Assert.Equal((1, 1), (staged.Counter.Starts, staged.Counter.Ticks));
    }

    [Fact]
    public void AStagedSceneLoadedUnpreparedOrAfterAnotherLoadIsBuiltWholeAtItsLoad()
    {
        var game = TestGame.Create();
        var staged = new StagedScene();
        game.RegisterStagedScene("Game", staged.Stages);
        game.RegisterScene("Other", g => new Scene("Other", g));
        // A scene in one piece cannot be prepared: preparing it does nothing and its load builds it.
        game.PrepareScene("Other");
        game.Advance(0.05f);
        Assert.False(game.IsPrepared("Other"));

        game.LoadSceneNow("Game");
        Assert.Equal(3, staged.StagesRun);
        var first = staged.Counter!;

        // A preparation that another load overtakes is dropped; the next load of it builds afresh.
        game.PrepareScene("Game");
        game.Advance(0.05f);
        game.LoadScene("Other");
        game.Advance(0.05f);
        Assert.Equal("Other", game.Scene.Name);
        Assert.False(game.IsPrepared("Game"));
        game.LoadScene("Game");
        game.Advance(0.05f);
        Assert.Equal("Game", game.Scene.Name);
        Assert.NotSame(first, staged.Counter);
        Assert.Same(game.Scene, staged.Counter!.Node.Scene);
        // Three stages for the first load, one for the preparation that was overtaken, and three
        // for the rebuild. A total of 6 would mean that the half-built scene had been picked up
        // again.
        Assert.Equal(3 + 1 + 3, staged.StagesRun);
    }

    [Fact]
    public void AFindByTagFollowsEveryChangeOfTheTree()
    {
        var game = TestGame.Create();
        var later = game.Add("Later");
        later.Tag = "Toast";
        Assert.Same(later, game.Scene.FindWithTag("Toast"));
        // This miss is asked for before any node has the tag. The end of the test asks again after
        // one was added, so a miss must not be remembered past a change.
        Assert.Null(game.Scene.FindWithTag("Nothing"));

        // A node earlier in tree order that takes the tag is found first.
        var earlier = new Node("Earlier");
        game.Scene.Root.AddChild(earlier);
        // AddChild puts the node last, and index 0 moves it ahead of the other one. It has no tag
        // yet, so the lookup must still give the later node.
        earlier.SetParent(game.Scene.Root, 0);
        Assert.Same(later, game.Scene.FindWithTag("Toast"));
        earlier.Tag = "Toast";
        Assert.Same(earlier, game.Scene.FindWithTag("Toast"));

        earlier.DestroyNow();
        Assert.Same(later, game.Scene.FindWithTag("Toast"));
        later.Tag = null;
        Assert.Null(game.Scene.FindWithTag("Toast"));
        var nothing = game.Add("Nothing");
        nothing.Tag = "Nothing";
        Assert.Same(nothing, game.Scene.FindWithTag("Nothing"));
    }

    /// <summary>
    /// Hands the length of each tick to a callback, so a test can look at how the loop cuts time.
    /// </summary>
    private sealed class Probe(Action<float> onTick) : Component
    {
        public override void Update(float dt) => onTick(dt);
    }
}
