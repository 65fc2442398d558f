using System.Runtime.InteropServices;
using SnackStall.Desktop.Loop;

namespace SnackStall.Desktop.Input;

/// <summary>
/// A watch on the SDL event stream of the library MonoGame runs on: every event SDL takes in is shown to a
/// handler as it arrives, before MonoGame polls it. Looking at the mouse or keyboard once a frame misses a
/// press and release that both fall between two frames; the watch does not.
/// </summary>
public sealed class SdlEventWatch : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int HintCall([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    /// <summary>
    /// SDL drops a click that lands within a few milliseconds of the focus it brings (SDL_MOUSE_FOCUS_CLICKTHROUGH
    /// is off by default), so the first click on a window behind another did nothing. With it on, that click
    /// taps like any other. False when SDL cannot be reached.
    /// </summary>
    public static bool LetFocusingClicksThrough()
    {
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in SdlLibrary.Names())
        {
            if (NativeLibrary.TryLoad(name, assembly, null, out var library) && NativeLibrary.TryGetExport(library, "SDL_SetHint", out var set))
                return Marshal.GetDelegateForFunctionPointer<HintCall>(set)("SDL_MOUSE_FOCUS_CLICKTHROUGH", "1") != 0;
        }
        return false;
    }

    private readonly Action<IntPtr> _handler;
    private readonly EventFilter _filter;
    private readonly WatchCall _remove;
    private bool _disposed;

    private SdlEventWatch(Action<IntPtr> handler, WatchCall add, WatchCall remove)
    {
        _handler = handler;
        _remove = remove;
        // Kept in a field: SDL holds only the function pointer, the delegate must outlive the watch.
        _filter = OnEvent;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>Shows every SDL event to <paramref name="handler"/>; null (with the reason) when SDL cannot be reached.</summary>
    public static SdlEventWatch? Install(Action<IntPtr> handler, out string? failure)
    {
        failure = null;
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in SdlLibrary.Names())
        {
            if (!NativeLibrary.TryLoad(name, assembly, null, out var library))
                continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var remove))
            {
                failure = $"{name} has no event watch";
                return null;
            }
            return new SdlEventWatch(handler, Marshal.GetDelegateForFunctionPointer<WatchCall>(add),
                Marshal.GetDelegateForFunctionPointer<WatchCall>(remove));
        }
        failure = "the SDL library was not found";
        return null;
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        _handler(e);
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
/// Events in the order the window delivered them, kept until the next frame takes them. More than
/// <paramref name="capacity"/> waiting means nobody is taking them (a stalled frame loop): the oldest go.
/// </summary>
public class EventQueue<T>(int capacity)
{
    private readonly Queue<T> _events = new();
    private readonly object _gate = new();

    public void Post(T e)
    {
        lock (_gate)
        {
            if (_events.Count >= capacity)
                _events.Dequeue();
            _events.Enqueue(e);
        }
    }

    /// <summary>Moves every waiting event into <paramref name="into"/>, oldest first.</summary>
    public void DrainTo(List<T> into)
    {
        lock (_gate)
        {
            while (_events.Count > 0)
                into.Add(_events.Dequeue());
        }
    }
}
