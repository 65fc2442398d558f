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

    private readonly PointerQueue _queue;
    private SdlEventWatch? _watch;

    private SdlPointerEvents(PointerQueue queue) => _queue = queue;

    /// <summary>The watch on the SDL library MonoGame runs on; null (with the reason) when it cannot be set up.</summary>
    public static SdlPointerEvents? Install(PointerQueue queue, out string? failure)
    {
        var events = new SdlPointerEvents(queue);
        events._watch = SdlEventWatch.Install(events.OnEvent, out failure);
        return events._watch == null ? null : events;
    }

    private void OnEvent(IntPtr e)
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
    }

    public void Dispose() => _watch?.Dispose();
}
