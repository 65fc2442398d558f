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
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Scenario;
using CoreGame = SnackStall.Platform.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;
using NVector2 = System.Numerics.Vector2;

namespace SnackStall.Desktop;

/// <summary>
/// The window around the game: turns mouse and keys into the game's input, advances it with the real
/// frame time, draws its tree letterboxed, and runs the automation modes (frames, screenshots, scripts,
/// benchmarks). A fault that would stop the game is shown on a screen of its own instead.
/// </summary>
public sealed class SnackStallHost : Microsoft.Xna.Framework.Game
{
    public const string Title = "摆摊还债";
    private const string GalleryScene = "Gallery";

    /// <summary>Longer frames are a stalled process (a debugger, a suspended laptop), not play to catch up on.</summary>
    private const float MaxFrameSeconds = 5f;

    private const int BenchWarmup = 30;
    private const int SpriteUploadsPerFrame = 6;
    private const float WheelStep = 120f;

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

    private readonly List<double> _benchLogic = new();
    private readonly List<double> _benchDraw = new();
    private readonly List<double> _benchDrawCpu = new();
    private long _benchAllocated;
    private long _benchStartFrame;
    private double _pendingLogicMs;
    private readonly Color[] _syncPixel = new Color[1];

    private readonly FramePacer _pacer = new();
    private DisplayInfo? _display;
    private string _dataDirectory = "";
    private BenchViews? _benchViews;
    private OpenTimes? _openTimes;
    private readonly Stopwatch _frameWork = new();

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

    /// <summary>The log of a copy refused because another running copy holds the profile (and its log).</summary>
    public const string RefusedLogName = "snackstall-refused.log";

    private bool Automated => _options.Frames != null || _options.Script != null || _options.Benchmark;

    protected override void LoadContent()
    {
        _profileDirectory = Path.GetFullPath(_options.ProfileDirectory ?? SqliteProfileStore.DefaultDirectory());
        // Held until the profile opens: a copy refused on a profile in use leaves the running copy's log alone.
        _log = FileLog.Held(LogPath);
        _log.Write(LogKind.Info, $"starting; profile folder {_profileDirectory}; fonts {_font.Describe()}");
        if (_font.Missing.Count > 0)
            _log.Write(LogKind.Warning, $"no installed font draws {FontCoverage.Show(_font.Missing)}");

        _pointerWatch = SdlPointerEvents.Install(_pointerQueue, out var watchFailure);
        if (_pointerWatch == null)
            _log.Write(LogKind.Warning, $"pointer events are polled once a frame ({watchFailure}): a very quick tap can be missed");
        if (!SdlEventWatch.LetFocusingClicksThrough())
            _log.Write(LogKind.Warning, "the click that focuses the window may be dropped (SDL hint not set)");
        _keyWatch = SdlKeyEvents.Install(_keyQueue, out var keyFailure);
        _keys = new KeyPresses(_keyWatch != null ? _keyQueue : null);
        if (_keyWatch == null)
            _log.Write(LogKind.Warning, $"keys are polled once a frame ({keyFailure}): a very quick press can be missed");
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
            var required = FontCoverage.Required(FontCoverage.GameTexts(FileAssets.FindDataDirectory()));
            var blank = GlyphCheck.Run(GraphicsDevice, _fonts, required, _options.GlyphCheck);
            Console.WriteLine(blank.Count == 0
                ? $"glyph check: every character drawn ({_font.Describe()}); sheet {_options.GlyphCheck}"
                : $"glyph check: {blank.Count} characters draw blank: {FontCoverage.Show(blank)} ({_font.Describe()}); sheet {_options.GlyphCheck}");
            ExitCode = blank.Count == 0 ? 0 : 1;
            Exit();
            return;
        }
        var dataDirectory = FileAssets.FindDataDirectory();
        _log.Write(LogKind.Info, $"data folder {dataDirectory}");
        var assetDirectories = SpriteFactory.DefaultAssetDirectories(dataDirectory);
        _sprites = new SpriteFactory(GraphicsDevice, _log, assetDirectories);
        _sprites.PaintInBackground(SpriteFactory.Catalogue(dataDirectory));
        _renderer = new Renderer(GraphicsDevice, _shapes, new TextLayouter(_fonts), _sprites);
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

    /// <summary>
    /// Opens the profile in <paramref name="profileDirectory"/> and starts the game on it, with a script when given
    /// (from step <paramref name="resumeAt"/> when the script began on the restore offer).
    /// </summary>
    private void StartGame(string profileDirectory, string? script, int resumeAt = 0)
    {
        try
        {
            _store = SqliteProfileStore.Open(profileDirectory);
            _log!.Release();
        }
        catch (ProfileStoreException e)
        {
            _log!.Release(e.Failure == ProfileStoreFailure.InUse ? Path.Combine(_profileDirectory, RefusedLogName) : null);
            _log.Write(LogKind.Error, $"profile {e.FilePath} cannot be opened ({e.Failure}): {e.Message}");
            // The Chinese reason is the heading; the path under it and the English detail go in the small print.
            var lines = e.PlayerMessage.Split('\n', 2);
            var detail = e.Message.Contains(e.FilePath, StringComparison.Ordinal) ? e.Message : $"{e.Message}\n{e.FilePath}";
            var screen = new ErrorScreen(lines[0], lines.Length > 1 ? $"{lines[1]}\n\n{detail}" : detail);
            // A damaged file (or a folder in its place) can be replaced by a backup; a locked or read-only one cannot.
            if (e.Failure is ProfileStoreFailure.NotADatabase or ProfileStoreFailure.NotAFile
                && ProfileBackups.NewestThatOpens(profileDirectory) is { } backup)
            {
                OfferRestore(ProfileStoreException.ReasonInChinese(e.Failure), e.FilePath, screen, backup, profileDirectory, script);
                return;
            }
            ShowError(screen);
            return;
        }
        _store.Log = _log;
        _store.BackUpIfNoneToday();

        PlaceWindow(_store);
        _lifecycle = new WindowLifecycle();
        _ads = new CountdownAdService();
        var seed = _options.Seed ?? Environment.TickCount;
        IAdService ads = script != null ? new InstantAdService() : _ads;
        var services = new GameServices(_store, new SeededRandom(seed), new SystemClock(), _audio!, new DesktopLinks(_log!),
            ads, _tilt, _lifecycle, new FileAssets(_dataDirectory), _log!);
        try
        {
            if (_options.Gallery)
            {
                _game = new CoreGame(services);
                _game.RegisterScene(GalleryScene, Gallery.Build);
                _game.LoadSceneNow(GalleryScene);
            }
            else
            {
                _game = GameSetup.Create(services);
                _game.SceneLoaded += scene =>
                {
                    // The menu lives in the game scene: its first load is what a player waits for.
                    if (scene.Name == GameSetup.GameScene && !_menuReported)
                    {
                        _menuReported = true;
                        Console.WriteLine($"startup: game scene with the menu after {_sinceStart.Elapsed.TotalMilliseconds:F0} ms (the logo intro takes 3 s of it)");
                    }
                };
            }
            FollowWindowShape();
            if (script != null)
            {
                if (_options.OpenTimes && _benchViews == null)
                    _openTimes = new OpenTimes();
                _runner = new ScenarioRunner(_game, path => SaveScreenshot(path));
                _runner.Begin(ScenarioScript.Load(script), resumeAt);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault("start-up", e);
        }
    }

    private (ErrorScreen Screen, ProfileBackups.Backup Backup, string Directory, string? Script)? _offer;
    private bool? _restoreChosen;

    /// <summary>The restore offer, a scene of its own over a throw-away store; the choice is carried out between frames.</summary>
    private void OfferRestore(string reason, string filePath, ErrorScreen screen, ProfileBackups.Backup backup, string directory, string? script)
    {
        _log!.Write(LogKind.Info, $"offering the backup {backup.Path} of {backup.LocalText}");
        _offer = (screen, backup, directory, script);
        _lifecycle = new WindowLifecycle();
        var services = new GameServices(new MemoryProfileStore(), new SeededRandom(_options.Seed ?? 1), new SystemClock(), _audio!,
            new DesktopLinks(_log!), new InstantAdService(), _tilt, _lifecycle, new FileAssets(_dataDirectory), _log!);
        _game = new CoreGame(services);
        var offer = new RestoreOffer(reason, filePath, backup.LocalText, () => _restoreChosen = true, () => _restoreChosen = false);
        _game.RegisterScene(RestoreOfferLayout.SceneName, g => RestoreOfferLayout.Build(g, offer));
        _game.LoadSceneNow(RestoreOfferLayout.SceneName);
        if (script != null)
        {
            _runner = new ScenarioRunner(_game, path => SaveScreenshot(path));
            _runner.Begin(ScenarioScript.Load(script));
        }
    }

    /// <summary>Restores and starts the game on the backup, or leaves everything as it is and shows why.</summary>
    private void ResolveOffer()
    {
        if (_restoreChosen is not { } restore || _offer is not { } offer)
            return;
        _restoreChosen = null;
        _offer = null;
        var resumeAt = _runner?.NextStep ?? 0;
        _runner = null;
        _game = null;
        if (!restore)
        {
            _log!.Write(LogKind.Info, "the backup was not restored; the profile is left as it was");
            ShowError(offer.Screen);
            return;
        }
        try
        {
            var aside = ProfileBackups.Restore(offer.Directory, offer.Backup, DateTime.UtcNow);
            _log!.Write(LogKind.Info, $"restored the backup {offer.Backup.Path}; the damaged profile is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log!.Write(LogKind.Error, $"the backup {offer.Backup.Path} could not be restored: {e.Message}");
            ShowError(new ErrorScreen("无法从备份恢复", $"{e.Message}\n{offer.Backup.Path}"));
            return;
        }
        StartGame(offer.Directory, offer.Script, resumeAt);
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
        _graphics.PreferredBackBufferWidth = place.Width;
        _graphics.PreferredBackBufferHeight = place.Height;
        _graphics.ApplyChanges();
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
        var size = _graphics.IsFullScreen ? _windowedSize : new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
        var corner = _graphics.IsFullScreen ? _windowedCorner : _frame.ToAsk(Window.Position);
        if (size.X <= 0 || size.Y <= 0)
            return;
        new WindowPlacement(size.X, size.Y, corner.X, corner.Y).Remember(_store);
    }

    private Point _windowedSize;
    private Point _windowedCorner;
    private readonly WindowFrame _frame = new();

    /// <summary>Moves the window's corner (as the window manager is asked for it) and watches where it comes to rest.</summary>
    private void MoveWindow(Point corner)
    {
        Window.Position = corner;
        _frame.Asked(corner);
    }

    /// <summary>
    /// F11: the whole display and back. The window first becomes a borderless window over the display and
    /// only then asks for fullscreen: without a window manager nobody answers that request, and the window
    /// would keep its old size while the game drew for the display's.
    /// </summary>
    private void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            _windowedCorner = _frame.ToAsk(Window.Position);
            var (dw, dh) = Display();
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            _graphics.PreferredBackBufferWidth = dw;
            _graphics.PreferredBackBufferHeight = dh;
            _graphics.ApplyChanges();
            _graphics.IsFullScreen = true;
            _graphics.ApplyChanges();
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.ApplyChanges();
            Window.IsBorderless = false;
            if (_windowedSize.X > 0 && _windowedSize.Y > 0)
            {
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            _graphics.ApplyChanges();
            MoveWindow(_windowedCorner);
        }
        _log?.Write(LogKind.Info, $"fullscreen {_graphics.IsFullScreen}; back buffer {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}");
    }

    private void OnResized(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || _graphics.IsFullScreen)
            return;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height)
            return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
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
        _log?.Write(LogKind.Info, $"placed for the {shape} shape in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms");
    }

    protected override void Update(GameTime gameTime)
    {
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
                if (!_graphics.IsFullScreen && _frame.Observe(Window.Position))
                {
                    // With the frame's size known, a window whose frame pushed it past the display's edge moves back on.
                    var (dw, dh) = Display();
                    var bounds = Window.ClientBounds;
                    _log?.Write(LogKind.Info, $"window frame offset {_frame.Offset.X},{_frame.Offset.Y}; window at {Window.Position.X},{Window.Position.Y}");
                    if (_frame.OntoDisplay(Window.Position, bounds.Width, bounds.Height, dw, dh) is { } onto)
                        MoveWindow(onto);
                }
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
        base.Update(gameTime);
        _updateMs = _frameWork.Elapsed.TotalMilliseconds;
    }

    /// <summary>An idle screen is still redrawn twice a second (a window uncovered on a desktop without compositing).</summary>
    private const double IdleRedrawSeconds = 0.5;

    private int? _pendingSignature;
    private int _drawnSignature;
    private bool _drawnOnce;
    private readonly Stopwatch _sinceDrawn = new();

    /// <summary>
    /// Skips drawing (and presenting) a frame whose picture would be the one already on screen. Automated runs
    /// draw every frame: they count frames and take screenshots.
    /// </summary>
    private void SkipUnchangedFrame()
    {
        _pendingSignature = null;
        if (Automated || _error != null || _game == null || _screenshotRequested || _ads is { IsShowing: true })
            return;
        var box = Box;
        var signature = SceneSignature.Of(_game.Scene.Root, box.Width, box.Height);
        _pendingSignature = signature;
        if (_drawnOnce && signature == _drawnSignature && _sinceDrawn.Elapsed.TotalSeconds < IdleRedrawSeconds)
            SuppressDraw();
    }

    private void StepGame(float dt)
    {
        if (_runner != null)
        {
            // Timing openings plays the waits at the real pace; otherwise a step (a whole wait) runs per frame.
            var result = _openTimes != null ? _runner.StepNext(FrameSeconds(dt)) : _runner.StepNext();
            _openTimes?.StepRan(_runner.LastStep);
            if (result == null)
                return;
            if (_openTimes != null)
                Console.WriteLine(_openTimes.Report($"{Box.Width}x{Box.Height}"));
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
                    _benchStartFrame = _frames;
                    _benchAllocated = 0;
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
            return;
        }
        if (_options.Benchmark)
        {
            var watch = Stopwatch.StartNew();
            _game!.Advance(1f / 60f);
            _pendingLogicMs = watch.Elapsed.TotalMilliseconds;
            return;
        }
        _game!.Advance(FrameSeconds(dt));
    }

    private static float FrameSeconds(float dt) => float.IsNaN(dt) || dt < 0f ? 0f : MathF.Min(dt, MaxFrameSeconds);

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
            _sprites?.UploadPainted(SpriteUploadsPerFrame);
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            DrawFrame(Box);
            if (_pendingSignature is { } drawn)
            {
                _drawnSignature = drawn;
                _drawnOnce = true;
                _sinceDrawn.Restart();
            }
            if (_frames - _benchStartFrame >= BenchWarmup)
                _benchAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (_options.BenchFrames != null && _runner == null)
            {
                var cpu = watch.Elapsed.TotalMilliseconds;
                // Reading a pixel back waits for the GPU to finish the frame, so the time covers submission and execution.
                GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), _syncPixel, 0, 1);
                RecordBench(cpu, watch.Elapsed.TotalMilliseconds);
            }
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

    private bool _screenshotTaken;

    protected override void EndDraw()
    {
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
            NextBenchView();
    }

    private readonly Stopwatch _sincePresent = new();
    private readonly Stopwatch _sinceOpenFrame = new();
    private double _updateMs;
    private int _collections;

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

    private const double SlowFrameMs = 33.0;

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
            DrawAdOverlay(renderer, box);
    }

    private readonly object _adTitle = new();
    private readonly object _adCount = new();

    private void DrawAdOverlay(Renderer renderer, Letterbox box)
    {
        renderer.BeginScreen(box);
        renderer.ScreenRect(NVector2.Zero, new NVector2(box.CanvasWidth, box.CanvasHeight), 0f, new Rgba(0, 0, 0, 153));
        renderer.ScreenRect(NVector2.Zero, new NVector2(760, 420), Theme.PanelRadius, Theme.PanelBorder);
        renderer.ScreenRect(NVector2.Zero, new NVector2(760 - 2 * Theme.PanelBorderWidth, 420 - 2 * Theme.PanelBorderWidth),
            Theme.PanelRadius - Theme.PanelBorderWidth, Theme.Panel);
        renderer.ScreenText(_adTitle, "广告播放中…", new NVector2(0, 80), new NVector2(680, 100), Theme.Heading, Theme.TextOnPanel);
        var seconds = (int)MathF.Ceiling(_ads!.Remaining);
        renderer.ScreenText(_adCount, CountdownText(seconds), new NVector2(0, -60), new NVector2(680, 140), Theme.Title, Theme.Primary);
        renderer.End();
    }

    private static readonly string[] Countdown = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private static string CountdownText(int seconds) => seconds is >= 0 and < 10 ? Countdown[seconds] : seconds.ToString();

    private void RecordBench(double drawCpuMs, double drawMs)
    {
        if (_frames - _benchStartFrame < BenchWarmup)
            return;
        _benchLogic.Add(_pendingLogicMs);
        _benchDrawCpu.Add(drawCpuMs);
        _benchDraw.Add(drawMs);
        if (_benchLogic.Count < _options.BenchFrames)
            return;
        var total = _benchLogic.Zip(_benchDraw, (a, b) => a + b).ToList();
        Console.WriteLine($"bench: {_benchDraw.Count} frames at {Box.Width}x{Box.Height}, " +
            $"{_renderer!.QuadsDrawn} quads and {_renderer.StringsDrawn} strings per frame, " +
            $"{_renderer.TextureSwitches} texture changes, {_benchAllocated / _benchDraw.Count} bytes allocated per draw");
        Console.WriteLine(BenchLine("logic", _benchLogic));
        Console.WriteLine(BenchLine("draw", _benchDraw));
        Console.WriteLine(BenchLine("draw (tree walk and submission, before waiting for the GPU)", _benchDrawCpu));
        Console.WriteLine(BenchLine("total", total));
        Exit();
    }

    private static string BenchLine(string label, List<double> samples)
    {
        var sorted = samples.OrderBy(x => x).ToList();
        double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
        return $"bench {label}: median {At(0.5):F3} ms, p95 {At(0.95):F3} ms";
    }

    private void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        Screenshots.Save(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, path, Fit(pp.BackBufferWidth, pp.BackBufferHeight), DrawFrame);
        if (_options.CheckSkipping)
            CheckSkipping(path, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private Color[] BackBufferPixels(int width, int height)
    {
        DrawFrame(Fit(width, height));
        var pixels = new Color[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        return pixels;
    }

    /// <summary>
    /// Draws the frame again with and without leaving out what cannot be seen and fails the run unless the
    /// two pictures agree in every pixel; on a difference both are saved beside the screenshot.
    /// </summary>
    private void CheckSkipping(string path, int width, int height)
    {
        var renderer = _renderer!;
        // Drawn into the window's own back buffer, as a player sees it (an off-screen target is drawn upside down).
        var skipped = BackBufferPixels(width, height);
        var nodesSkipped = renderer.NodesSkipped;
        renderer.Skipping = false;
        Color[] full;
        try
        {
            full = BackBufferPixels(width, height);
        }
        finally
        {
            renderer.Skipping = true;
        }
        var differing = 0;
        var first = -1;
        for (var i = 0; i < full.Length; i++)
        {
            if (full[i] == skipped[i])
                continue;
            if (first < 0)
                first = i;
            differing++;
        }
        if (differing == 0)
        {
            Console.WriteLine($"check-skipping {path}: identical ({nodesSkipped} nodes left out)");
            return;
        }
        var stem = Path.ChangeExtension(path, null);
        Screenshots.Save(GraphicsDevice, width, height, stem + "-skipped.png", Fit(width, height), DrawFrame);
        renderer.Skipping = false;
        try
        {
            Screenshots.Save(GraphicsDevice, width, height, stem + "-full.png", Fit(width, height), DrawFrame);
        }
        finally
        {
            renderer.Skipping = true;
        }
        Console.Error.WriteLine($"check-skipping {path}: {differing} pixels differ, the first at ({first % width}, {first / width}): " +
            $"{skipped[first]} drawn, {full[first]} expected");
        ExitCode = 1;
    }

    private void Fault(string where, Exception e)
    {
        _log?.Write(LogKind.Exception, $"{where}: {e.GetType().Name}: {e.Message}", e.ToString());
        if (_log == null)
            Console.Error.WriteLine(e);
        ShowError(new ErrorScreen("游戏出错了", $"{e.GetType().Name}: {e.Message}\n\n{_log?.FilePath ?? LogPath}"));
    }

    /// <summary>
    /// Switches to the error screen. An automated run fails; a script or benchmark stops at once, a run of
    /// a fixed number of frames goes on so that its screenshot shows the error.
    /// </summary>
    private void ShowError(ErrorScreen screen)
    {
        _error ??= screen;
        if (!Automated)
            return;
        ExitCode = 1;
        if (_options.Script != null || _options.Benchmark)
        {
            Console.Error.WriteLine($"error: {screen.PlayerMessage}: {screen.Detail}");
            Exit();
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
