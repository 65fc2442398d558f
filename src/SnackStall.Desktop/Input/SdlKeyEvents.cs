using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace SnackStall.Desktop.Input;

/// <summary>
/// The keys the window acts on (Esc, F3, F11, F12), each press as SDL takes it in. A key pressed and released
/// between two frames never shows in a look at the keyboard once a frame; the queue keeps it.
/// </summary>
public sealed class KeyQueue
{
    /// <summary>More than this many waiting presses means nobody is taking them (a stalled loop): the oldest go.</summary>
    public const int Capacity = 64;

    private readonly Queue<Keys> _presses = new();
    private readonly object _gate = new();

    public void Post(Keys key)
    {
        lock (_gate)
        {
            if (_presses.Count >= Capacity)
                _presses.Dequeue();
            _presses.Enqueue(key);
        }
    }

    public void DrainTo(List<Keys> into)
    {
        lock (_gate)
        {
            while (_presses.Count > 0)
                into.Add(_presses.Dequeue());
        }
    }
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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventFilter filter, IntPtr userData);

    private readonly KeyQueue _queue;
    private readonly EventFilter _filter;
    private readonly WatchCall _remove;
    private bool _disposed;

    private SdlKeyEvents(KeyQueue queue, WatchCall add, WatchCall remove)
    {
        _queue = queue;
        _remove = remove;
        // Kept in a field: SDL holds only the function pointer, the delegate must outlive the watch.
        _filter = OnEvent;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>The watch on the SDL library MonoGame runs on; null (with the reason) when it cannot be set up.</summary>
    public static SdlKeyEvents? Install(KeyQueue queue, out string? failure)
    {
        failure = null;
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, assembly, null, out var library))
                continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var remove))
            {
                failure = $"{name} has no event watch";
                return null;
            }
            return new SdlKeyEvents(queue, Marshal.GetDelegateForFunctionPointer<WatchCall>(add),
                Marshal.GetDelegateForFunctionPointer<WatchCall>(remove));
        }
        failure = "the SDL library was not found";
        return null;
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows())
            return ["SDL2.dll", "SDL2"];
        if (OperatingSystem.IsMacOS())
            return ["libSDL2-2.0.0.dylib", "libSDL2.dylib"];
        return ["libSDL2-2.0.so.0", "libSDL2.so"];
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

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        if (PressIn(e) is { } key)
            _queue.Post(key);
        // The return value of a watch is ignored; the event goes on to MonoGame as before.
        return 1;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _remove(_filter, IntPtr.Zero);
    }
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
