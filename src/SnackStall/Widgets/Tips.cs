using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Widgets;

/// <summary>
/// Toasts: each call sends its own copy toward <see cref="TargetPos"/> on real time (so it travels while paused),
/// holds it there for 1 s of game time, then destroys it. Toasts on screen together never overlap: each new one
/// takes the lane above the highest one showing, and once every lane is taken the next waits for one to clear.
/// A toast whose stack would cover the button just tapped goes to the second stack at <see cref="AltTargetPos"/>.
/// A panel that covers the stacks (the achievement list) keeps a strip of its own clear for them: while it is open,
/// new toasts take that strip's lanes and wait for one of them instead. A text already on screen is not shown a
/// second time.
/// </summary>
public sealed class Tips : Component
{
    public const string Tag = "Tips";
    public const float LaneStep = 80f;
    public const int Lanes = 3;
    public const float BandHeight = 60f;

    // Stacks from this number on are the panels' own lanes, in the order they were kept.
    private const int PanelStack = 2;

    // A button tapped this long ago (real seconds) still counts as just tapped.
    private const double JustTapped = 0.5;

    /// <summary>
    /// The rise from one lane of the two stacks to the next in the tall shape, where the lanes fill the top bar's
    /// height exactly; the wide shape and the panels' own lanes rise by <see cref="LaneStep"/>.
    /// </summary>
    public float TallLaneStep = LaneStep;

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
    private readonly Queue<string> _waiting = new();

    private sealed record Shown(Node Copy, string Text, int Stack, int Lane);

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
        if (!Place(tips))
            _waiting.Enqueue(tips);
    }

    private bool Place(string tips)
    {
        var width = 60f * tips.Length;
        var panel = _panels.FindIndex(p => !p.Anchor.IsDestroyed && p.IsOpen());
        if (panel >= 0)
        {
            var stack = PanelStack + panel;
            var next = NextLane(stack);
            if (next >= _panels[panel].Lanes)
                return false;
            Launch(tips, width, stack, next);
            return true;
        }
        var lane = NextLane(0);
        if (lane < Lanes && AltTargetPos != null && CoversJustTapped(0, lane, width))
        {
            var alt = NextLane(1);
            if (alt < Lanes && !CoversJustTapped(1, alt, width))
            {
                Launch(tips, width, 1, alt);
                return true;
            }
        }
        if (lane >= Lanes)
            return false;
        Launch(tips, width, 0, lane);
        return true;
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
        var anchor = (stack == 0 ? TargetPos : AltTargetPos)!.Position;
        var step = IsAttached && Game.Shape == Shape.Portrait ? TallLaneStep : LaneStep;
        var target = anchor + new Vector3(0, lane * step, 0);
        return (target + (StartPos!.Position - TargetPos!.Position), target);
    }

    private bool CoversJustTapped(int stack, int lane, float width)
    {
        var button = Game.LastClicked;
        if (button == null || button.IsDestroyed || !button.ActiveInHierarchy || !button.IsVisibleScale
            || Game.Time.UnscaledTime - Game.LastClickedAt > JustTapped)
            return false;
        var (start, target) = Path(stack, lane);
        var half = BandHeight / 2f + 5f;
        var (lo, hi) = Bounds(button);
        var left = target.X - width / 2f;
        var right = target.X + width / 2f;
        var bottom = MathF.Min(start.Y, target.Y) - half;
        var top = MathF.Max(start.Y, target.Y) + half;
        return left < hi.X && right > lo.X && bottom < hi.Y && top > lo.Y;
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

    private void Launch(string tips, float width, int stack, int lane)
    {
        var copy = Game.Scene.Instantiate(TipsPrefab!, StartPos!);
        var (start, target) = Path(stack, lane);
        copy.Position = start;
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
        _shown.Add(new Shown(copy, tips, stack, lane));
        copy.MoveToWorld(target, 1f).Unscaled()
            .Then().ScaleTo(Vector3.One, 1f)
            .OnComplete(() => Cleared(copy));
    }

    private void Cleared(Node copy)
    {
        copy.Destroy();
        _shown.RemoveAll(s => s.Copy == copy || s.Copy.IsDestroyed);
        while (_waiting.Count > 0 && Place(_waiting.Peek()))
            _waiting.Dequeue();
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
