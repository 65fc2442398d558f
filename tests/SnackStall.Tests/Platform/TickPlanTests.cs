using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

// The tick plan's structure version counts node changes process-wide, so a test running beside this one would replan it.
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

    [Fact]
    public void AReadOutUpdatesOncePerFrameAfterTheFramesTicks()
    {
        var game = TestGame.Create();
        var slot = game.Add("Slot");
        var counter = slot.AddComponent(new CycleCounter());
        var readOut = slot.AddComponent(new ReadOut { Source = counter });

        game.Advance(1f);
        Assert.Equal(20, counter.Ticks);
        Assert.Equal([20], readOut.Seen);
        Assert.Equal(1f, readOut.Seconds, 4);

        // At a high speed one frame holds many ticks, and still one read-out update with the frame's game time.
        game.Time.TimeScale = 10f;
        game.Advance(0.5f);
        Assert.Equal(120, counter.Ticks);
        Assert.Equal([20, 120], readOut.Seen);
        Assert.Equal(6f, readOut.Seconds, 3);
    }

    [Fact]
    public void AReadOutAddedLaterIsReachedByTheFrameWalk()
    {
        var game = TestGame.Create();
        var slot = game.Add("Slot");
        var counter = slot.AddComponent(new CycleCounter());
        game.Advance(0.1f);

        var panel = new Node("Panel");
        var readOut = panel.AddComponent(new ReadOut { Source = counter });
        game.Scene.Root.AddChild(panel);
        game.Advance(0.1f);
        Assert.Equal([4], readOut.Seen);

        // Moved under a hidden node, it waits; brought back, it shows again.
        var hidden = game.Add("Hidden");
        hidden.SetActive(false);
        panel.SetParent(hidden);
        game.Advance(0.1f);
        panel.SetParent(game.Scene.Root);
        game.Advance(0.1f);
        Assert.Equal([4, 8], readOut.Seen);
    }

    [Fact]
    public void AComponentThatTicksAndShowsStartsOnceAndDoesBoth()
    {
        var game = TestGame.Create();
        var both = game.Add("Slot").AddComponent(new TicksAndShows());
        game.Advance(0.5f);
        game.Advance(0.5f);
        Assert.Equal((1, 20, 2), (both.Starts, both.Ticks, both.Frames));
        // The frame hook sees what the ticks of its frame did.
        Assert.Equal([10, 20], both.TicksSeenByFrames);
    }

    [Fact]
    public void TheWalkSkipsWhatIsHiddenAndWhatAComponentDestroyed()
    {
        var game = TestGame.Create();
        var hidden = game.Add("Hidden");
        var hiddenOwn = hidden.AddComponent(new CycleCounter());
        var hiddenChild = hidden.AddChild(new Node("Child")).AddComponent(new CycleCounter());
        hidden.SetActive(false);

        var doomed = game.Add("Doomed");
        var before = doomed.AddComponent(new CycleCounter());
        var destroyer = doomed.AddComponent(new Destroyer());
        var after = doomed.AddComponent(new CycleCounter());
        var under = doomed.AddChild(new Node("Under")).AddComponent(new CycleCounter());
        var sibling = game.Add("Sibling").AddComponent(new CycleCounter());
        game.Advance(0.1f);

        Assert.Equal((0, 0), (hiddenOwn.Ticks, hiddenChild.Ticks));
        // The tick that destroyed the node ran what came before it, none of the rest, and went on with the next node.
        Assert.Equal((1, 1, 0, 0), (before.Ticks, destroyer.Ticks, after.Ticks, under.Ticks));
        Assert.Equal(2, sibling.Ticks);

        hidden.SetActive(true);
        game.Advance(0.05f);
        Assert.Equal((1, 1), (hiddenOwn.Ticks, hiddenChild.Ticks));
    }

    [Fact]
    public void ANodeShownOrHiddenDuringATickCountsFromTheNextNodeTheWalkReaches()
    {
        var game = TestGame.Create();
        var first = game.Add("First");
        var switcher = first.AddComponent(new Switcher());
        var inFirst = first.AddChild(new Node("Inside")).AddComponent(new CycleCounter());
        var later = game.Add("Later");
        var inLater = later.AddComponent(new CycleCounter());
        switcher.Targets = [first, later];
        game.Advance(0.05f);
        Assert.Equal((1, 1, 1), (switcher.Ticks, inFirst.Ticks, inLater.Ticks));

        // Hidden by the switcher's tick: its own node was passed already and runs on to its end; the later
        // node is looked at when the walk reaches it, and is skipped.
        switcher.Show = false;
        game.Advance(0.05f);
        Assert.Equal((2, 2, 1), (switcher.Ticks, inFirst.Ticks, inLater.Ticks));
        game.Advance(0.05f);
        Assert.Equal((2, 2, 1), (switcher.Ticks, inFirst.Ticks, inLater.Ticks));

        // Shown from outside the walk, then a tick that shows nothing: the walk takes the shown nodes afresh.
        first.SetActive(true);
        switcher.Targets = [];
        game.Advance(0.05f);
        Assert.Equal((3, 3, 1), (switcher.Ticks, inFirst.Ticks, inLater.Ticks));

        // Shown by a tick: the later node ticks within the same tick.
        switcher.Targets = [later];
        switcher.Show = true;
        game.Advance(0.05f);
        Assert.Equal((4, 4, 2), (switcher.Ticks, inFirst.Ticks, inLater.Ticks));
        switcher.Targets = [];
        game.Advance(0.05f);
        Assert.Equal((5, 5, 3), (switcher.Ticks, inFirst.Ticks, inLater.Ticks));
    }

    /// <summary>Shows or hides its targets on every tick.</summary>
    private sealed class Switcher : Component
    {
        public Node[] Targets = [];
        public bool Show = true;
        public int Ticks;

        public override void Update(float dt)
        {
            Ticks++;
            foreach (var node in Targets)
                node.SetActive(Show);
        }
    }

    private sealed class ReadOut : Component
    {
        public CycleCounter? Source;
        public readonly List<int> Seen = new();
        public float Seconds;

        public override void FrameUpdate(float dt)
        {
            Seen.Add(Source!.Ticks);
            Seconds += dt;
        }
    }

    private sealed class TicksAndShows : Component
    {
        public int Starts;
        public int Ticks;
        public int Frames;
        public readonly List<int> TicksSeenByFrames = new();

        public override void Start() => Starts++;

        public override void Update(float dt) => Ticks++;

        public override void FrameUpdate(float dt)
        {
            Frames++;
            TicksSeenByFrames.Add(Ticks);
        }
    }

    private sealed class Destroyer : Component
    {
        public int Ticks;

        public override void Update(float dt)
        {
            Ticks++;
            Node.DestroyImmediate();
        }
    }
}
