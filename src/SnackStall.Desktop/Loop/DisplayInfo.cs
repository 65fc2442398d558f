using System.Runtime.InteropServices;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// What the window system knows about the window's display: its refresh rate and whether the window is
/// minimised. Read from SDL, which the graphics back end has already loaded; when it cannot be reached
/// the display counts as 60 Hz and the window as shown.
/// </summary>
public sealed class DisplayInfo
{
    public const int FallbackRate = 60;
    private const uint WindowMinimised = 0x40;
    private const uint WindowHidden = 0x08;

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WindowDisplayIndex(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CurrentDisplayMode(int display, out DisplayMode mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowFlags(IntPtr window);

    private readonly WindowDisplayIndex? _displayIndex;
    private readonly CurrentDisplayMode? _displayMode;
    private readonly WindowFlags? _flags;

    private DisplayInfo(WindowDisplayIndex? displayIndex, CurrentDisplayMode? displayMode, WindowFlags? flags)
    {
        _displayIndex = displayIndex;
        _displayMode = displayMode;
        _flags = flags;
    }

    public static DisplayInfo Open()
    {
        foreach (var name in SdlLibrary.Names())
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
                continue;
            return new DisplayInfo(Function<WindowDisplayIndex>(lib, "SDL_GetWindowDisplayIndex"),
                Function<CurrentDisplayMode>(lib, "SDL_GetCurrentDisplayMode"),
                Function<WindowFlags>(lib, "SDL_GetWindowFlags"));
        }
        return new DisplayInfo(null, null, null);
    }

    private static T? Function<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;

    /// <summary>The refresh rate of the display showing <paramref name="window"/> (an SDL window), or 60 when unknown.</summary>
    public int RefreshRate(IntPtr window)
    {
        if (_displayIndex == null || _displayMode == null || window == IntPtr.Zero)
            return FallbackRate;
        var index = _displayIndex(window);
        if (index < 0 || _displayMode(index, out var mode) != 0)
            return FallbackRate;
        return mode.RefreshRate is >= 20 and <= 1000 ? mode.RefreshRate : FallbackRate;
    }

    /// <summary>True while the window is minimised or hidden, so nothing it draws can be seen.</summary>
    public bool Minimised(IntPtr window) =>
        _flags != null && window != IntPtr.Zero && (_flags(window) & (WindowMinimised | WindowHidden)) != 0;
}
