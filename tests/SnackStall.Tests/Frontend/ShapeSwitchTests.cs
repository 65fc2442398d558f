/*
 * Plays a run in the game fixture, switches the window shape and compares the scene and the run
 * before and after. One test snapshots the component tree and the run's figures around the switch;
 * the others check what shows, and where the stall rests, when a module is chosen or the stall is
 * still flying in. Nodes are reached by scene path, and game time must pass after a tap or a
 * module change before the result is read.
 */
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Stall;

namespace SnackStall.Tests.Frontend;

/// <summary>A run switched between the tall and the wide placement keeps everything it holds.</summary>
[Collection("Singletons")]
public class ShapeSwitchTests
{
    private static Node Find(GameSceneFixture f, string path) => f.Game.Scene.Find(path)!;

    [Fact]
    public void SwitchingMidRunWithAPanelOpenMovesNodesAndKeepsEveryComponent()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.AddMaterial(1, 30);
        f.Run.AddMaterial(7, 30);
        // Tap answers null when the tap is accepted, so these asserts stop the test at the first
        // step that fails to open.
        Assert.Null(f.Game.Tap(Find(f, "Canvas/ModuleArea/Sell/Meals/0/Empty/Add")));
        f.Wait(0.5f);
        Assert.Null(f.Game.Tap(Find(f, "Canvas/ModuleArea/Sell/SelectMeal/Panel/Content/Entry")));
        f.Wait(3f);
        // The slot's detail panel stays open over the switch.
        Assert.Null(f.Game.Tap(Find(f, "Canvas/ModuleArea/Sell/Meals/0/Icon")));
        f.Wait(0.5f);
        // ToList fixes the snapshot now; a lazy query would walk the tree again after the switch
        // and compare it with itself. The later comparison goes element by element, so a changed
        // order fails too.
        var components = f.Game.Scene.Root.SelfAndDescendants().SelectMany(n => n.Components).ToList();
        var slot = f.One<Meal>();
        // No game time passes between these readings and the asserts after the switch, so they
        // must match exactly; a wait in between would let the stall sell.
        var sold = f.Run.mealsCount.Values.Sum();
        var money = f.Run.money;
        var timer = slot.time;
        var bar = Find(f, "Canvas/TopBar");
        var portraitBar = (bar.LocalPosition, bar.Size, bar.Zoom);

        f.Game.SetShape(Shape.Wide);
        Assert.Equal(new Vector2(1920, 1080), f.Game.CanvasSize);
        Assert.Equal(new Vector2(1920, WideLayoutHeight), bar.Size);
        // Not one component made or lost, and the run's state as it was.
        Assert.Equal(components, f.Game.Scene.Root.SelfAndDescendants().SelectMany(n => n.Components).ToList());
        Assert.Equal(timer, slot.time);
        Assert.Equal(money, f.Run.money);
        Assert.Equal(sold, f.Run.mealsCount.Values.Sum());
        var detail = Find(f, "Canvas/MealDetail/Card");
        Assert.True(detail.IsVisibleScale);

        f.Wait(5f);
        Assert.True(f.Run.mealsCount.Values.Sum() > sold, "the stall sells on in the wide shape");

        // Compared with the values saved before the first switch, so a bar that drifted on the way
        // there and back would fail.
        f.Game.SetShape(Shape.Portrait);
        Assert.Equal(portraitBar, (bar.LocalPosition, bar.Size, bar.Zoom));
        Assert.Equal(components, f.Game.Scene.Root.SelfAndDescendants().SelectMany(n => n.Components).ToList());
    }

    private const float WideLayoutHeight = SnackStall.Layout.WideLayout.TopBarHeight;

    /// <summary>
    /// Each row pairs a method of ModuleViewManager with the node expected on the right. EnterSell
    /// chooses the stall itself, which already has its own place, so its row expects Market there.
    /// </summary>
    [Theory]
    [InlineData("EnterMarket", "Market")]
    [InlineData("EnterCreate", "Create")]
    [InlineData("EnterSquare", "Square")]
    [InlineData("EnterSell", "Market")]
    public void TheWideStallStaysInViewBesideTheChosenModule(string enter, string rightColumn)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var modules = f.One<ModuleViewManager>();
        // Attribute rows hold only constants, so the method comes by name; a rename breaks this at
        // run time, not at compile time.
        typeof(ModuleViewManager).GetMethod(enter)!.Invoke(modules, null);
        f.Wait(0.5f);
        var sell = Find(f, "Canvas/ModuleArea/Sell");
        var right = Find(f, "Canvas/ModuleArea/" + rightColumn);
        // Whether the stall shows in the tall shape depends on the module, so the value is
        // remembered and expected again after switching back.
        var portraitShown = sell.IsVisibleScale;

        f.Game.SetShape(Shape.Wide);
        Assert.True(sell.IsVisibleScale, "the stall shows in the wide shape");
        Assert.True(right.IsVisibleScale, rightColumn + " shows in the right column");
        Assert.True(sell.Position.X < 0 && right.Position.X > sell.Position.X);
        // Every tab still answers its tap in the wide shape.
        foreach (var tab in Find(f, "Canvas/TabBar").Children)
            Assert.Null(f.Game.HitTest(new Vector2(tab.Position.X, tab.Position.Y)) is { } hit && hit != tab ? hit.Path : null);

        f.Game.SetShape(Shape.Portrait);
        Assert.Equal(portraitShown, sell.IsVisibleScale);
    }

    /// <summary>
    /// With false the shape is wide before the flight starts, and the later SetShape repeats it;
    /// with true the switch falls 0.05 seconds into a flight begun in the tall shape. Both must end
    /// at the same spot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStallFlyingInLandsInItsColumn(bool switchMidFlight)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var modules = f.One<ModuleViewManager>();
        if (!switchMidFlight)
            f.Game.SetShape(Shape.Wide);
        modules.EnterSell();
        f.Game.Advance(0.05f);
        f.Game.SetShape(Shape.Wide);
        f.Wait(0.5f);
        var sell = Find(f, "Canvas/ModuleArea/Sell");
        Assert.Equal(new Vector3(SnackStall.Layout.WideLayout.StallX, SnackStall.Layout.WideLayout.StallY, 0), sell.LocalPosition);
        f.Game.SetShape(Shape.Portrait);
        // Flying in again after the switch back must end at zero, which fails if the wide target
        // outlives the wide shape.
        modules.EnterSell();
        f.Wait(0.5f);
        Assert.Equal(Vector3.Zero, sell.LocalPosition);
    }
}
