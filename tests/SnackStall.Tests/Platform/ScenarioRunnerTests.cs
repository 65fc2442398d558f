/*
 * Runs short scripts against a small game and checks both ways to play them: Run plays a script at
 * once, while Begin and StepNext play it a frame at a time. GameWithCounter builds the tree that
 * the scripts address by path and by component index. The failure tests pin the line number and
 * the reason in the message, since that is what a script's author has to go by.
 */
using SnackStall.Platform;
using SnackStall.Scenario;

namespace SnackStall.Tests.Platform;

public class ScenarioRunnerTests
{
    /// <summary>
    /// Gives two counters, [0] on the slot and [1] on the label, which the scripts rely on. Tapping
    /// the slot shortens its cycle from 0.3 to 0.1 s, so a tap shows in the sales.
    /// </summary>
    private static Game GameWithCounter(out CycleCounter counter)
    {
        var game = TestGame.Create();
        var canvas = game.Add("Canvas", 1080, 1920);
        var slot = canvas.AddChild(new Node("Slot") { Size = new System.Numerics.Vector2(200, 100) });
        counter = slot.AddComponent(new CycleCounter());
        // A lambda cannot capture an out parameter, so it uses this local copy.
        var c = counter;
        slot.AddComponent(new Button()).OnClick(() => c.Cycle = 0.1f);
        var label = canvas.AddChild(new Node("Label")).AddComponent(new Text { Value = "<color=#FF0000>12元</color>" });
        label.Node.AddComponent(new CycleCounter());
        return game;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void PacedWaitsPlayAFrameAtATimeAndEndWhereAWholeWaitEnds(float frame)
    {
        const string text = """
            tap Canvas/Slot
            wait 1.03
            set CycleCounter[1].Cycle 0.5
            """;
        var whole = GameWithCounter(out _);
        Assert.True(new ScenarioRunner(whole).Run(ScenarioScript.Parse(text)).Passed);

        var paced = GameWithCounter(out var counter);
        var runner = new ScenarioRunner(paced);
        runner.Begin(ScenarioScript.Parse(text));
        var verbs = new List<string>();
        ScenarioResult? result = null;
        // StepNext returns null until the script is over; the cap ends the loop if it never is.
        while (result == null && verbs.Count < 1000)
        {
            result = runner.StepNext(frame);
            verbs.Add(runner.LastStep!.Verb);
        }
        Assert.True(result!.Passed, result.Failure);
        // A wait of 1.03 s takes 11 frames of 0.1 s, the last one cut to 0.03 s, and a single
        // frame of 3 s. The 1e-4 keeps float rounding from adding a frame when the division comes
        // out even.
        var waitFrames = (int)Math.Ceiling(1.03 / frame - 1e-4);
        Assert.Equal(["tap", .. Enumerable.Repeat("wait", waitFrames), "set"], verbs);
        // The same game time as the wait played at once (the ticks follow the frames, so they may be cut differently).
        Assert.Equal(whole.Time.Time, paced.Time.Time, 4);
        Assert.Equal(1.03f, paced.Time.Time, 4);
        Assert.True(counter.Sales > 0);
        Assert.Equal(0.5f, paced.Scene.ComponentsOf<CycleCounter>().ElementAt(1).Cycle);
    }

    [Fact]
    public void APacedWaitWithABadLengthFailsOnItsLine()
    {
        var game = GameWithCounter(out _);
        var runner = new ScenarioRunner(game);
        runner.Begin(ScenarioScript.Parse("wait 0.1\nwait soon\n"));
        // The good wait of 0.1 s takes two frames of 0.05 s, and only the third step reaches the
        // bad line.
        Assert.Null(runner.StepNext(0.05f));
        Assert.Null(runner.StepNext(0.05f));
        var result = runner.StepNext(0.05f);
        Assert.False(result!.Passed);
        Assert.Contains(":2: wait soon: wait needs a number of seconds", result.Failure);
    }

    [Fact]
    public void ScriptDrivesTheGameThroughTapsCallsAndExpectations()
    {
        var game = GameWithCounter(out var counter);
        var script = ScenarioScript.Parse("""
            # a comment
            seed 7
            tap Canvas/Slot
            expect CycleCounter[0].Cycle == 0.1
            wait 1
            expect CycleCounter.Sales >= 9
            set CycleCounter[1].Cycle 0.5
            expect CycleCounter[1].Cycle == 0.5
            expect-text Canvas/Label 12元
            set profile.chanchan 30
            expect profile.chanchan == 30
            screenshot shots/ignored.png
            """);
        var result = new ScenarioRunner(game).Run(script);
        Assert.True(result.Passed, result.Failure);
        // Twelve lines less the comment, which is not a step.
        Assert.Equal(11, result.StepsRun);
        // At most 10 cycles of 0.1 s fit into the 1 s wait; 9 is allowed because the timer drops
        // its overshoot at each sale.
        Assert.InRange(counter.Sales, 9, 10);
    }

    [Theory]
    [InlineData("wait 0.1\nexpect CycleCounter[0].Sales == 99", 2, "found 0")]
    [InlineData("\n\n# c\ntap Canvas/Nothing", 4, "no node at 'Canvas/Nothing'")]
    [InlineData("call CycleCounter[5].Update 1", 1, "only 2 component(s)")]
    [InlineData("expect-toast 资金不足", 1, "no toast appeared")]
    [InlineData("bogus", 1, "unknown verb")]
    [InlineData("set CycleCounter.Cycle fast", 1, "is not a Single")]
    public void FailingStepReportsItsLineAndWhatWasFound(string text, int line, string found)
    {
        var game = GameWithCounter(out _);
        var result = new ScenarioRunner(game).Run(ScenarioScript.Parse(text, "t.script"));
        Assert.False(result.Passed);
        Assert.StartsWith($"t.script:{line}:", result.Failure);
        Assert.Contains(found, result.Failure);
    }

    [Fact]
    public void ExpectToastSeesToastsOfThePreviousStepOnly()
    {
        var game = GameWithCounter(out _);
        game.ToastLog.Add("old");
        var runner = new ScenarioRunner(game);
        var slot = game.Scene.Find("Canvas/Slot")!.GetComponent<Button>()!;
        slot.OnClick(() => game.ToastLog.Add("仓库容量不足"));
        Assert.True(runner.Run(ScenarioScript.Parse("tap Canvas/Slot\nexpect-toast 仓库容量不足")).Passed);
        // "old" is still in the log, but the wait just before added no toast, so the expectation
        // must fail.
        Assert.False(runner.Run(ScenarioScript.Parse("wait 0.1\nexpect-toast old")).Passed);
    }
}
