/*
 * Checks how queued pointer events turn into taps and scrolls. Each test builds a Screen with its
 * own game, queue and input, posts events at node centres, then runs a frame that drains the
 * queue, applies the events in order and steps the game. Click handlers add names to one list, so
 * an assertion sees both how many taps landed and on which button. Posting alone taps nothing
 * until a frame runs; the cancel test goes round the queue and calls the input directly.
 */
using System.Numerics;
using SnackStall.Desktop.Input;
using SnackStall.Platform;
using SnackStall.Tests.Platform;

namespace SnackStall.Tests.Desktop;

public sealed class PointerInputTests
{
    /// <summary>Two buttons side by side (A left of the centre, B right of it) above a scroll view, and what they were tapped.</summary>
    private sealed class Screen
    {
        public readonly Game Game = TestGame.Create();
        public readonly List<string> Taps = new();
        public readonly PointerQueue Queue = new();
        public readonly PointerInput Input = new();
        public readonly ScrollView List;

        public Screen()
        {
            foreach (var (name, x) in new[] { ("A", -200f), ("B", 200f) })
            {
                var node = Game.Add(name, 300, 200);
                node.LocalPosition = new Vector3(x, 400, 0);
                // The loop variable is new on each pass, so each handler records its own button's
                // name.
                node.AddComponent(new Button { Sound = null }).OnClick(() => Taps.Add(name));
            }
            var view = Game.Add("List", 800, 600);
            view.LocalPosition = new Vector3(0, -300, 0);
            // Content 3000 tall in a view 600 tall leaves 2400 of travel, so a drag has room to
            // move it.
            var content = new Node("Content") { Size = new Vector2(800, 3000) };
            view.AddChild(content);
            List = view.AddComponent(new ScrollView { Content = content });
            var row = new Node("Row") { Size = new Vector2(800, 100), LocalPosition = new Vector3(0, 1300, 0) };
            content.AddChild(row);
            row.AddComponent(new Button { Sound = null }).OnClick(() => Taps.Add("Row"));
            // Steps the game once with no time passing, so that no test starts on a tree that has
            // never been stepped.
            Game.Advance(0f);
        }

        /// <summary>
        /// Looks the node up on each call, so the result follows scrolling; a path that does not
        /// exist throws here.
        /// </summary>
        public Vector2 Centre(string path)
        {
            var p = Game.Scene.Find(path)!.Position;
            return new Vector2(p.X, p.Y);
        }

        public void Post(PointerKind kind, Vector2 at) => Queue.Post(new PointerEvent(kind, at.X, at.Y));

        /// <summary>One frame: everything queued since the last one, in order, then a game step.</summary>
        public void Frame()
        {
            var events = new List<PointerEvent>();
            Queue.DrainTo(events);
            foreach (var e in events)
                Input.Apply(Game, e.Kind, new Vector2(e.X, e.Y));
            Game.Advance(1f / 60f);
        }
    }

    /// <summary>
    /// All four events reach the input in one drain, so two taps show that they are applied one by
    /// one and not merged into the last pointer state.
    /// </summary>
    [Fact]
    public void TwoQuickTapsBetweenTwoFramesAreTwoTaps()
    {
        var s = new Screen();
        s.Frame();
        var a = s.Centre("A");
        s.Post(PointerKind.Down, a);
        s.Post(PointerKind.Up, a);
        s.Post(PointerKind.Down, a);
        s.Post(PointerKind.Up, a);
        Assert.Empty(s.Taps);
        s.Frame();
        Assert.Equal(["A", "A"], s.Taps);
    }

    [Theory]
    // where the press and the release land → taps
    [InlineData("A", "B", new string[0])]            // pressed on one button, released on the other
    [InlineData("A", "A", new[] { "A" })]
    [InlineData("A", "nowhere", new string[0])]
    public void OnlyAReleaseOverThePressedButtonTaps(string pressOn, string releaseOn, string[] taps)
    {
        var s = new Screen();
        s.Post(PointerKind.Down, s.Centre(pressOn));
        // The point (0, 900) is 500 from the buttons' centre line at 400, and they reach only 100
        // from it.
        s.Post(PointerKind.Move, releaseOn == "nowhere" ? new Vector2(0, 900) : s.Centre(releaseOn));
        s.Post(PointerKind.Up, releaseOn == "nowhere" ? new Vector2(0, 900) : s.Centre(releaseOn));
        s.Frame();
        Assert.Equal(taps, s.Taps);
    }

    [Fact]
    public void APressAndReleaseSplitAcrossFramesIsOneTap()
    {
        var s = new Screen();
        var b = s.Centre("B");
        s.Post(PointerKind.Down, b);
        s.Frame();
        // A frame with no events while the button is held must neither tap nor forget the press.
        s.Frame();
        Assert.Empty(s.Taps);
        s.Post(PointerKind.Up, b);
        s.Frame();
        Assert.Equal(["B"], s.Taps);
    }

    [Fact]
    public void APressThatMovesOnAScrollViewDragsItAndTapsNothing()
    {
        var s = new Screen();
        var row = s.Centre("List/Content/Row");
        s.Post(PointerKind.Down, row);
        s.Post(PointerKind.Move, row + new Vector2(0, 10));
        s.Post(PointerKind.Move, row + new Vector2(0, 60));
        s.Post(PointerKind.Up, row + new Vector2(0, 60));
        s.Frame();
        Assert.Empty(s.Taps);
        Assert.True(s.List.Offset > 0f, "the list scrolled with the drag");

        // A small wobble below the threshold is still a tap.
        s.Post(PointerKind.Down, s.Centre("List/Content/Row"));
        // The drag moved the row, so its centre is looked up again; the earlier value would miss
        // where it is now.
        s.Post(PointerKind.Up, s.Centre("List/Content/Row") + new Vector2(0, PointerInput.DragThreshold / 2));
        s.Frame();
        Assert.Equal(["Row"], s.Taps);
    }

    [Fact]
    public void ACancelledPressTapsNothingAndAFullQueueDropsTheOldest()
    {
        var s = new Screen();
        var a = s.Centre("A");
        s.Input.Down(s.Game, a);
        s.Input.Cancel(s.Game);
        // After the cancel this release has no press to pair with, though it lands on the same
        // button.
        s.Input.Up(s.Game, a);
        Assert.Empty(s.Taps);

        // Events alternate from Down at index 0. Two more than fit push out indexes 0 and 1, so
        // the first one left is index 2, a Down again.
        for (var i = 0; i < PointerQueue.Capacity + 2; i++)
            s.Post(i % 2 == 0 ? PointerKind.Down : PointerKind.Up, a);
        var drained = new List<PointerEvent>();
        s.Queue.DrainTo(drained);
        Assert.Equal(PointerQueue.Capacity, drained.Count);
        Assert.Equal(PointerKind.Down, drained[0].Kind);
    }
}
