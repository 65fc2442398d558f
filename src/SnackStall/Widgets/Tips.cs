using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Widgets;

/// <summary>
/// Toasts: each call sends its own copy toward its lane on real time (so it travels while paused), holds it there
/// for 1 s of game time, then destroys it. Toasts on screen together never overlap: each new one takes the lane
/// above the highest one showing, and once every lane is taken the next waits for one to clear. A toast whose stack
/// would cover the button just tapped goes to the second stack at <see cref="AltTargetPos"/>. How many lanes a stack
/// has, how far apart they lie and where a toast starts its travel depend on the shape (<see cref="TallLanes"/>,
/// <see cref="WideLanes"/>). A panel that covers the stacks keeps lanes of its own clear for them: while it is open,
/// new toasts take those lanes and wait for one of them instead. A toast already showing when such a panel opens,
/// when it closes or when the shape changes moves to a lane of the stacks in use then (or waits again, first in
/// line, when they are full). A text already on screen is not shown a second time.
/// </summary>
public sealed class Tips : Component, IShapeAware
{
    public const string Tag = "Tips";
    public const float LaneStep = 80f;
    public const int Lanes = 3;
    public const float BandHeight = 60f;

    /// <summary>Half the height a toast takes, its gold lines included, before the zoom of its stacks.</summary>
    public const float HalfHeight = BandHeight / 2f + 5f;

    /// <summary>The width of a toast's band for each character it shows.</summary>
    public const float CharacterWidth = 60f;

    // Stacks from this number on are the panels' own lanes, in the order they were kept.
    private const int PanelStack = 2;

    // A button tapped this long ago (real seconds) still counts as just tapped.
    private const double JustTapped = 0.5;

    // A toast moved to other lanes slides in from its new lane's start this fast (real seconds), then holds there
    // its full second again.
    private const float Resettle = 0.4f;

    /// <summary>
    /// The lanes of one stack in one shape: how many, the rise from one to the next, and where a toast starts its
    /// travel, from its lane.
    /// </summary>
    public readonly record struct LaneSet(int Count, float Step, Vector3 Travel);

    private static readonly LaneSet Default = new(Lanes, LaneStep, new Vector3(0, -100, 0));

    /// <summary>The two stacks' lanes in the tall shape: the main stack's, then the second one's.</summary>
    public (LaneSet Main, LaneSet Alt) TallLanes = (Default, Default);

    /// <summary>The two stacks' lanes in the wide shape.</summary>
    public (LaneSet Main, LaneSet Alt) WideLanes = (Default, Default);

    public Node? StartPos;
    public Node? TargetPos;
    public Node? AltTargetPos;
    public Template? TipsPrefab;

    /// <summary>
    /// A panel's own lanes for the toasts while <paramref name="IsOpen"/> holds: the lowest lane's centre is
    /// <paramref name="Anchor"/>, the lanes rise by <see cref="LaneStep"/>, and a toast slides in from
    /// <paramref name="Travel"/> away from its lane, along it.
    /// </summary>
    public sealed record PanelLanes(Func<bool> IsOpen, Node Anchor, int Lanes, Vector3 Travel);

    private readonly List<PanelLanes> _panels = new();

    public IReadOnlyList<PanelLanes> Panels => _panels;

    public void KeepLanes(PanelLanes lanes) => _panels.Add(lanes);

    private readonly List<Shown> _shown = new();
    private readonly LinkedList<string> _waiting = new();

    private sealed record Shown(Node Copy, string Text, int Stack, int Lane);

    // The panel whose lanes were in use at the last look (-1: the usual stacks).
    private int _home = -1;

    /// <summary>Toasts waiting for a free lane.</summary>
    public int Waiting => _waiting.Count;

    public void ShowTips(string tips)
    {
        if (IsAttached && Node.Scene != null)
            Game.ToastLog.Add(tips);
        if (StartPos == null || TargetPos == null || TipsPrefab == null)
            return;
        _shown.RemoveAll(s => s.Copy.IsDestroyed);
        if (_shown.Exists(s => s.Text == tips) || _waiting.Contains(tips))
            return;
        Rehome();
        if (!Place(tips, null))
            _waiting.AddLast(tips);
    }

    /// <summary>The width of a toast's band: <see cref="CharacterWidth"/> for each character it shows (a colour tag shows none).</summary>
    public static float WidthOf(string tips) => CharacterWidth * RichText.VisibleLength(tips);

    /// <summary>A panel opened or closed since the last look: what shows moves to the lanes in use now.</summary>
    public override void FrameUpdate(float dt) => Rehome();

    /// <summary>The stacks lie elsewhere in the other shape: every toast showing moves to a lane of the new one.</summary>
    public void ShapeChanged(Shape shape) => MoveShowing(force: true);

    private void Rehome()
    {
        if (StartPos != null && OpenPanel() != _home)
            MoveShowing(force: false);
    }

    /// <summary>
    /// Moves every toast showing outside the lanes in use (or, with <paramref name="force"/>, every one) to a free lane
    /// of them, lowest first; those that find none wait again, ahead of the rest.
    /// </summary>
    private void MoveShowing(bool force)
    {
        _home = OpenPanel();
        _shown.RemoveAll(s => s.Copy.IsDestroyed);
        var inUse = _home >= 0 ? PanelStack + _home : -1;
        var moving = _shown.Where(s => force || (inUse >= 0 ? s.Stack != inUse : s.Stack >= PanelStack)).ToList();
        if (moving.Count == 0)
            return;
        _shown.RemoveAll(moving.Contains);
        var unplaced = new List<string>();
        foreach (var s in moving.OrderBy(s => s.Stack).ThenBy(s => s.Lane))
        {
            if (!Place(s.Text, s.Copy))
            {
                s.Copy.Destroy();
                unplaced.Add(s.Text);
            }
        }
        for (var i = unplaced.Count - 1; i >= 0; i--)
            _waiting.AddFirst(unplaced[i]);
    }

    /// <summary>The panel whose lanes new toasts take now, or -1 for the usual stacks.</summary>
    private int OpenPanel() => _panels.FindIndex(p => !p.Anchor.IsDestroyed && p.IsOpen());

    /// <summary>Places a new toast, or <paramref name="copy"/> already showing, in a free lane; false when none is free.</summary>
    private bool Place(string tips, Node? copy)
    {
        var width = WidthOf(tips);
        var panel = OpenPanel();
        if (panel >= 0)
        {
            var stack = PanelStack + panel;
            var next = NextLane(stack);
            if (next >= _panels[panel].Lanes)
                return false;
            Launch(tips, width, stack, next, copy);
            return true;
        }
        var lane = NextLane(0);
        if (lane < LanesOf(0).Count && AltTargetPos != null && CoversJustTapped(0, lane, width))
        {
            var alt = NextLane(1);
            if (alt < LanesOf(1).Count && !CoversJustTapped(1, alt, width))
            {
                Launch(tips, width, 1, alt, copy);
                return true;
            }
        }
        if (lane >= LanesOf(0).Count)
            return false;
        Launch(tips, width, 0, lane, copy);
        return true;
    }

    private LaneSet LanesOf(int stack)
    {
        var (main, alt) = IsAttached && Node.Scene?.Game.Shape == Shape.Wide ? WideLanes : TallLanes;
        return stack == 0 ? main : alt;
    }

    private int NextLane(int stack)
    {
        var next = 0;
        foreach (var s in _shown)
        {
            if (s.Stack == stack)
                next = Math.Max(next, s.Lane + 1);
        }
        return next;
    }

    /// <summary>Where a toast of a stack's lane comes to rest, and where it starts its travel.</summary>
    private (Vector3 Start, Vector3 Target) Path(int stack, int lane)
    {
        if (stack >= PanelStack)
        {
            var lanes = _panels[stack - PanelStack];
            var at = lanes.Anchor.Position + new Vector3(0, lane * LaneStep, 0);
            return (at + lanes.Travel, at);
        }
        var set = LanesOf(stack);
        var target = (stack == 0 ? TargetPos : AltTargetPos)!.Position + new Vector3(0, lane * set.Step, 0);
        return (target + set.Travel, target);
    }

    /// <summary>The zoom a toast is drawn at on the canvas (its stacks' zoom in this shape).</summary>
    public float Zoom => StartPos == null ? 1f : new Vector2(StartPos.WorldMatrix.M11, StartPos.WorldMatrix.M12).Length();

    /// <summary>What a toast of <paramref name="width"/> covers on the canvas on its way into a lane and resting there.</summary>
    private (Vector2 Lo, Vector2 Hi) Sweep(int stack, int lane, float width)
    {
        var (start, target) = Path(stack, lane);
        var half = new Vector2(width / 2f, HalfHeight) * Zoom;
        var a = new Vector2(start.X, start.Y);
        var b = new Vector2(target.X, target.Y);
        return (Vector2.Min(a, b) - half, Vector2.Max(a, b) + half);
    }

    /// <summary>
    /// What a toast of <paramref name="width"/> would cover on the canvas on its way into any lane the toasts take
    /// now and resting there: the open panel's own lanes, or the main stack's (with <paramref name="second"/>, the
    /// second stack's, taken when the main one would cover the button just tapped).
    /// </summary>
    public IEnumerable<(Vector2 Lo, Vector2 Hi)> Sweeps(float width, bool second = false)
    {
        var panel = OpenPanel();
        var stack = panel >= 0 ? PanelStack + panel : second ? 1 : 0;
        if (stack == 1 && AltTargetPos == null)
            yield break;
        var count = stack >= PanelStack ? _panels[stack - PanelStack].Lanes : LanesOf(stack).Count;
        for (var lane = 0; lane < count; lane++)
            yield return Sweep(stack, lane, width);
    }

    private bool CoversJustTapped(int stack, int lane, float width)
    {
        var button = Game.LastClicked;
        if (button == null || button.IsDestroyed || !button.ActiveInHierarchy || !button.IsVisibleScale
            || Game.Time.UnscaledTime - Game.LastClickedAt > JustTapped)
            return false;
        var (lo, hi) = Sweep(stack, lane, width);
        var (bLo, bHi) = Bounds(button);
        return lo.X < bHi.X && hi.X > bLo.X && lo.Y < bHi.Y && hi.Y > bLo.Y;
    }

    private static (Vector2 Lo, Vector2 Hi) Bounds(Node node)
    {
        var world = node.WorldMatrix;
        var h = node.Size / 2f;
        Vector2[] corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(-h.X, h.Y), new(h.X, h.Y)];
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, world);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>Sends a new toast, or <paramref name="copy"/> moved from another lane, into a lane.</summary>
    private void Launch(string tips, float width, int stack, int lane, Node? copy)
    {
        var (start, target) = Path(stack, lane);
        var travel = copy == null ? 1f : Resettle;
        if (copy == null)
        {
            copy = Game.Scene.Instantiate(TipsPrefab!, StartPos!);
            Dress(copy, tips, width);
        }
        else
        {
            copy.KillTweens();
            copy.LocalScale = Vector3.One;
        }
        copy.Position = start;
        _shown.Add(new Shown(copy, tips, stack, lane));
        var moved = copy;
        copy.MoveToWorld(target, travel).Unscaled()
            .Then().ScaleTo(Vector3.One, 1f)
            .OnComplete(() => Cleared(moved));
    }

    /// <summary>Sizes a new toast's band, lines and message to its text.</summary>
    private static void Dress(Node copy, string tips, float width)
    {
        var band = copy.Child(0);
        var upper = copy.Child(1);
        var lower = copy.Child(2);
        var message = copy.Child(3);
        if (message?.GetComponent<Text>() is { } text)
        {
            text.Value = tips;
            // A colour tag too dark for the band (the level-up's dark yellow-green) is drawn lifted until it reads;
            // the band is a little translucent, so it is judged over a cream panel, the lightest thing it crosses.
            text.Backdrop ??= band?.GetComponent<Image>() is { } fill ? Contrast.Over(fill.Color, Theme.Panel) : null;
        }
        if (band != null)
            band.Size = new Vector2(width, BandHeight);
        if (upper != null)
            upper.Size = new Vector2(width, 5f);
        if (lower != null)
            lower.Size = new Vector2(width, 5f);
        if (message != null)
            message.Size = new Vector2(Math.Max(width, 60f), BandHeight);
    }

    private void Cleared(Node copy)
    {
        copy.Destroy();
        _shown.RemoveAll(s => s.Copy == copy || s.Copy.IsDestroyed);
        Rehome();
        while (_waiting.Count > 0 && Place(_waiting.First!.Value, null))
            _waiting.RemoveFirst();
    }

    /// <summary>The toast object of the running scene, found by its tag.</summary>
    public static Tips? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Tips>();
}

/// <summary>A bar that fills over <see cref="createTime"/> seconds of game time.</summary>
public sealed class Progress : Component
{
    public Image? full;
    public float time;
    public float createTime = 1f;
    public bool stop;

    public override void Update(float dt)
    {
        stop = time >= createTime;
        if (time < createTime)
        {
            time += dt;
            Refresh();
        }
    }

    public void Refresh()
    {
        if (full != null)
            full.FillAmount = createTime > 0f ? Math.Clamp(time / createTime, 0f, 1f) : 1f;
    }
}

/// <summary>A gentle scale pulse between 1.05 and 0.95 while <see cref="isBreath"/> holds.</summary>
public sealed class BreathEffect : Component
{
    public bool isBreath;

    public void BreathOn()
    {
        if (isBreath)
            Node.ScaleTo(new Vector3(1.05f, 1.05f, 1.05f), 0.6f).OnComplete(BreathOff);
    }

    public void BreathOff()
    {
        if (isBreath)
            Node.ScaleTo(new Vector3(0.95f, 0.95f, 0.95f), 0.6f).OnComplete(BreathOn);
    }

    public void Reset() => Node.LocalScale = Vector3.One;
}
