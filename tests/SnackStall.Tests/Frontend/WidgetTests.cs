/*
 * Drives toasts, the top bar's money text, a progress bar and the money record through headless
 * games, moving time on by hand with Advance and then reading nodes or the profile store. The
 * toast tests share ToastScene, which gives each a new game holding little more than a canvas and
 * its tips. The money text is checked in the full scene from GameSceneFixture instead, because it
 * needs a run. Most checks follow an Advance, since positions, labels and records change as the
 * game ticks.
 */
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Tests.Frontend;

public class WidgetTests
{
    /// <summary>
    /// Registers and loads a scene before looking the tips up, because Tips.Find searches the game
    /// it is given and BuildTips runs only when the scene's factory does.
    /// </summary>
    private static (Game Game, Tips Tips) ToastScene()
    {
        var game = new Game(GameServices.Headless(assets: new MemoryAssets()));
        game.RegisterScene("T", g =>
        {
            var scene = new Scene("T", g);
            FrameLayout.BuildTips(Ui.Canvas(scene));
            return scene;
        });
        game.LoadSceneNow("T");
        return (game, Tips.Find(game)!);
    }

    /// <summary>
    /// The width is 60 times the characters shown: the tagged row has nine before the tag and two
    /// inside it, so 11 × 60 = 660.
    /// </summary>
    [Theory]
    [InlineData("满", 60f)]
    [InlineData("仓库容量不足仓库容量", 600f)]
    // a colour tag shows no character: the level-up's band is as wide as what it shows, not wider than the screen
    [InlineData("葱油饼的品质提升为<color=#666600>一星</color>", 660f)]
    public void ToastBandIsSixtyPerCharacter(string text, float width)
    {
        var (game, tips) = ToastScene();
        tips.ShowTips(text);
        var toast = tips.StartPos!.Children.Single();
        Assert.Equal(new Vector2(width, 60), toast.Child(0)!.Size);
        Assert.Equal(new Vector2(width, 5), toast.Child(1)!.Size);
        // The text keeps its markup whole; only the width calculation leaves the tag out.
        Assert.Equal(text, toast.Child(3)!.GetComponent<Text>()!.Value);
        _ = game;
    }

    [Fact]
    public void PausedToastReachesItsTargetAndWaitsThere()
    {
        // With TimeScale at 0 the toast still arrives within 1.2 s, so its entry ignores the
        // pause, while its stay does not: ten paused seconds leave it alive, and 1.05 s at normal
        // speed end it.
        var (game, tips) = ToastScene();
        game.Time.TimeScale = 0f;
        tips.ShowTips("资金不足");
        var toast = tips.StartPos!.Children.Single();
        game.Advance(1.2f);
        Assert.Equal(tips.TargetPos!.Position.Y, toast.Position.Y, 2);
        game.Advance(10f);
        Assert.False(toast.IsDestroyed);
        game.Time.TimeScale = 1f;
        game.Advance(1.05f);
        Assert.True(toast.IsDestroyed);
    }

    [Fact]
    public void ToastsShownTogetherStackWithoutOverlapAndTheRestWaitForALane()
    {
        var (game, tips) = ToastScene();
        string[] texts = ["资金不足", "仓库容量不足", "铲铲不足", "已补货10份"];
        foreach (var t in texts)
            tips.ShowTips(t);
        // The same text while it is still showing is not shown twice.
        tips.ShowTips("资金不足");
        game.Advance(1.2f);
        var shown = tips.StartPos!.Children.ToList();
        Assert.Equal(Tips.Lanes, shown.Count);
        // Five calls carry four different texts: three fill the lanes and one waits. Had the
        // repeated text been queued, two would be waiting.
        Assert.Equal(1, tips.Waiting);
        // Sorted upwards, so the first entry is the bottom lane, which lies on the target itself.
        var ys = shown.Select(c => c.Position.Y).Order().ToList();
        Assert.Equal(tips.TargetPos!.Position.Y, ys[0], 2);
        for (var i = 1; i < ys.Count; i++)
            Assert.True(ys[i] - ys[i - 1] >= Tips.BandHeight + 10f, $"lanes {ys[i - 1]} and {ys[i]} overlap");
        // When the first lanes clear, the waiting one comes in at the bottom lane.
        game.Advance(1f);
        // The first second clears the old toasts; this one gives the waiting toast time to drop
        // into place.
        game.Advance(1.2f);
        var last = tips.StartPos.Children.Single(c => !c.IsDestroyed);
        Assert.Equal(texts[^1], last.Child(3)!.GetComponent<Text>()!.Value);
        Assert.Equal(tips.TargetPos.Position.Y, last.Position.Y, 2);
        Assert.Equal(0, tips.Waiting);
    }

    [Theory]
    // where the tapped button sits on the canvas → whether its toast goes to the second stack: the lanes lie over the
    // top bar and a toast drops into its lane from above the screen; tall, the second stack lies over the tab bar,
    // wide, over the top bar's left half
    [InlineData(Shape.Portrait, 0f, 780f, true)]
    [InlineData(Shape.Portrait, 0f, 900f, true)]
    [InlineData(Shape.Portrait, 0f, 600f, false)]
    [InlineData(Shape.Portrait, 0f, 0f, false)]
    [InlineData(Shape.Wide, 20f, 470f, true)]
    [InlineData(Shape.Wide, 250f, 520f, true)]
    [InlineData(Shape.Wide, 860f, 475f, false)]
    [InlineData(Shape.Wide, 20f, 330f, false)]
    public void AToastKeepsClearOfTheButtonJustTapped(Shape shape, float buttonX, float buttonY, bool second)
    {
        var (game, tips) = ToastScene();
        game.SetShape(shape);
        var canvas = game.Scene.FindWithTag("Canvas")!;
        // The toast is raised from inside the click, so its placement can take the tapped button
        // into account. In wide the button's x counts as well as its height: at x 20, y 470 the
        // toast moves away, at x 860, y 475 it does not.
        var button = Ui.Button(canvas, "Buy", "买", buttonX, buttonY, 300, 100, () => tips.ShowTips("资金不足"));
        Assert.Null(game.Tap(button.Node));
        game.Advance(1.2f);
        var toast = tips.StartPos!.Children.Single();
        var expected = second ? tips.AltTargetPos! : tips.TargetPos!;
        Assert.True(Vector3.Distance(expected.Position, toast.Position) < 0.01f, $"the toast rests at {toast.Position}, not at {expected.Position}");
        var (band, tapped) = (ToastPlacement.CanvasBox(toast.Child("Band")!), ToastPlacement.CanvasBox(button.Node));
        Assert.False(ToastPlacement.Overlap(band, tapped), $"the toast {band} covers the button {tapped}");
    }

    [Theory]
    // money → the top bar's text: thousands grouped, as in the statistics
    [InlineData(100L, "100元")]
    [InlineData(9_999L, "9,999元")]
    [InlineData(12_500L, "12,500元")]
    [InlineData(1_000_000L, "1,000,000元")]
    [InlineData(-1_250L, "-1,250元")]
    public void TheTopBarGroupsTheMoneyInThousands(long money, string shown)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.money = money;
        f.Game.Advance(0.05f);
        // Label and formatter are held to the same literal, so neither can change its grouping
        // alone.
        Assert.Equal(shown, f.Game.Scene.Find("Canvas/TopBar/Money/Value")!.GetComponent<Text>()!.Value);
        Assert.Equal(shown, Yuan.Format(money));
    }

    [Fact]
    public void ProgressReportsStopOnTheTickAfterItsOwnerFinishesIt()
    {
        var game = new Game(GameServices.Headless(assets: new MemoryAssets()));
        game.RegisterScene("T", g => new Scene("T", g));
        game.LoadSceneNow("T");
        var node = game.Scene.Root.AddChild(new Node("Bar"));
        var fill = node.AddComponent(new Image());
        var bar = node.AddComponent(new Progress { full = fill, createTime = 10f });
        game.Advance(1f);
        Assert.False(bar.stop);
        // One second of a createTime of 10 fills a tenth.
        Assert.Equal(0.1f, fill.FillAmount, 2);
        // The test plays the owner here: setting time to the end does not raise stop by itself,
        // the next tick does.
        bar.time = bar.createTime;
        game.Advance(0.05f);
        Assert.True(bar.stop);
    }

    [Theory]
    // money held → the record written (an int key: a balance past the int limit stops at the largest int)
    [InlineData(100_000_000L, 100_000_000)]
    [InlineData(9_000_000_000L, int.MaxValue)]
    public void MoneyRecordRisesOnlyWhenStrictlyGreater(long money, int recorded)
    {
        GameScope.Ensure();
        var store = new MemoryProfileStore();
        var game = new Game(GameServices.Headless(store, assets: new MemoryAssets()));
        game.RegisterScene("T", g =>
        {
            var scene = new Scene("T", g);
            Ui.Canvas(scene).AddComponent(new PlayerInformation { Money = new Node("M").AddComponent(new Text()) });
            return scene;
        });
        PlayerAttribute.getInstance().InitAttribute();
        // Stored before the scene loads, so a record of 100 already stands when PlayerInformation
        // starts.
        store.SetInt("maxMoney", 100);
        game.LoadSceneNow("T");
        game.Advance(0.05f);
        Assert.Equal(100, store.GetInt("maxMoney"));
        PlayerAttribute.getInstance().money = money;
        game.Advance(0.05f);
        // 9,000,000,000 must be capped at 2,147,483,647; a plain unchecked cast would wrap to
        // 410,065,408.
        Assert.Equal(recorded, store.GetInt("maxMoney"));
        Assert.Equal(1, store.GetInt("achievement3"));
        // 1,000 beats the first record of 100 but not the new one, so a comparison with a stale
        // record would show up here.
        PlayerAttribute.getInstance().money = 1_000;
        game.Advance(0.05f);
        Assert.Equal(recorded, store.GetInt("maxMoney"));
    }
}
