/*
 * Runs the desktop game from its command line to its exit code. Options are parsed first, and the
 * help and icon requests return before any font or window work. Otherwise a font is chosen against
 * the characters the game's texts need, then the host is built with it and runs until it ends. The
 * process returns 2 for bad options, 1 when no font or window can be had, and otherwise the host's
 * own code.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Desktop;
using SnackStall.Desktop.Fonts;

// Started before parsing, so the time the host receives includes the option and font work below.
var sinceStart = Stopwatch.StartNew();
var options = HostOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}
if (options.WriteIcon != null)
{
    using var logo = SnackStall.Desktop.Sprites.SpritePainter.Paint("ui/logo")!;
    SnackStall.Desktop.Sprites.PngWriter.Write(logo, options.WriteIcon);
    Console.WriteLine($"icon written to {options.WriteIcon}");
    return 0;
}

// The game's code is compiled on a worker while the window opens, not on first call in the frame that needs it.
SnackStall.Desktop.Loop.CodeWarmup.Start(typeof(SnackStall.Platform.Game).Assembly, typeof(SnackStallHost).Assembly);

// Collects why fonts were passed over; printed only when the search ends with none.
var notes = new List<string>();
var dataDirectory = SnackStall.Platform.FileAssets.FindDataDirectory();
var required = FontCoverage.Required(FontCoverage.GameTexts(dataDirectory));
var bundled = FontLocator.Bundled(SnackStall.Desktop.Sprites.SpriteFactory.DefaultAssetDirectories(dataDirectory));
if (bundled == null)
    notes.Add($"no bundled font ({FontLocator.BundledFile}) beside the game or its data");
var font = FontLocator.Find(options.Font, required, notes, bundled, !options.NoSystemFonts);
if (font == null)
{
    foreach (var note in notes)
        Console.Error.WriteLine($"font: {note}");
    Console.Error.WriteLine(options.Font != null
        ? $"The font {options.Font} cannot be used (see above). Pass a font that has Chinese characters with --font PATH."
        : FontLocator.NotFoundMessage);
    return 1;
}

try
{
    using var host = new SnackStallHost(options, font, sinceStart);
    host.Run();
    // The exit code is read before the using declaration disposes the host.
    return host.ExitCode;
}
catch (Exception e) when (e is NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException
    or TypeInitializationException)
{
    // No display or no OpenGL: there is no window to show this on.
    Console.Error.WriteLine($"cannot open the game window: {e.GetType().Name}: {e.Message}");
    Console.Error.WriteLine("A desktop session with OpenGL is needed (on a server, run it under xvfb-run).");
    return 1;
}
