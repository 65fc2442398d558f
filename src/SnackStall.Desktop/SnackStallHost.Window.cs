using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SnackStall.Desktop.Input;
using SnackStall.Desktop.Loop;
using SnackStall.Desktop.Rendering;
using SnackStall.Platform;
using NVector2 = System.Numerics.Vector2;

namespace SnackStall.Desktop;

public sealed partial class SnackStallHost
{
    /// <summary>The display the window opens on, in pixels.</summary>
    private static (int Width, int Height) Display()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return (Math.Max(1, mode.Width), Math.Max(1, mode.Height));
    }

    /// <summary>
    /// Sizes the window from the display (or brings back the one the player left), unless --window gave a
    /// size. The game keeps its letterbox inside whatever size this gives.
    /// </summary>
    private void PlaceWindow(IProfileStore store)
    {
        if (_options.WindowWidth != null)
            return;
        var (dw, dh) = Display();
        var place = WindowPlacement.Restore(store, dw, dh);
        ApplyWindowSize(place.Width, place.Height);
        if (!WindowFrame.SetMinimum(Window.Handle, WindowPlacement.MinWidth, WindowPlacement.MinHeight))
            _log?.Write(LogKind.Warning, "the window's minimum size cannot be set (SDL not reached)");
        MoveWindow(place.X is { } x && place.Y is { } y
            ? new Point(x, y)
            : new Point(Math.Max(0, (dw - place.Width) / 2), Math.Max(0, (dh - place.Height) / 2)));
        _log?.Write(LogKind.Info, $"window {place.Width}x{place.Height} at {Window.Position.X},{Window.Position.Y} on a {dw}x{dh} display");
    }

    /// <summary>The windowed size and corner, remembered for the next start (not by automated runs).</summary>
    private void RememberWindow()
    {
        if (_store == null || Automated || _options.WindowWidth != null)
            return;
        var size = _fullScreen ? _windowedSize : new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
        var corner = _fullScreen ? _windowedCorner : _frame.ToAsk(Window.Position);
        if (size.X <= 0 || size.Y <= 0)
            return;
        new WindowPlacement(size.X, size.Y, corner.X, corner.Y).Remember(_store);
    }

    /// <summary>Moves the window's corner (as the window manager is asked for it) and watches where it comes to rest.</summary>
    private void MoveWindow(Point corner)
    {
        Window.Position = corner;
        _frame.Asked(corner);
    }

    /// <summary>
    /// F11: the whole display and back, as a borderless window over the display. The window manager is not asked
    /// for fullscreen: asked of a window that already covers the display, the request waited a tenth of a second
    /// (on every F11, both ways) for a change that never came, and without a manager nobody answers it at all. The
    /// device follows the window once it has its new size (see <see cref="ApplyWindowSize"/>).
    /// </summary>
    private const int CornerTries = 10;

    private void ToggleFullScreen()
    {
        if (!_fullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            _windowedCorner = _frame.ToAsk(Window.Position);
            var (dw, dh) = Display();
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            ApplyWindowSize(dw, dh);
            _fullScreen = true;
            _cornerTries = CornerTries;
        }
        else
        {
            _fullScreen = false;
            Window.IsBorderless = false;
            if (_windowedSize.X > 0 && _windowedSize.Y > 0)
                ApplyWindowSize(_windowedSize.X, _windowedSize.Y);
            MoveWindow(_windowedCorner);
        }
        _log?.Write(LogKind.Info, $"fullscreen {_fullScreen}; back buffer {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}");
    }

    /// <summary>
    /// Gives the window and its back buffer a new size. The window takes the size first: the graphics library makes
    /// the device current for the window before it resizes the window itself, and a software rasteriser reads the
    /// window's size just then, so the frame after would be drawn into a buffer of the old size (a tall window
    /// showing the bottom of its new picture at the top, for one frame) and only the frame after that into one of
    /// the new size.
    /// </summary>
    private void ApplyWindowSize(int width, int height)
    {
        WindowFrame.Resize(Window.Handle, width, height);
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    /// <summary>
    /// The window was resized from outside (its edge dragged, maximised, restored). The graphics library has given
    /// the back buffer and the viewport the window's new size already; the size asked for follows, so that a later
    /// change of the device's settings keeps it. Applying it again cost the resize's frame 2-4 ms for nothing.
    /// </summary>
    private void OnResized(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || _fullScreen)
            return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
    }

    private Letterbox Box => Fit(GraphicsDevice.PresentationParameters.BackBufferWidth,
        GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>The canvas of the game's shape (or of the window's, before a game runs) fitted into a back buffer.</summary>
    private Letterbox Fit(int width, int height) => Letterbox.Fit(width, height, _game?.Shape ?? Letterbox.ShapeOf(width, height));

    /// <summary>
    /// The scene follows the window's shape: a window wider than tall shows the wide placement. The switch
    /// happens live, between frames, with the run and its open panels as they are.
    /// </summary>
    private void FollowWindowShape()
    {
        if (_game == null)
            return;
        var pp = GraphicsDevice.PresentationParameters;
        var shape = Letterbox.ShapeOf(pp.BackBufferWidth, pp.BackBufferHeight);
        if (shape == _game.Shape)
            return;
        var started = Stopwatch.GetTimestamp();
        _game.SetShape(shape);
        _shapeMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _log?.Write(LogKind.Info, $"placed for the {shape} shape in {_shapeMs:F1} ms");
    }

    private void HandleMouse(MouseState mouse)
    {
        var box = Box;
        _tilt.Update(mouse.X, mouse.Y, box.Width, box.Height);
        var game = _game!;
        _pointerEvents.Clear();
        if (_pointerWatch != null)
        {
            _pointerQueue.DrainTo(_pointerEvents);
        }
        else
        {
            // No event stream: what one look at the mouse per frame shows.
            var down = mouse.LeftButton == ButtonState.Pressed;
            var wasDown = _mouse.LeftButton == ButtonState.Pressed;
            if (down != wasDown || down)
                _pointerEvents.Add(new PointerEvent(down == wasDown ? PointerKind.Move : down ? PointerKind.Down : PointerKind.Up, mouse.X, mouse.Y));
        }
        if (_ads is { IsShowing: true } || _runner != null)
        {
            // The ad or the script owns the screen: queued presses are dropped, a press in progress taps nothing.
            _pointer.Cancel(game);
            return;
        }
        _pointer.Deliver(game, _pointerEvents, box);
        var point = box.ToCanvas(new NVector2(mouse.X, mouse.Y));
        // A drag follows the pointer even on frames without a motion event.
        if (_pointer.IsPressing && mouse.LeftButton == ButtonState.Pressed)
            _pointer.Move(game, point);

        var wheel = mouse.ScrollWheelValue - _mouse.ScrollWheelValue;
        if (wheel != 0 && IsActive)
            game.Scroll(point, -wheel / 120f * WheelStep);
    }

    /// <summary>
    /// Skips drawing (and presenting) a frame whose picture would be the one already on screen. Automated runs
    /// draw every frame: they count frames and take screenshots.
    /// </summary>
    private void SkipUnchangedFrame()
    {
        _pendingSignature = null;
        _drawSuppressed = false;
        if (Automated || _error != null || _game == null || _screenshotRequested || _ads is { IsShowing: true })
            return;
        var box = Box;
        var signature = SceneSignature.Of(_game.Scene.Root, box.Width, box.Height);
        _pendingSignature = signature;
        if (_drawnOnce && signature == _drawnSignature && _sinceDrawn.Elapsed.TotalSeconds < IdleRedrawSeconds)
        {
            SuppressDraw();
            _drawSuppressed = true;
        }
    }

    /// <summary>Vsync and the frame cap follow the settings: uncapped for benchmarks and while the game asks for it.</summary>
    private void PaceFrame()
    {
        var uncapped = _options.Benchmark || _lifecycle is { UncappedFrames: true };
        if (_graphics.SynchronizeWithVerticalRetrace == uncapped)
        {
            _graphics.SynchronizeWithVerticalRetrace = !uncapped;
            _graphics.ApplyChanges();
        }
        var window = Window.Handle;
        var interval = FramePacer.Interval(uncapped, _lifecycle?.TargetFrameRate ?? 0, _display?.RefreshRate(window) ?? DisplayInfo.FallbackRate,
            _graphics.SynchronizeWithVerticalRetrace, IsActive, _display?.Minimised(window) ?? false);
        _pacer.Wait(interval);
    }

    /// <summary>Pointer and key events straight from SDL, so that a press shorter than a frame still counts.</summary>
    private void WatchInput(FileLog log)
    {
        _pointerWatch = SdlPointerEvents.Install(_pointerQueue, out var watchFailure);
        if (_pointerWatch == null)
            log.Write(LogKind.Warning, $"pointer events are polled once a frame ({watchFailure}): a very quick tap can be missed");
        if (!SdlEventWatch.LetFocusingClicksThrough())
            log.Write(LogKind.Warning, "the click that focuses the window may be dropped (SDL hint not set)");
        _keyWatch = SdlKeyEvents.Install(_keyQueue, out var keyFailure);
        _keys = new KeyPresses(_keyWatch != null ? _keyQueue : null);
        if (_keyWatch == null)
            log.Write(LogKind.Warning, $"keys are polled once a frame ({keyFailure}): a very quick press can be missed");
    }

    /// <summary>With the frame's size known, a window whose frame pushed it past the display's edge moves back on.</summary>
    private void KeepWindowOnDisplay()
    {
        if (_fullScreen)
        {
            // A manager that framed the window may place it, just made borderless, by its old frame: it goes back to
            // the display's corner once the frame is known to be gone (a few tries; a manager may insist).
            if (_cornerTries > 0 && Window.Position != Point.Zero)
            {
                _cornerTries--;
                Window.Position = Point.Zero;
            }
            return;
        }
        if (!_frame.Observe(Window.Position))
            return;
        var (dw, dh) = Display();
        var bounds = Window.ClientBounds;
        _log?.Write(LogKind.Info, $"window frame offset {_frame.Offset.X},{_frame.Offset.Y}; window at {Window.Position.X},{Window.Position.Y}");
        if (_frame.OntoDisplay(Window.Position, bounds.Width, bounds.Height, dw, dh) is { } onto)
            MoveWindow(onto);
    }
}
