using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

// The tick plan's structure version counts node changes process-wide, so a test running beside this one would replan it.
[Collection("Singletons")]
public class TickPlanTests
{
    [Fact]
    public void PopUpsWithoutTickingComponentsKeepThePlan()
    {
        var game = TestGame.Create();
        var slot = game.Add("Slot");
        var counter = slot.AddComponent(new CycleCounter());
        game.Advance(0.1f);
        var builds = game.Scene.PlanBuilds;

        for (var i = 0; i < 50; i++)
        {
            var label = slot.AddChild(new Node("+12"));
            label.AddComponent(new Text { Value = "+12" });
            game.Advance(0.05f);
            label.Destroy();
        }
        game.Advance(0.1f);

        Assert.Equal(builds, game.Scene.PlanBuilds);
        Assert.Equal(2 + 50 + 2, counter.Ticks);
    }

    [Fact]
    public void ATickingNodeJoinsAndADetachedOneLeavesTheWalk()
    {
        var game = TestGame.Create();
        game.Add("Slot").AddComponent(new CycleCounter());
        game.Advance(0.1f);

        var late = new Node("Late");
        var lateCounter = late.AddComponent(new CycleCounter());
        game.Scene.Root.AddChild(late);
        game.Advance(0.1f);
        Assert.Equal(1, lateCounter.Starts);
        Assert.Equal(2, lateCounter.Ticks);

        late.SetParent(null);
        game.Advance(0.1f);
        Assert.Equal(2, lateCounter.Ticks);
    }

    [Fact]
    public void ATickingComponentAddedToAPopUpIsReached()
    {
        var game = TestGame.Create();
        var popUp = game.Add("PopUp");
        popUp.AddComponent(new Text { Value = "hi" });
        game.Advance(0.1f);

        var counter = popUp.AddComponent(new CycleCounter());
        game.Advance(0.1f);
        Assert.Equal(2, counter.Ticks);
    }
}
