using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using SnackStall.Desktop.Fonts;
using SnackStall.Desktop.Loop;
using SnackStall.Platform;

namespace SnackStall.Desktop;

public sealed partial class SnackStallHost
{
    /// <summary>One step of the script per frame; at its end the run quits, or a benchmark starts measuring the scene it set up.</summary>
    private void StepScript(float dt)
    {
        var runner = _runner!;
        // Timing openings plays the waits at the real pace; otherwise a step (a whole wait) runs per frame.
        var result = _openTimes != null ? runner.StepNext(FrameSeconds(dt)) : runner.StepNext();
        _openTimes?.StepRan(runner.LastStep);
        if (result == null)
            return;
        if (_openTimes != null)
            Console.WriteLine(_openTimes.Report($"{Box.Width}x{Box.Height}"));
        if (result.Passed && _options.BenchSwitch is { } switches)
        {
            // The scene is set up: from here on the window turns, and its frames are timed.
            _runner = null;
            _switchBench = new ShapeSwitchBench(switches, _options.SwitchByFullScreen ? "F11" : "resizing the window");
            _switchBench.Start();
            return;
        }
        if (result.Passed && _benchViews != null)
        {
            // The view is set up: from here on its frames are measured.
            _runner = null;
            _benchViews.StartMeasuring();
            return;
        }
        if (result.Passed)
        {
            Console.WriteLine($"script {_options.Script}: {result}");
            if (_options.BenchFrames != null)
            {
                // A script can set up the scene that the benchmark then measures.
                _runner = null;
                _bench.Restart(_frames);
                return;
            }
        }
        else
        {
            Console.Error.WriteLine($"script {_options.Script}: {result}");
            _log?.Write(LogKind.Error, $"script failed: {result.Failure}");
            ExitCode = 1;
        }
        _runner = null;
        Exit();
    }

    private ShapeSwitchBench? _switchBench;

    /// <summary>From the last present to this frame's update (the window system's events, the frame loop), and the sprite uploads.</summary>
    private double _eventsMs;
    private double _uploadMs;
    private readonly Stopwatch _sincePresented = new();
    private double _resizeMs;
    private int _layoutsBefore;
    private int _cornersBefore;
    private double _rasterBefore = BenchViews.RasteriserCpuMilliseconds();
    private double _xServerBefore = BenchViews.XServerCpuMilliseconds();
    private TimeSpan _pausedBefore;
    private (int Gen0, int Gen1, int Gen2) _collectionsBefore;

    /// <summary>The phases of the frame just presented, and the work and collections that fell into it.</summary>
    private FrameCost FrameCostNow(long presentStarted)
    {
        var present = Stopwatch.GetElapsedTime(presentStarted).TotalMilliseconds;
        var renderer = _renderer!;
        var layouts = renderer.Text.LayoutsMade;
        var raster = BenchViews.RasteriserCpuMilliseconds();
        var xServer = BenchViews.XServerCpuMilliseconds();
        var paused = GC.GetTotalPauseDuration();
        var gen2 = GC.CollectionCount(2);
        var gen1 = GC.CollectionCount(1) - gen2;
        var gen0 = GC.CollectionCount(0) - gen2 - gen1;
        var before = _collectionsBefore;
        var corners = _shapes!.Count;
        var cost = new FrameCost(_resizeMs, _updateMs, _shapeMs, _drawMs, present, layouts - _layoutsBefore, corners - _cornersBefore, renderer.LayersBaked,
            renderer.LayersCopied, raster - _rasterBefore, gen0 - before.Gen0, gen1 - before.Gen1, gen2 - before.Gen2,
            (paused - _pausedBefore).TotalMilliseconds, xServer - _xServerBefore, _eventsMs, _uploadMs);
        _layoutsBefore = layouts;
        _cornersBefore = corners;
        _rasterBefore = raster;
        _xServerBefore = xServer;
        _pausedBefore = paused;
        _collectionsBefore = (gen0, gen1, gen2);
        _resizeMs = 0;
        return cost;
    }

    /// <summary>
    /// Turns the window on its side as a player does: resized from outside (what a window manager does when the
    /// window's edge is dragged; the device follows in <see cref="OnResized"/>), or fullscreen and back.
    /// </summary>
    private void TurnWindow()
    {
        var started = Stopwatch.GetTimestamp();
        if (_options.SwitchByFullScreen)
        {
            ToggleFullScreen();
        }
        else
        {
            var bounds = Window.ClientBounds;
            WindowFrame.Resize(Window.Handle, bounds.Height, bounds.Width);
        }
        _resizeMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Closes the last measured view's game and starts the next one on a fresh profile; quits after the last.</summary>
    private void NextBenchView()
    {
        var views = _benchViews!;
        CloseStore();
        _game = null;
        _runner = null;
        if (!views.MoveNext())
        {
            views.Dispose();
            Exit();
            return;
        }
        StartGame(views.ProfileDirectory, views.Script);
    }

    private void CloseStore()
    {
        try
        {
            _store?.Dispose();
        }
        catch (ProfileStoreException e)
        {
            _log?.Write(LogKind.Error, $"bench profile not saved: {e.Message}");
        }
        _store = null;
    }

    /// <summary>Frames that took longer than two display frames.</summary>
    private void ReportSlowFrame()
    {
        var ms = _sincePresent.Elapsed.TotalMilliseconds;
        _sincePresent.Restart();
        var sprites = _sprites!;
        if (_frames > 1 && ms > SlowFrameMs)
            Console.WriteLine($"slow frame {_frames}: {ms:F1} ms, {sprites.MadeOnFrame} sprites made in it ({sprites.MillisecondsOnFrame:F1} ms); " +
                $"sprite preload {(sprites.PaintedAfterMs > 0 ? $"done after {sprites.PaintedAfterMs:F0} ms" : "running")}");
        sprites.MadeOnFrame = 0;
        sprites.MillisecondsOnFrame = 0;
    }

    private void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        Screenshots.Save(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, path, Fit(pp.BackBufferWidth, pp.BackBufferHeight), DrawFrame);
        if (_options.CheckSkipping && !SkippingCheck.Run(GraphicsDevice, _renderer!, path, Fit(pp.BackBufferWidth, pp.BackBufferHeight), DrawFrame))
            ExitCode = 1;
    }

    /// <summary>--glyph-check: draws every character the game's texts use and quits, failing when one draws blank.</summary>
    private void RunGlyphCheck(FontSystem fonts, string sheet)
    {
        var required = FontCoverage.Required(FontCoverage.GameTexts(FileAssets.FindDataDirectory()));
        var blank = GlyphCheck.Run(GraphicsDevice, fonts, required, sheet);
        Console.WriteLine(blank.Count == 0
            ? $"glyph check: every character drawn ({_font.Describe()}); sheet {sheet}"
            : $"glyph check: {blank.Count} characters draw blank: {FontCoverage.Show(blank)} ({_font.Describe()}); sheet {sheet}");
        ExitCode = blank.Count == 0 ? 0 : 1;
        Exit();
    }

    /// <summary>Records the frame just drawn for --bench-frames; quits after the last measured one.</summary>
    private void RecordBench(int frames, Stopwatch watch)
    {
        var cpu = watch.Elapsed.TotalMilliseconds;
        // Reading a pixel back waits for the GPU to finish the frame, so the time covers submission and execution.
        GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), _syncPixel, 0, 1);
        if (_bench.Record(_frames, frames, cpu, watch.Elapsed.TotalMilliseconds, Box, _renderer!))
            Exit();
    }

    protected override void EndDraw()
    {
        var presentStarted = Stopwatch.GetTimestamp();
        base.EndDraw();
        if (_openTimes != null)
        {
            var collections = GC.CollectionCount(0);
            _openTimes.FramePresented(_sinceOpenFrame.Elapsed.TotalMilliseconds, _updateMs,
                _frameWork.Elapsed.TotalMilliseconds - _updateMs, collections - _collections);
            _collections = collections;
            _sinceOpenFrame.Restart();
        }
        if (_options.SlowFrames)
            ReportSlowFrame();
        if (_benchViews is { Measuring: true } views && views.FramePresented(_renderer!))
        {
            // After its measured frames a view copies its still panels: the check then covers the copies too.
            var pp = GraphicsDevice.PresentationParameters;
            if (_options.CheckSkipping && !SkippingCheck.Run(GraphicsDevice, _renderer!, $"bench-{views.Name}.png",
                    Fit(pp.BackBufferWidth, pp.BackBufferHeight), DrawFrame))
                ExitCode = 1;
            NextBenchView();
        }
        if (_switchBench is { Measuring: true } turns)
        {
            if (turns.FramePresented(FrameCostNow(presentStarted), _game?.Shape ?? Shape.Portrait, out var finished))
                TurnWindow();
            _sincePresented.Restart();
            if (finished)
            {
                var (texts, runs, corners, passes, ms) = _renderer!.Warmed;
                Console.WriteLine($"made ahead for the next window: {texts} texts laid out, {runs} glyph runs rasterised, {corners} corners painted, in {passes} passes, {ms:F0} ms in all");
                Exit();
            }
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_options.Screenshot != null && !_screenshotTaken && _renderer != null)
        {
            try
            {
                SaveScreenshot(_options.Screenshot);
                _screenshotTaken = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _log?.Write(LogKind.Warning, $"screenshot {_options.Screenshot} not saved: {e.Message}");
            }
        }
        base.OnExiting(sender, args);
    }
}
