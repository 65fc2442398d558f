using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;
using SnackStall.Desktop.Input;
using SnackStall.Desktop.Rendering;
using SnackStall.Platform;
using SnackStall.Tests.Platform;

namespace SnackStall.Tests.Desktop;

/// <summary>Keys come from the SDL event stream like the mouse; a click is a click whether or not the window had focus.</summary>
public sealed class KeyAndClickTests
{
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;

    /// <summary>An SDL_KeyboardEvent as SDL lays it out: type, timestamp, window, state, repeat, two pads, then the keysym.</summary>
    private static IntPtr SdlKey(uint type, int scancode, bool repeat = false)
    {
        var e = Marshal.AllocHGlobal(56);
        for (var i = 0; i < 56; i++)
            Marshal.WriteByte(e, i, 0);
        Marshal.WriteInt32(e, 0, (int)type);
        Marshal.WriteByte(e, 12, (byte)(type == KeyDown ? 1 : 0));
        Marshal.WriteByte(e, 13, (byte)(repeat ? 1 : 0));
        Marshal.WriteInt32(e, 16, scancode);
        return e;
    }

    private static Keys? Press(uint type, int scancode, bool repeat = false)
    {
        var e = SdlKey(type, scancode, repeat);
        try
        {
            return SdlKeyEvents.PressIn(e);
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    [Fact]
    public void TheWatchTakesThePressesOfTheWindowsKeysAndNothingElse()
    {
        Assert.Equal(Keys.Escape, Press(KeyDown, 41));
        Assert.Equal(Keys.F3, Press(KeyDown, 60));
        Assert.Equal(Keys.F11, Press(KeyDown, 68));
        Assert.Equal(Keys.F12, Press(KeyDown, 69));
        Assert.Null(Press(KeyUp, 41));
        Assert.Null(Press(KeyDown, 41, repeat: true));
        Assert.Null(Press(KeyDown, 4));
    }

    [Fact]
    public void AKeyPressedAndReleasedWithinOneFrameStillActsOnce()
    {
        // A 12 ms tap of Esc and then F11, both between two frames: the keyboard shows nothing held by then.
        var queue = new KeyQueue();
        foreach (var (type, code) in new[] { (KeyDown, 41), (KeyUp, 41), (KeyDown, 68), (KeyUp, 68) })
        {
            if (Press(type, code) is { } key)
                queue.Post(key);
        }
        var presses = new KeyPresses(queue);
        var frame = new List<Keys>();
        presses.Collect(new KeyboardState(), frame);
        Assert.Equal([Keys.Escape, Keys.F11], frame);
        presses.Collect(new KeyboardState(), frame);
        Assert.Empty(frame);
    }

    [Fact]
    public void WithoutTheWatchAKeyActsOnTheFrameItGoesDown()
    {
        var presses = new KeyPresses(null);
        var frame = new List<Keys>();
        presses.Collect(new KeyboardState(Keys.Escape), frame);
        Assert.Equal([Keys.Escape], frame);
        presses.Collect(new KeyboardState(Keys.Escape), frame);
        Assert.Empty(frame);
    }

    [Fact]
    public void TheClickThatFocusesTheWindowTapsWhatItLandsOn()
    {
        var game = TestGame.Create();
        var taps = 0;
        var node = game.Add("Button", 300, 200);
        node.AddComponent(new Button { Sound = null }).OnClick(() => taps++);
        game.Advance(0f);
        var box = Letterbox.Fit(540, 960);
        var at = box.ToScreen(Vector2.Zero);
        // The host hands over the frame's events as they came, focus or not.
        new PointerInput().Deliver(game, [new PointerEvent(PointerKind.Down, at.X, at.Y), new PointerEvent(PointerKind.Up, at.X, at.Y)], box);
        Assert.Equal(1, taps);
    }
}
