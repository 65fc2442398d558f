using System.Numerics;

namespace SnackStall.Platform;

/// <summary>
/// Owns the running scene, the clock, tweens and delayed calls. Hosts (window, simulator, tests) drive it
/// with <see cref="Advance"/>; each call is split into ticks of at most <see cref="MaxStep"/> scaled seconds.
/// </summary>
public sealed class Game
{
    /// <summary>Longest logic tick in scaled game seconds, so a long frame at a high speed loses no sale.</summary>
    public const float MaxStep = 0.05f;

    /// <summary>The portrait reference canvas; the layouts build every node for it first.</summary>
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>The wide reference canvas (<see cref="Shape.Wide"/>).</summary>
    public const float WideWidth = 1920f;
    public const float WideHeight = 1080f;

    public static Vector2 CanvasSizeOf(Shape shape) =>
        shape == Shape.Wide ? new Vector2(WideWidth, WideHeight) : new Vector2(CanvasWidth, CanvasHeight);

    /// <summary>The shape the scene is placed for; the host picks it from the window (wider than tall is wide).</summary>
    public Shape Shape { get; private set; }

    /// <summary>The reference canvas of the current shape.</summary>
    public Vector2 CanvasSize => CanvasSizeOf(Shape);

    /// <summary>
    /// Places the scene for another shape, live: nodes move and resize (<see cref="Placement"/>), nothing is
    /// rebuilt, every open panel and running timer stays as it was.
    /// </summary>
    public void SetShape(Shape shape)
    {
        if (shape == Shape)
            return;
        Shape = shape;
        Placement.ApplyAll(Scene.Root, shape, Tweens);
    }

    private readonly Dictionary<string, Func<Game, Scene>> _sceneBuilders = new();
    private string? _pendingScene;
    private Button? _pressed;

    public Game(GameServices services)
    {
        Services = services;
        Scene = new Scene("Empty", this);
    }

    public GameServices Services { get; }
    public GameTime Time { get; } = new();
    public TweenManager Tweens { get; private set; } = new();
    public DelayedCalls Delays { get; private set; } = new();
    public Scene Scene { get; private set; }

    /// <summary>Volume for tap sounds (the sound-effect setting).</summary>
    public float SoundVolume { get; set; } = 1f;

    /// <summary>The button clicked last and when (unscaled seconds): toasts keep clear of it.</summary>
    public Node? LastClicked { get; internal set; }

    public double LastClickedAt { get; internal set; } = double.NegativeInfinity;

    /// <summary>Every toast text shown, in order, for scripts and tests.</summary>
    public List<string> ToastLog { get; } = new();

    /// <summary>Raised by the host for Esc (pause in a run, close the topmost panel).</summary>
    public event Action? BackPressed;

    public void Back() => BackPressed?.Invoke();

    /// <summary>Raised by the host's debug key (F3): the frame-rate and error overlays.</summary>
    public event Action? DebugOverlayToggled;

    public void ToggleDebugOverlay() => DebugOverlayToggled?.Invoke();

    /// <summary>Raised after a scene has been built and made current.</summary>
    public event Action<Scene>? SceneLoaded;

    public void RegisterScene(string name, Func<Game, Scene> build) => _sceneBuilders[name] = build;

    /// <summary>
    /// Registers a scene built in stages: the builder yields null after each stage and the scene last. Loaded
    /// as it is, the scene is built in one go; after <see cref="PrepareScene"/> it is built a stage per frame
    /// and loading it only swaps it in.
    /// </summary>
    public void RegisterStagedScene(string name, Func<Game, IEnumerable<Scene?>> stages)
    {
        _stagedBuilders[name] = stages;
        _sceneBuilders[name] = game => BuildAll(stages(game), name);
    }

    private readonly Dictionary<string, Func<Game, IEnumerable<Scene?>>> _stagedBuilders = new();
    private string? _preparingName;
    private IEnumerator<Scene?>? _stages;
    private Scene? _prepared;

    /// <summary>
    /// Starts building a staged scene ahead of its load, one stage at the end of each <see cref="Advance"/>, so
    /// a scene too big to build within a frame is ready when the current one ends (the logo intro builds the
    /// game scene). Nothing of it runs before it is loaded: its components start on their first tick as usual.
    /// A scene registered in one piece is built at its load as before.
    /// </summary>
    public void PrepareScene(string name)
    {
        if (_preparingName == name || !_stagedBuilders.TryGetValue(name, out var stages))
            return;
        DropPrepared();
        _preparingName = name;
        _stages = stages(this).GetEnumerator();
    }

    /// <summary>True once a prepared scene has been built through its last stage (and not yet loaded).</summary>
    public bool IsPrepared(string name) => _preparingName == name && _prepared != null;

    private void DropPrepared()
    {
        _stages?.Dispose();
        _stages = null;
        _prepared = null;
        _preparingName = null;
    }

    /// <summary>Runs the next stage of the scene being prepared; false once it is built.</summary>
    private bool StepPreparation()
    {
        if (_stages == null)
            return false;
        if (!_stages.MoveNext())
            throw new InvalidOperationException($"the scene {_preparingName} ended its stages without a scene");
        if (_stages.Current is not { } scene)
            return true;
        _prepared = scene;
        _stages.Dispose();
        _stages = null;
        return false;
    }

    private static Scene BuildAll(IEnumerable<Scene?> stages, string name)
    {
        foreach (var stage in stages)
        {
            if (stage != null)
                return stage;
        }
        throw new InvalidOperationException($"the scene {name} ended its stages without a scene");
    }

    /// <summary>Replaces the current scene now. Tweens and delayed calls of the old scene die with it.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"no scene named {name}");
        _pendingScene = null;
        _pressed = null;
        var old = Scene;
        Tweens = new TweenManager();
        Delays = new DelayedCalls();
        // A fresh scene starts at normal speed: its speed control reads ×1, and whatever set another scale
        // (a run at ×8, a catch-up at ×100, a pause) died with the old scene.
        Time.TimeScale = 1f;
        if (_preparingName == name)
        {
            // Built ahead, or still on the way: the stages left run now.
            while (StepPreparation())
            {
            }
            var prepared = _prepared!;
            DropPrepared();
            foreach (var child in old.Root.Children.ToArray())
                child.DestroyImmediate();
            Scene = prepared;
        }
        else
        {
            DropPrepared();
            foreach (var child in old.Root.Children.ToArray())
                child.DestroyImmediate();
            Scene = build(this);
        }
        // Every scene is built for the portrait shape.
        if (Shape != Shape.Portrait)
            Placement.ApplyAll(Scene.Root, Shape, null);
        SceneLoaded?.Invoke(Scene);
    }

    /// <summary>Loads a scene at the end of the current tick (what game code calls).</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
            throw new InvalidOperationException($"no scene named {name}");
        _pendingScene = name;
    }

    /// <summary>Runs the game for <paramref name="realSeconds"/> of real time, sub-ticked.</summary>
    public void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
            realSeconds = 0f;
        Time.FrameDeltaTime = realSeconds;
        Time.FrameCount++;
        var scale = Math.Max(0f, Time.TimeScale);
        var scaled = realSeconds * scale;
        // A small tolerance keeps float noise (0.05 × 100 = 5.0000001) from adding a sliver tick, so one long
        // advance splits into exactly the ticks that many short ones would give.
        var steps = Math.Max(1, (int)MathF.Ceiling(scaled / MaxStep - 1e-3f));
        var real = realSeconds / steps;
        for (var i = 0; i < steps; i++)
        {
            // The scale may change inside an advance (a pause button); later ticks use the new scale.
            var current = Math.Max(0f, Time.TimeScale);
            Tick(current == scale ? scaled / steps : real * current, real);
            if (_pendingScene != null)
            {
                LoadSceneNow(_pendingScene);
                break;
            }
        }
        // What only shows the state is brought up to date once, after the frame's ticks.
        Scene.FrameUpdate(scaled);
        Scene.FlushDestroyed();
        StepPreparation();
        Services.Ads.Tick(realSeconds);
    }

    private void Tick(float scaled, float unscaled)
    {
        Time.DeltaTime = scaled;
        Time.UnscaledDeltaTime = unscaled;
        Time.Time += scaled;
        Time.UnscaledTime += unscaled;
        if (Scene.Profiler is { } profiler)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Scene.Tick(scaled);
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Tweens.Tick(scaled, unscaled);
            Delays.Tick(scaled);
            Scene.FlushDestroyed();
            var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            profiler.SceneTicks += t1 - t0;
            profiler.TweenAndDelayTicks += t2 - t1;
            return;
        }
        Scene.Tick(scaled);
        Tweens.Tick(scaled, unscaled);
        Delays.Tick(scaled);
        Scene.FlushDestroyed();
    }

    // ---- input ----

    /// <summary>The top-most node under a canvas point that takes taps (a button or a blocking image), or null.</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        Node? hit = null;
        HitTestNode(Scene.Root, canvasPoint, Matrix3x2.Identity, ref hit);
        return hit;
    }

    private static void HitTestNode(Node node, Vector2 point, Matrix3x2 parentWorld, ref Node? hit)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.LocalScale.X == 0f || node.LocalScale.Y == 0f)
            return;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && (!group.BlocksRaycasts || !group.Interactable))
            return;
        var world = node.LocalMatrix * parentWorld;
        var inside = Contains(node, world, point);
        // A scroll view clips its content: nothing of it outside the view takes a tap.
        if (!inside && node.GetComponent<ScrollView>() != null)
            return;
        if (inside && TakesTaps(node))
            hit = node;
        foreach (var child in node.Children)
            HitTestNode(child, point, world, ref hit);
    }

    private static bool TakesTaps(Node node)
    {
        var button = node.GetComponent<Button>();
        if (button is { Enabled: true })
            return true;
        var image = node.GetComponent<Image>();
        return image is { RaycastTarget: true };
    }

    private static bool Contains(Node node, Matrix3x2 world, Vector2 point)
    {
        if (node.Size.X <= 0f || node.Size.Y <= 0f)
            return false;
        if (!Matrix3x2.Invert(world, out var inv))
            return false;
        var local = Vector2.Transform(point, inv);
        return MathF.Abs(local.X) <= node.Size.X / 2f && MathF.Abs(local.Y) <= node.Size.Y / 2f;
    }

    public void Press(Vector2 canvasPoint)
    {
        var hit = HitTest(canvasPoint);
        _pressed = hit?.GetComponent<Button>();
        if (_pressed != null)
            _pressed.Pressed = true;
    }

    /// <summary>Ends a press; a release over the pressed button clicks it.</summary>
    public void Release(Vector2 canvasPoint)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null)
            return;
        pressed.Pressed = false;
        var hit = HitTest(canvasPoint);
        if (hit != null && hit.GetComponent<Button>() == pressed && !pressed.IsDestroyed)
            pressed.Click();
    }

    /// <summary>A tap at a canvas point: what a mouse click does.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        Press(canvasPoint);
        Release(canvasPoint);
    }

    /// <summary>
    /// Taps a node the way a player would: at its centre, which must reach it (not hidden, not at scale 0,
    /// not covered by another control or a veil). Returns null on success, or why the tap failed.
    /// </summary>
    public string? Tap(Node node)
    {
        if (node.IsDestroyed)
            return $"{node.Path} is destroyed";
        if (!node.ActiveInHierarchy)
            return $"{node.Path} is hidden (inactive)";
        if (!node.IsVisibleScale)
            return $"{node.Path} is hidden (scale 0)";
        var button = node.GetComponent<Button>();
        if (button == null)
            return $"{node.Path} has no button";
        if (!button.Interactable)
            return $"{node.Path} is not interactable";
        var centre = node.Position;
        var hit = HitTest(new Vector2(centre.X, centre.Y));
        if (hit != node)
            return hit == null ? $"{node.Path} is not under its own centre (off-screen or blocked)" : $"{node.Path} is covered by {hit.Path}";
        button.Click();
        return null;
    }

    /// <summary>Scrolls the scroll view under a canvas point by a wheel step.</summary>
    public void Scroll(Vector2 canvasPoint, float delta)
    {
        ScrollView? best = null;
        foreach (var view in Scene.ComponentsOf<ScrollView>())
        {
            var n = view.Node;
            if (!n.ActiveInHierarchy || !n.IsVisibleScale)
                continue;
            if (Contains(n, n.WorldMatrix, canvasPoint))
                best = view;
        }
        best?.ScrollBy(delta);
    }
}
