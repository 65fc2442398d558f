using System.Runtime.InteropServices;

namespace SnackStall.Desktop.Input;

/// <summary>
/// Watches the window's SDL event stream for left-button presses, moves and releases and posts each to a
/// <see cref="PointerQueue"/>. Polling the mouse once a frame misses a press and release that both happen
/// between two frames; the watch sees every event as SDL takes it in. A touch arrives the same way: SDL
/// turns a finger into left-button events (its touch-mouse events are on by default).
/// </summary>
public sealed class SdlPointerEvents : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const uint LeftMask = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventFilter filter, IntPtr userData);

    private readonly PointerQueue _queue;
    private readonly EventFilter _filter;
    private readonly WatchCall _remove;
    private bool _disposed;

    private SdlPointerEvents(PointerQueue queue, WatchCall add, WatchCall remove)
    {
        _queue = queue;
        _remove = remove;
        // Kept in a field: SDL holds only the function pointer, the delegate must outlive the watch.
        _filter = OnEvent;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>The watch on the SDL library MonoGame runs on; null (with the reason) when it cannot be set up.</summary>
    public static SdlPointerEvents? Install(PointerQueue queue, out string? failure)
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
            return new SdlPointerEvents(queue, Marshal.GetDelegateForFunctionPointer<WatchCall>(add),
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

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case MouseButtonDown or MouseButtonUp when Marshal.ReadByte(e, 16) == LeftButton:
                _queue.Post(new PointerEvent(type == MouseButtonDown ? PointerKind.Down : PointerKind.Up,
                    Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
                break;
            case MouseMotion when ((uint)Marshal.ReadInt32(e, 16) & LeftMask) != 0:
                _queue.Post(new PointerEvent(PointerKind.Move, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
                break;
        }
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
