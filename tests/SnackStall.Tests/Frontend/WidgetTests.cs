using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Tests.Frontend;

public class WidgetTests
{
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

    [Theory]
    [InlineData("满", 60f)]
    [InlineData("仓库容量不足仓库容量", 600f)]
    public void ToastBandIsSixtyPerCharacter(string text, float width)
    {
        var (game, tips) = ToastScene();
        tips.ShowTips(text);
        var toast = tips.StartPos!.Children.Single();
        Assert.Equal(new Vector2(width, 60), toast.Child(0)!.Size);
        Assert.Equal(new Vector2(width, 5), toast.Child(1)!.Size);
        Assert.Equal(text, toast.Child(3)!.GetComponent<Text>()!.Value);
        _ = game;
    }

    [Fact]
    public void PausedToastReachesItsTargetAndWaitsThere()
    {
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
        Assert.Equal(0.1f, fill.FillAmount, 2);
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
        store.SetInt("maxMoney", 100);
        game.LoadSceneNow("T");
        game.Advance(0.05f);
        Assert.Equal(100, store.GetInt("maxMoney"));
        PlayerAttribute.getInstance().money = money;
        game.Advance(0.05f);
        Assert.Equal(recorded, store.GetInt("maxMoney"));
        Assert.Equal(1, store.GetInt("achievement3"));
        PlayerAttribute.getInstance().money = 1_000;
        game.Advance(0.05f);
        Assert.Equal(recorded, store.GetInt("maxMoney"));
    }
}
