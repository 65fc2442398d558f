using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// The window's corner as the window manager sees it. Under a manager that frames windows, a window put at a
/// corner comes to rest with its client area lower by the title bar (and right by the border), and the corner
/// read back is the client area's. Saving that corner and asking for it again (the next launch, the way back
/// from F11) moved the window down by a title bar every time. This remembers how far the first asked corner
/// ended up from where it was asked, and turns corners read back into corners to ask for.
/// </summary>
public sealed class WindowFrame
{
    /// <summary>A frame is never thicker than this; a larger difference is the manager placing the window itself.</summary>
    private const int MaxFrame = 120;

    /// <summary>How many frames after a move the manager gets to put the window where it goes.</summary>
    private const int SettleFrames = 120;

    private Point? _asked;
    private int _framesLeft;

    /// <summary>Where a corner asked for ends up: the frame's title bar and border.</summary>
    public Point Offset { get; private set; }

    /// <summary>The window was just asked to move to <paramref name="corner"/>.</summary>
    public void Asked(Point corner)
    {
        _asked = corner;
        _framesLeft = SettleFrames;
    }

    /// <summary>
    /// Once a frame, with the corner read back; the first difference after a move is the frame's offset.
    /// True on the frame the offset is learnt.
    /// </summary>
    public bool Observe(Point actual)
    {
        if (_asked is not { } asked || _framesLeft <= 0)
            return false;
        _framesLeft--;
        if (actual == asked)
            return false;
        var d = new Point(actual.X - asked.X, actual.Y - asked.Y);
        _asked = null;
        if (Math.Abs(d.X) > MaxFrame || Math.Abs(d.Y) > MaxFrame)
            return false;
        Offset = d;
        return true;
    }

    /// <summary>
    /// The corner to ask for so a window of this size, now at <paramref name="actual"/>, lies wholly on the
    /// display; null when it does already.
    /// </summary>
    public Point? OntoDisplay(Point actual, int width, int height, int displayWidth, int displayHeight)
    {
        var x = Math.Clamp(actual.X, 0, Math.Max(0, displayWidth - width));
        var y = Math.Clamp(actual.Y, Math.Max(0, Offset.Y), Math.Max(Math.Max(0, Offset.Y), displayHeight - height));
        return x == actual.X && y == actual.Y ? null : ToAsk(new Point(x, y));
    }

    /// <summary>The corner to ask for so the window comes back where it reads <paramref name="actual"/> now.</summary>
    public Point ToAsk(Point actual) => new(actual.X - Offset.X, actual.Y - Offset.Y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetSize(IntPtr window, int width, int height);

    /// <summary>Keeps the player from shrinking the window below <paramref name="width"/> × <paramref name="height"/>; false when SDL cannot be reached.</summary>
    public static bool SetMinimum(IntPtr window, int width, int height) => CallSdl("SDL_SetWindowMinimumSize", window, width, height);

    /// <summary>Resizes the window itself, as a window manager would; false when SDL cannot be reached.</summary>
    public static bool Resize(IntPtr window, int width, int height) => CallSdl("SDL_SetWindowSize", window, width, height);

    private static bool CallSdl(string function, IntPtr window, int width, int height)
    {
        if (Export(window, function) is not { } f)
            return false;
        Marshal.GetDelegateForFunctionPointer<SetSize>(f)(window, width, height);
        return true;
    }

    private static IntPtr? Export(IntPtr window, string function)
    {
        if (window == IntPtr.Zero)
            return null;
        foreach (var name in SdlLibrary.Names())
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f))
                return f;
        }
        return null;
    }
}
