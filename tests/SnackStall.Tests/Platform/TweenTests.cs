/*
 * Checks tweens on nodes and texts by starting them in a TestGame and moving its clock with
 * Advance, so progress depends on simulated seconds and not on how fast the test runs. Tests that
 * check a midpoint of a move, scale or turn set linear easing, which makes it simple arithmetic.
 * Time scale is set on the game and affects tweens unless they are marked Unscaled. A trailing
 * number in Assert.Equal is the count of decimals compared; end values are mostly compared
 * exactly, because a finished tween must land on its target.
 */
using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

public class TweenTests
{
    [Fact]
    public void PausedGameStillMovesUnscaledTweensButHoldsScaledOnes()
    {
        var game = TestGame.Create();
        var unscaled = game.Add("Unscaled");
        var scaled = game.Add("Scaled");
        unscaled.MoveTo(new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).Unscaled();
        scaled.MoveTo(new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        game.Time.TimeScale = 0f;

        game.Advance(0.5f);
        Assert.Equal(50f, unscaled.LocalPosition.X, 3);
        Assert.Equal(0f, scaled.LocalPosition.X);

        // This makes 1.1 seconds in all, past the one-second duration, so an exact 100 also shows
        // that the tween does not overshoot.
        game.Advance(0.6f);
        Assert.Equal(100f, unscaled.LocalPosition.X);
        Assert.Equal(0f, scaled.LocalPosition.X);
    }

    [Fact]
    public void ScaledTweensFollowTheTimeScale()
    {
        var game = TestGame.Create();
        var node = game.Add("N");
        var done = false;
        node.ScaleTo(2f, 4f).SetEase(Ease.Linear).OnComplete(() => done = true);
        game.Time.TimeScale = 8f;
        // A quarter second at scale 8 is 2 game seconds, half of the 4 the tween lasts, so the
        // scale is halfway from 1 to 2.
        game.Advance(0.25f);
        Assert.Equal(1.5f, node.LocalScale.X, 3);
        Assert.False(done);
        game.Advance(0.25f);
        Assert.True(done);
        Assert.Equal(2f, node.LocalScale.X);
    }

    [Fact]
    public void ChainRunsStepsInOrderAndCompletesOnTime()
    {
        var game = TestGame.Create();
        var node = game.Add("Panel");
        node.LocalScale = Vector3.Zero;
        // A negative start value means "not completed yet", since game time does not go below zero
        // here.
        var completedAt = -1.0;
        node.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.2f).Then().ScaleTo(Vector3.One, 0.2f)
            .OnComplete(() => completedAt = game.Time.Time);

        game.Advance(0.2f);
        Assert.Equal(1.2f, node.LocalScale.X, 3);
        // Now 0.3 seconds in, halfway through the second step, so the scale is on its way from 1.2
        // back to 1.
        game.Advance(0.1f);
        Assert.InRange(node.LocalScale.X, 1.0f, 1.2f);
        Assert.Equal(-1.0, completedAt);
        game.Advance(0.1f);
        Assert.Equal(0.4, completedAt, 3);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    [Fact]
    public void ChainMixesUnscaledTravelWithScaledHold()
    {
        // A toast travels on real time and then holds on game time.
        var game = TestGame.Create();
        var toast = game.Add("Toast");
        var destroyed = false;
        // Unscaled covers only the step before Then. The second step scales a node already at size
        // one, so nothing visible changes and it acts as a one-second timer on game time.
        toast.MoveTo(new Vector3(0, 300, 0), 1f).Unscaled().Then().ScaleTo(Vector3.One, 1f).OnComplete(() => destroyed = true);
        game.Time.TimeScale = 0f;
        game.Advance(1.5f);
        Assert.Equal(300f, toast.LocalPosition.Y);
        // Five more real seconds add nothing to the hold, because the time scale is still 0.
        game.Advance(5f);
        Assert.False(destroyed);
        game.Time.TimeScale = 1f;
        game.Advance(1.01f);
        Assert.True(destroyed);
    }

    [Fact]
    public void RotationSpinsThroughFullTurnsWithoutWrapping()
    {
        var game = TestGame.Create();
        var wheel = game.Add("Wheel");
        wheel.RotateTo(3600f + 45f, 2f).SetEase(Ease.Linear);
        game.Advance(1f);
        // Half of 3645 degrees. An angle wrapped to one turn would show 22.5 here and 45 at the
        // end.
        Assert.Equal(1822.5f, wheel.Rotation, 1);
        game.Advance(1f);
        Assert.Equal(3645f, wheel.Rotation);
    }

    [Fact]
    public void TypeTextRevealsEvenlyAndKeepsTagsBalanced()
    {
        var game = TestGame.Create();
        var text = game.Add("T").AddComponent(new Text());
        const string full = "ab<color=#FF0000>cd</color>ef";
        text.TypeText(full, 3f);
        // Six visible characters over 3 seconds is two per second, so three show now. Tag
        // characters take no time, and a tag that is still open gets its closing part added.
        game.Advance(1.5f);
        Assert.Equal("ab<color=#FF0000>c</color>", text.Value);
        game.Advance(1.5f);
        Assert.Equal(full, text.Value);
    }

    [Fact]
    public void CountNumberAndFadeReachTheirTargets()
    {
        var game = TestGame.Create();
        var node = game.Add("Count");
        var text = node.AddComponent(new Text());
        text.CountNumber(5, 1, 4f, v => v.ToString("N0"));
        node.FadeTo(0f, 1f);
        // Halfway through the 4-second count from 5 to 1 gives 3, while the one-second fade has
        // already ended.
        game.Advance(2f);
        Assert.Equal("3", text.Value);
        Assert.Equal(0f, text.Alpha);
        game.Advance(2f);
        Assert.Equal("1", text.Value);
    }

    [Fact]
    public void ShakeEndsWhereItStartedAndTweensDieWithTheirNode()
    {
        var game = TestGame.Create();
        var node = game.Add("Shaky");
        node.LocalPosition = new Vector3(10, 20, 0);
        node.Shake(20f, 1f);
        game.Advance(0.3f);
        Assert.NotEqual(new Vector3(10, 20, 0), node.LocalPosition);
        game.Advance(0.8f);
        Assert.Equal(new Vector3(10, 20, 0), node.LocalPosition);

        // Destroyed before any time passes, so its callback must not run. The count of 0 also
        // shows that the finished shake left the list.
        var doomed = game.Add("Doomed");
        var completed = false;
        doomed.MoveTo(new Vector3(5, 5, 0), 1f).OnComplete(() => completed = true);
        doomed.Destroy();
        game.Advance(2f);
        Assert.False(completed);
        Assert.Equal(0, game.Tweens.Count);
    }
}
