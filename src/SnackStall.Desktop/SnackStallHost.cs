using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SnackStall.Desktop.Audio;
using SnackStall.Desktop.Fonts;
using SnackStall.Desktop.Input;
using SnackStall.Desktop.Loop;
using SnackStall.Desktop.Rendering;
using SnackStall.Desktop.Services;
using SnackStall.Desktop.Sprites;
using SnackStall.Platform;
using SnackStall.Scenario;
using CoreGame = SnackStall.Platform.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace SnackStall.Desktop;

/// <summary>
/// The window around the game: turns mouse and keys into the game's input, advances it with the real
/// frame time, draws its tree letterboxed, and runs the automation modes (frames, screenshots, scripts,
/// benchmarks). A fault that would stop the game is shown on a screen of its own instead. Its other files:
/// the start-up and the restore offer (.Startup), the window and the pointer (.Window), the automation
/// modes (.Automation).
/// </summary>
public sealed partial class SnackStallHost : Microsoft.Xna.Framework.Game
{
    public const string Title = "摆摊还债";
    private const string GalleryScene = "Gallery";

    /// <summary>Longer frames are a stalled process (a debugger, a suspended laptop), not play to catch up on.</summary>
    private const float MaxFrameSeconds = 5f;

    private const int SpriteUploadsPerFrame = 6;
    private const float WheelStep = 120f;

    /// <summary>An idle screen is still redrawn twice a second (a window uncovered on a desktop without compositing).</summary>
    private const double IdleRedrawSeconds = 0.5;
    private const double SlowFrameMs = 33.0;

    /// <summary>The log of a copy refused because another running copy holds the profile (and its log).</summary>
    public const string RefusedLogName = "snackstall-refused.log";

    private readonly HostOptions _options;
    private readonly FontChain<LoadedFont> _font;
    private readonly Stopwatch _sinceStart;
    private bool _menuReported;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    private FileLog? _log;
    private FontSystem? _fonts;
    private Renderer? _renderer;
    private ShapeCache? _shapes;
    private SpriteFactory? _sprites;
    private DesktopAudio? _audio;
    private SqliteProfileStore? _store;
    private CoreGame? _game;
    private WindowLifecycle? _lifecycle;
    private readonly MouseAccelerometer _tilt = new();
    private CountdownAdService? _ads;
    private ScenarioRunner? _runner;
    private string _profileDirectory = "";

    private ErrorScreen? _error;
    private readonly StopSignals _stopSignals = StopSignals.Listen();
    private bool _stopLogged;
    private KeyPresses _keys = new(null);
    private readonly KeyQueue _keyQueue = new();
    private readonly List<Keys> _keyPresses = new();
    private SdlKeyEvents? _keyWatch;
    private MouseState _mouse;
    private readonly PointerQueue _pointerQueue = new();
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly PointerInput _pointer = new();
    private SdlPointerEvents? _pointerWatch;
    private bool _screenshotRequested;
    private long _frames;
    private bool _firstFrameReported;

    private readonly BenchRecorder _bench = new();
    private readonly Color[] _syncPixel = new Color[1];
    private readonly AdOverlay _adOverlay = new();

    private readonly FramePacer _pacer = new();
    private DisplayInfo? _display;
    private string _dataDirectory = "";
    private BenchViews? _benchViews;
    private OpenTimes? _openTimes;
    private readonly Stopwatch _frameWork = new();

    private (ErrorScreen Screen, ProfileBackups.Backup Backup, string Directory, string? Script)? _offer;
    private bool? _restoreChosen;

    private Point _windowedSize;
    private bool _fullScreen;
    private int _cornerTries;
    private Point _windowedCorner;
    private readonly WindowFrame _frame = new();

    private int? _pendingSignature;
    private bool _drawSuppressed;
    private int _drawnSignature;
    private bool _drawnOnce;
    private readonly Stopwatch _sinceDrawn = new();

    private bool _screenshotTaken;
    private readonly Stopwatch _sincePresent = new();
    private readonly Stopwatch _sinceOpenFrame = new();
    private double _updateMs;
    private double _shapeMs;
    private double _drawMs;
    private int _collections;

    public SnackStallHost(HostOptions options, FontChain<LoadedFont> font, Stopwatch sinceStart)
    {
        _options = options;
        _font = font;
        _sinceStart = sinceStart;
        var bench = options.Benchmark;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth ?? 540,
            PreferredBackBufferHeight = options.WindowHeight ?? 960,
            SynchronizeWithVerticalRetrace = !bench,
            HardwareModeSwitch = false,
            // A 2-D game: no depth or stencil buffer to clear every frame.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Title;
        Window.ClientSizeChanged += OnResized;
    }

    /// <summary>0 on a clean run or a passed script; 1 for a failed script or a fault in an automated run.</summary>
    public int ExitCode { get; private set; }

    private string LogPath => Path.Combine(_profileDirectory, "snackstall.log");

    private bool Automated => _options.Frames != null || _options.Script != null || _options.Benchmark;

    protected override void LoadContent()
    {
        _profileDirectory = Path.GetFullPath(_options.ProfileDirectory ?? SqliteProfileStore.DefaultDirectory());
        // Held until the profile opens: a copy refused on a profile in use leaves the running copy's log alone.
        _log = FileLog.Held(LogPath);
        _log.Write(LogKind.Info, $"starting; profile folder {_profileDirectory}; fonts {_font.Describe()}");
        if (_font.Missing.Count > 0)
            _log.Write(LogKind.Warning, $"no installed font draws {FontCoverage.Show(_font.Missing)}");

        WatchInput(_log);
        _shapes = new ShapeCache(GraphicsDevice);
        _fonts = new FontSystem(new FontSystemSettings
        {
            TextureWidth = ShapeCache.AtlasSize,
            TextureHeight = ShapeCache.AtlasSize,
            ExistingTexture = _shapes.Atlas,
            ExistingTextureUsedSpace = ShapeCache.ReservedSpace,
        });
        // One font system over the whole chain: a glyph missing from the first face comes from the next one.
        foreach (var face in _font.Faces)
            _fonts.AddFont(face.Data);
        if (_options.GlyphCheck != null)
        {
            RunGlyphCheck(_fonts, _options.GlyphCheck);
            return;
        }
        var dataDirectory = FileAssets.FindDataDirectory();
        _log.Write(LogKind.Info, $"data folder {dataDirectory}");
        var assetDirectories = SpriteFactory.DefaultAssetDirectories(dataDirectory);
        _sprites = new SpriteFactory(GraphicsDevice, _log, assetDirectories);
        _sprites.PaintInBackground(SpriteFactory.Catalogue(dataDirectory));
        var layouter = new TextLayouter(_fonts);
        _log.Write(LogKind.Info, $"text sizes are ems: the font is asked for {layouter.EmScale:F3} times a size");
        _renderer = new Renderer(GraphicsDevice, _shapes, layouter, _sprites);
        _audio = new DesktopAudio(_log, assetDirectories, () => _wall.Elapsed.TotalSeconds);
        _audio.Preload();

        _dataDirectory = dataDirectory;
        _display = DisplayInfo.Open();
        if (_options.BenchViews is { } frames)
        {
            _benchViews = new BenchViews(frames, _options.BenchViewNames.Count > 0 ? _options.BenchViewNames : HostOptions.BenchViewList,
                dataDirectory);
            NextBenchView();
            return;
        }
        StartGame(_profileDirectory, _options.Script);
    }

    protected override void Update(GameTime gameTime)
    {
        _eventsMs = _sincePresented.Elapsed.TotalMilliseconds;
        if (_stopSignals.Requested)
        {
            // A stop signal leaves like the window's close: UnloadContent flushes the store once and logs "stopped".
            if (!_stopLogged)
                _log?.Write(LogKind.Info, $"{_stopSignals.Name} received, leaving");
            _stopLogged = true;
            Exit();
            return;
        }
        PaceFrame();
        _frameWork.Restart();
        _shapeMs = 0;
        var mouse = IsActive ? Mouse.GetState() : _mouse;
        _keys.Collect(Keyboard.GetState(), _keyPresses);
        try
        {
            if (_keyPresses.Contains(Keys.F11))
                ToggleFullScreen();
            if (_keyPresses.Contains(Keys.F12))
                _screenshotRequested = true;

            if (_error != null || _game == null)
            {
                if (_keyPresses.Contains(Keys.Escape))
                    Exit();
            }
            else
            {
                // Each Esc press acts, also two within one frame (the first may close a panel, the second pause).
                foreach (var key in _keyPresses)
                {
                    if (key == Keys.Escape && _ads is not { IsShowing: true })
                        _game.Back();
                    else if (key == Keys.F3)
                        _game.ToggleDebugOverlay();
                }
                KeepWindowOnDisplay();
                FollowWindowShape();
                HandleMouse(mouse);
                if (_lifecycle!.QuitRequested)
                    Exit();
                // A minimised window holds the game; an unfocused one plays on (see WindowLifecycle).
                if (_lifecycle.Frame(_display?.Minimised(Window.Handle) ?? false))
                    StepGame((float)gameTime.ElapsedGameTime.TotalSeconds);
                ResolveOffer();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault("update", e);
        }
        _mouse = mouse;
        SkipUnchangedFrame();
        WarmNextWindows();
        base.Update(gameTime);
        _updateMs = _frameWork.Elapsed.TotalMilliseconds;
    }


    private void StepGame(float dt)
    {
        if (_runner != null)
        {
            StepScript(dt);
            return;
        }
        if (_options.Benchmark)
        {
            var watch = Stopwatch.StartNew();
            _game!.Advance(1f / 60f);
            _bench.PendingLogicMs = watch.Elapsed.TotalMilliseconds;
            return;
        }
        _game!.Advance(FrameSeconds(dt));
    }

    /// <summary>Frames after a change of the window's size that upload no painted sprites.</summary>
    private const int UploadPauseFrames = 3;

    private Point _lastBackBuffer;
    private int _uploadPause;

    /// <summary>
    /// True in the frame the back buffer takes a new size and the few after it. The first device calls after a resize
    /// wait while the driver and the X server make buffers of the new size (5-15 ms under Xvfb), and the frame draws
    /// everything afresh at the new size; the sprites the painter left wait those frames out (one a screen needs at
    /// once is made when drawn, as always).
    /// </summary>
    private bool WindowJustResized()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var size = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        if (size != _lastBackBuffer)
        {
            _lastBackBuffer = size;
            _uploadPause = UploadPauseFrames;
        }
        if (_uploadPause <= 0)
            return false;
        _uploadPause--;
        return true;
    }

    private static float FrameSeconds(float dt) => float.IsNaN(dt) || dt < 0f ? 0f : MathF.Min(dt, MaxFrameSeconds);
    protected override void Draw(GameTime gameTime)
    {
        try
        {
            if (_screenshotRequested)
            {
                _screenshotRequested = false;
                var path = Screenshots.TimestampedPath(_profileDirectory);
                SaveScreenshot(path);
                _log?.Write(LogKind.Info, $"screenshot saved to {path}");
            }
            // Sprites painted on the worker reach the device a few at a time, long before a screen needs them.
            var uploadStarted = Stopwatch.GetTimestamp();
            if (!WindowJustResized())
                _sprites?.UploadPainted(SpriteUploadsPerFrame);
            _uploadMs = Stopwatch.GetElapsedTime(uploadStarted).TotalMilliseconds;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            DrawFrame(Box);
            _drawMs = watch.Elapsed.TotalMilliseconds;
            if (_pendingSignature is { } drawn)
            {
                _drawnSignature = drawn;
                _drawnOnce = true;
                _sinceDrawn.Restart();
            }
            _bench.Allocated(_frames, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (_options.BenchFrames is { } bench && _runner == null)
                RecordBench(bench, watch);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault("draw", e);
        }

        _frames++;
        if (!_firstFrameReported)
        {
            _firstFrameReported = true;
            var ms = _sinceStart.Elapsed.TotalMilliseconds;
            Console.WriteLine($"startup: first frame after {ms:F0} ms");
            _log?.Write(LogKind.Info, $"first frame after {ms:F0} ms");
        }
        if (_options.Frames is { } limit && _frames >= limit)
        {
            if (_options.Screenshot != null)
                SaveScreenshot(_options.Screenshot);
            _screenshotTaken = true;
            Exit();
        }
        base.Draw(gameTime);
    }


    private void DrawFrame(Letterbox box)
    {
        var renderer = _renderer!;
        if (_error != null || _game == null)
        {
            GraphicsDevice.Clear(Colours.Bars);
            (_error ?? new ErrorScreen("无法启动游戏", "the game did not start")).Draw(renderer, box);
            return;
        }
        renderer.Draw(_game.Scene.Root, box);
        if (_ads is { IsShowing: true } && _runner == null)
            _adOverlay.Draw(renderer, box, _ads.Remaining);
    }

    protected override void UnloadContent()
    {
        try
        {
            if (_error == null)
                ExitCapture.Run(_game, _log);
            RememberWindow();
            // Closing flushes whatever is pending once more: the retry of a save that failed during play.
            _store?.Dispose();
        }
        catch (ProfileStoreException e)
        {
            _log?.Write(LogKind.Error, $"profile not saved at exit: {e.Message}");
        }
        _store = null;
        _benchViews?.Dispose();
        _pointerWatch?.Dispose();
        _pointerWatch = null;
        _keyWatch?.Dispose();
        _keyWatch = null;
        _audio?.Dispose();
        _sprites?.Dispose();
        _fonts?.Dispose();
        _shapes?.Dispose();
        _log?.Write(LogKind.Info, "stopped");
        _log?.Dispose();
        _stopSignals.Dispose();
        base.UnloadContent();
    }
}
