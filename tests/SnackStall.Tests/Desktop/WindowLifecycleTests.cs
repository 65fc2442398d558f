using SnackStall.Calendar;
using SnackStall.Desktop.Services;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Desktop;

/// <summary>
/// Time away from the window is played exactly once: unfocused it plays live and nothing is replayed on
/// return; minimised the game holds and the idle catch-up replays the time away on restore.
/// </summary>
public sealed class WindowLifecycleTests
{
    private sealed record Window(GameSceneFixture F, WindowLifecycle Life, FakeClock Clock);

    private static Window Running(int guaji)
    {
        var store = new MemoryProfileStore();
        store.SetInt(SleepController.GuajiKey, guaji);
        var life = new WindowLifecycle();
        var f = GameSceneFixture.Create(store, GameMode.Endless, life);
        f.NewRun(1);
        return new Window(f, life, (FakeClock)f.Game.Services.Clock);
    }

    /// <summary>What the host does each frame: the wall clock moves on, the window's state is read, the game is stepped unless it holds.</summary>
    private static void Frames(Window w, double seconds, double fps, bool minimised)
    {
        var dt = (float)(1.0 / fps);
        for (var i = 0; i < (int)Math.Round(seconds * fps); i++)
        {
            w.Clock.UtcSeconds += dt;
            if (w.Life.Frame(minimised))
                w.F.Game.Advance(dt);
        }
    }

    /// <summary>Plays on in the shown window until a catch-up that may be running is over.</summary>
    private static void Settle(Window w)
    {
        var sleep = w.F.One<SleepController>();
        for (var guard = 0; guard < 10_000 && sleep.IsCatchingUp; guard++)
            Frames(w, 1.0 / 60, 60, minimised: false);
        Assert.False(sleep.IsCatchingUp);
    }

    [Theory]
    // (idle setting, minimised while away, the game seconds 300 real seconds away should add)
    [InlineData(1, false, 300.0)]
    [InlineData(0, false, 300.0)]
    [InlineData(1, true, 300.0)]
    [InlineData(0, true, 0.0)]
    public void TimeAwayIsPlayedOnce(int guaji, bool minimised, double expected)
    {
        var w = Running(guaji);
        var start = w.F.Game.Time.Time;
        // Unfocused windows are drawn at 10 frames a second, minimised ones at 4.
        Frames(w, 300, minimised ? 4 : 10, minimised);
        Frames(w, 1.0 / 60, 60, minimised: false);
        Settle(w);
        var gained = w.F.Game.Time.Time - start;
        Assert.InRange(gained, expected, expected + 2.0);
    }

    [Fact]
    public void EachRestoreReplaysOnlyItsOwnTimeAway()
    {
        var w = Running(1);
        var start = w.F.Game.Time.Time;
        Frames(w, 100, 4, minimised: true);
        Frames(w, 1.0 / 60, 60, minimised: false);
        Settle(w);
        Frames(w, 50, 60, minimised: false);
        Frames(w, 200, 4, minimised: true);
        Frames(w, 1.0 / 60, 60, minimised: false);
        Settle(w);
        Assert.InRange(w.F.Game.Time.Time - start, 350.0, 354.0);
    }
}
