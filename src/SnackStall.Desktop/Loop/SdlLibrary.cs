namespace SnackStall.Desktop.Loop;

/// <summary>
/// The names under which the SDL library the graphics back end runs on can be found: the system's names
/// first (the back end has already loaded it, so these return its handle), then the copy shipped beside
/// the game.
/// </summary>
internal static class SdlLibrary
{
    public static IEnumerable<string> Names()
    {
        var native = Path.Combine(AppContext.BaseDirectory, "runtimes",
            OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64", "native");
        if (OperatingSystem.IsWindows())
            return ["SDL2.dll", "SDL2", Path.Combine(native, "SDL2.dll")];
        if (OperatingSystem.IsMacOS())
            return ["libSDL2-2.0.0.dylib", "libSDL2.dylib", Path.Combine(native, "libSDL2-2.0.0.dylib")];
        return ["libSDL2-2.0.so.0", "libSDL2.so", Path.Combine(native, "libSDL2-2.0.so.0")];
    }
}
