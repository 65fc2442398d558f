using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace SnackStall.Desktop.Input;

/// <summary>
/// The keys the window acts on (Esc, F3, F11, F12), each press as SDL takes it in. A key pressed and released
/// between two frames never shows in a look at the keyboard once a frame; the queue keeps it.
/// </summary>
public sealed class KeyQueue() : EventQueue<Keys>(Capacity)
{
    /// <summary>More than this many waiting presses means nobody is taking them (a stalled loop): the oldest go.</summary>
    public const int Capacity = 64;
}

/// <summary>
/// Watches the window's SDL event stream for presses of the keys the window handles and posts them to a
/// <see cref="KeyQueue"/>, as <see cref="SdlPointerEvents"/> does for the mouse. Auto-repeats are left out:
/// a held key acts once, as it did when the keyboard was looked at once a frame.
/// </summary>
public sealed class SdlKeyEvents : IDisposable
{
    public const uint KeyDown = 0x300;

    /// <summary>SDL scancodes (positions on the keyboard) of the keys the window handles.</summary>
    private static readonly (int Scancode, Keys Key)[] Handled =
    [
        (41, Keys.Escape),
        (60, Keys.F3),
        (68, Keys.F11),
        (69, Keys.F12),
    ];

    private readonly KeyQueue _queue;
    private SdlEventWatch? _watch;

    private SdlKeyEvents(KeyQueue queue) => _queue = queue;

    /// <summary>The watch on the SDL library MonoGame runs on; null (with the reason) when it cannot be set up.</summary>
    public static SdlKeyEvents? Install(KeyQueue queue, out string? failure)
    {
        var events = new SdlKeyEvents(queue);
        events._watch = SdlEventWatch.Install(events.OnEvent, out failure);
        return events._watch == null ? null : events;
    }

    /// <summary>
    /// The handled key an SDL event presses, or null: an SDL_KeyboardEvent is its type (offset 0), the repeat
    /// flag (13) and the keysym, whose scancode comes first (16).
    /// </summary>
    public static Keys? PressIn(IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent, 0) != KeyDown || Marshal.ReadByte(sdlEvent, 13) != 0)
            return null;
        var scancode = Marshal.ReadInt32(sdlEvent, 16);
        foreach (var (code, key) in Handled)
        {
            if (code == scancode)
                return key;
        }
        return null;
    }

    private void OnEvent(IntPtr e)
    {
        if (PressIn(e) is { } key)
            _queue.Post(key);
    }

    public void Dispose() => _watch?.Dispose();
}

/// <summary>
/// The presses of the window's keys in a frame: from the event watch when there is one, otherwise from a look
/// at the keyboard (a key up and down again within a frame is missed then).
/// </summary>
public sealed class KeyPresses
{
    private static readonly Keys[] Watched = [Keys.Escape, Keys.F3, Keys.F11, Keys.F12];

    private readonly KeyQueue? _queue;
    private KeyboardState _last;

    public KeyPresses(KeyQueue? queue) => _queue = queue;

    public void Collect(KeyboardState polled, List<Keys> into)
    {
        into.Clear();
        if (_queue != null)
        {
            _queue.DrainTo(into);
        }
        else
        {
            foreach (var key in Watched)
            {
                if (polled.IsKeyDown(key) && !_last.IsKeyDown(key))
                    into.Add(key);
            }
        }
        _last = polled;
    }
}
