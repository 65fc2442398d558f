/*
 * Checks the frame loop's pacing, timing and redraw decisions with plain numbers and hand-built
 * node trees. FramePacer.Interval is asked for the seconds between frames under given settings and
 * window states. OpenTimes is fed one step and one frame time after another, and must group them
 * under the tap they follow. SceneSignature.Of is taken before and after a change to a tree, and
 * must differ when the picture would. The tests share no mutable state: the signature tests get
 * fresh nodes from Tree() on each call.
 */
using System.Numerics;
using SnackStall.Desktop.Loop;
using SnackStall.Desktop.Rendering;
using SnackStall.Platform;
using SnackStall.Scenario;

namespace SnackStall.Tests.Desktop;

public sealed class FrameLoopTests
{
    /// <summary>Frames per second the loop is held to (0: no cap) for a state of the window and the settings.</summary>
    [Theory]
    [InlineData(true, 0, 60, false, true, false, 0.0)]
    [InlineData(true, 30, 60, true, false, true, 0.0)]
    [InlineData(false, 0, 60, false, true, false, 60.0)]
    [InlineData(false, 0, 144, false, true, false, 144.0)]
    [InlineData(false, 0, 60, true, true, false, 63.0)]
    [InlineData(false, 30, 60, true, true, false, 30.0)]
    [InlineData(false, 30, 60, false, true, false, 30.0)]
    [InlineData(false, 240, 60, true, true, false, 63.0)]
    [InlineData(false, 240, 60, false, true, false, 240.0)]
    [InlineData(false, 0, 60, true, false, false, 10.0)]
    [InlineData(false, 5, 60, false, false, false, 5.0)]
    [InlineData(false, 0, 60, false, false, true, 4.0)]
    [InlineData(false, 0, 60, false, true, true, 4.0)]
    public void CapFollowsDisplayTargetAndFocus(bool uncapped, int target, int display, bool vsync, bool focused, bool minimised,
        double expectedRate)
    {
        // The rows fix which limit wins. Uncapped gives 0 even when minimised; otherwise minimised
        // holds the loop to 4, focused or not. An unfocused window gets 10, unless the target is
        // lower, as with 5. In a focused window a target of 0 means the display's rate, and vsync
        // puts the ceiling a little above that rate: a target of 240 on a display of 60 gives 63
        // with vsync and 240 without, while a target of 30 stays 30 either way.
        var interval = FramePacer.Interval(uncapped, target, display, vsync, focused, minimised);
        // A rate of 0 stands for no cap and is compared as an interval of 0, since 1.0 / 0.0 would
        // be infinity.
        if (expectedRate == 0.0)
            Assert.Equal(0.0, interval);
        else
            Assert.Equal(1.0 / expectedRate, interval, 9);
    }

    /// <summary>
    /// A tap opens a group, and the frames after it belong to that group until the next tap. Begin
    /// keeps 20, 45, 17 and 18; the call (200) and the screenshot (90) are dropped. Shop keeps 16
    /// and 17.5; the set (500) and the frame without a step (999) are dropped. The 300 before the
    /// first tap belongs to no group.
    /// </summary>
    [Fact]
    public void OpenTimesGiveEachTapTheWorstOfItsFramesLeavingOutSetUpSteps()
    {
        ScenarioStep Step(int line, string verb, string arg = "") => new(line, verb, arg, $"{verb} {arg}");
        var times = new SnackStall.Desktop.Loop.OpenTimes();
        // (step run in the frame, ms since the frame before)
        (ScenarioStep? Step, double Ms)[] frames =
        [
            (Step(1, "wait", "0.5"), 300),              // start-up, before any tap
            (Step(2, "tap", "Canvas/Menu/Begin"), 20),
            (Step(3, "wait", "0.3"), 45),
            (Step(3, "wait", "0.3"), 17),
            (Step(4, "call", "Date[0].NewDay"), 200),   // a step no player makes
            (Step(5, "screenshot", "a.png"), 90),
            (Step(6, "expect", "Menu.InRun == false"), 18),
            (Step(7, "tap", "Canvas/Menu/Shop"), 16),
            (Step(8, "set", "run.day 100"), 500),
            (null, 999),                                // no step ran
            (Step(9, "wait", "1"), 17.5),
        ];
        foreach (var (step, ms) in frames)
        {
            // The step goes in before its frame's time, because it decides whether that time
            // counts and for which tap.
            times.StepRan(step);
            times.FramePresented(ms, ms / 2, ms / 4, 0);
        }
        var openings = times.Openings;
        // The last number is the worst frame's place in its group, counted from 0 at the tap's own
        // frame and over kept frames only.
        Assert.Equal([("Canvas/Menu/Begin", 4, 45.0, 1), ("Canvas/Menu/Shop", 2, 17.5, 1)],
            openings.Select(o => (o.Path, o.Frames, o.Worst.Ms, o.WorstFrame)));
        var report = times.Report("540x960");
        Assert.Contains("Canvas/Menu/Begin  OVER", report);
        Assert.DoesNotContain("Canvas/Menu/Shop  OVER", report);
        Assert.EndsWith("2 taps, 1 with a frame over 33 ms; worst 45.0 ms after line 2 (Canvas/Menu/Begin)", report);
    }

    /// <summary>
    /// Builds new nodes with the same values on each call, so signatures of separate trees can be
    /// compared. The hidden node is inactive but has text, which gives the tests something that
    /// must not count.
    /// </summary>
    private static (Node Root, Node Panel, Image Image, Text Label, Node Hidden) Tree()
    {
        var root = new Node("Root") { Size = new Vector2(1080, 1920) };
        var panel = root.AddChild(new Node("Panel") { Size = new Vector2(600, 400) });
        var image = panel.AddComponent(new Image { Color = Rgba.White, CornerRadius = 24 });
        var label = panel.AddChild(new Node("Label") { Size = new Vector2(500, 80) }).AddComponent(new Text { Value = "第1天" });
        var hidden = root.AddChild(new Node("Hidden"));
        hidden.AddComponent(new Text { Value = "藏" });
        hidden.SetActive(false);
        return (root, panel, image, label, hidden);
    }

    public static TheoryData<string> Changes() => new()
    {
        "move", "scale", "resize", "hide", "fade", "colour", "sprite", "fill", "corner", "border", "shadow", "gradient", "glyph",
        "text", "text colour", "font size", "wrap", "add child", "press", "window",
    };

    /// <summary>Every change the renderer would draw differently changes the signature; anything else leaves it.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void SignatureChangesWithWhatWouldBeDrawn(string change)
    {
        var (root, panel, image, label, _) = Tree();
        var before = SceneSignature.Of(root, 540, 960);
        var width = 540;
        // Each case must leave the value Tree() set, and several do so by the smallest step:
        // height 400 to 401, blue 255 to 254, corner 24 to 25. A name in Changes() without a case
        // here changes nothing and fails the assertion; a case without a name there is never run.
        switch (change)
        {
            case "move": panel.LocalPosition = new Vector3(0, 1, 0); break;
            case "scale": panel.LocalScale = new Vector3(0.9f, 0.9f, 1f); break;
            case "resize": panel.Size = new Vector2(600, 401); break;
            case "hide": label.Node.SetActive(false); break;
            case "fade": panel.AddComponent(new CanvasGroup { Alpha = 0.5f }); break;
            case "colour": image.Color = new Rgba(255, 255, 254); break;
            case "sprite": image.Sprite = "ui/star"; break;
            case "fill": image.FillAmount = 0.5f; break;
            case "corner": image.CornerRadius = 25; break;
            case "border": image.BorderColor = Rgba.Black; break;
            case "shadow": image.Shadow = true; break;
            case "gradient": image.GradientBottom = Rgba.Black; break;
            case "glyph": image.Glyph = "摊"; break;
            case "text": label.Value = "第2天"; break;
            case "text colour": label.Color = Rgba.White; break;
            case "font size": label.FontSize = 41; break;
            case "wrap": label.Wrap = true; break;
            case "add child": panel.AddChild(new Node("New")); break;
            case "press": panel.AddComponent(new Button()).Pressed = true; break;
            case "window": width = 541; break;
        }
        Assert.NotEqual(before, SceneSignature.Of(root, width, 960));
    }

    [Fact]
    public void SignatureIgnoresWhatCannotBeSeen()
    {
        var (root, panel, _, _, hidden) = Tree();
        var before = SceneSignature.Of(root, 540, 960);
        Assert.Equal(before, SceneSignature.Of(root, 540, 960));
        hidden.GetComponent<Text>()!.Value = "改";
        hidden.LocalPosition = new Vector3(5, 5, 0);
        Assert.Equal(before, SceneSignature.Of(root, 540, 960));
        // A second tree with equal values must give the same signature, so it has to rest on
        // content and not on object identity.
        var (other, _, _, _, _) = Tree();
        Assert.Equal(before, SceneSignature.Of(other, 540, 960));
    }
}
