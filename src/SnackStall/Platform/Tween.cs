/*
 * Animates nodes over time: a `TweenBuilder` creates a tween, `TweenManager.Tick` advances it, and
 * `Easing` bends its linear progress before the subclass writes a value to the node. An unchained
 * tween enters the manager's active list at once; a chained one is held by its predecessor until
 * `Run` sees that one complete. Start values are read in `Begin`, on the first advance or on a
 * completing kill, so a tween picks up the node as it is then, not as it was when built.
 * `Visibility` stops a node's tweens and sets its scale directly.
 */
using System.Numerics;

namespace SnackStall.Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InSine, OutSine, InOutSine }

public static class Easing
{
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Maps linear progress to eased progress. The input is clamped to [0, 1], but the result can
    /// leave that range: `OutBack` at t = 0.5 gives 0.25 * (2.70158 * -0.5 + 1.70158) + 1, about
    /// 1.088, so setters must cope with values past the target.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // Two parabolas that meet at 0.5 when t = 0.5; at t = 0.75 the second gives -1 + 2.5 *
            // 0.75 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                {
                    var u = t - 1f;
                    return u * u * u + 1f;
                }
            // The second half mirrors the first around (0.5, 0.5): t = 0.25 gives 0.0625 and t =
            // 0.75 gives 1 - 0.0625 = 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * MathF.Pow(t - 1f, 3);
            case Ease.OutBack:
                {
                    const float s = 1.70158f;
                    var u = t - 1f;
                    return u * u * ((s + 1f) * u + s) + 1f;
                }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default: return t;
        }
    }
}

/// <summary>
/// One animated change of a node over time. Tweens die with their node; a chained tween waits until its
/// predecessor completes and then starts with the time left over in that tick.
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// Tweens to start when this one completes. Calling `Then` twice on the same tween puts two
    /// here, and they start together; a sequence calls `Then` on the tween added last.
    /// </summary>
    private readonly List<Tween> _next = new();
    private Action? _onComplete;

    protected Tween(Node target, float duration)
    {
        Target = target;
        // A negative duration becomes zero, which `Advance` treats as finished on its first call.
        Duration = Math.Max(0f, duration);
    }

    public Node Target { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>
    /// Chosen per tween and not passed on to followers; where the two differ, `Run` does not hand
    /// over leftover time.
    /// </summary>
    public bool IsUnscaled { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>
    /// Also true after `Kill(complete: true)`, together with `IsComplete`; a tween that ran its
    /// course has `IsComplete` alone.
    /// </summary>
    public bool IsKilled { get; private set; }
    internal bool HasBegun { get; private set; }
    internal TweenManager? Manager { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (a paused game still moves it).</summary>
    public Tween Unscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Adds to the actions already set, which run in the order they were added. They run on
    /// reaching the end or on a completing kill; a plain `Kill` skips them.
    /// </summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Starts building the next tween of the chain on the same node.</summary>
    public TweenBuilder Then() => new(Target, this);

    internal void AddNext(Tween next) => _next.Add(next);

    /// <summary>Stops the tween (and its chain); with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        // A completed tween returns here without touching its followers: those have been started
        // by then and are killed through their own entries in the active list.
        if (IsKilled || IsComplete)
            return;
        if (complete)
        {
            // A tween that has not ticked yet has no start values, and subclasses such as
            // `ShakeTween` and `FadeTween` look up what they need in `Begin`, so it must run
            // before `Apply`.
            if (!HasBegun)
            {
                HasBegun = true;
                Begin();
            }
            Apply(Easing.Apply(Ease, 1f));
            // Set before the callbacks, so that one which kills this tween again returns at the
            // guard above instead of completing it twice.
            IsComplete = true;
            _onComplete?.Invoke();
        }
        IsKilled = true;
        // Followers are killed without completing: a completing kill jumps to the end of this
        // tween, not to the end of the chain.
        foreach (var n in _next)
            n.Kill();
    }

    /// <summary>Advances by <paramref name="dt"/>; returns leftover time once complete, or a negative value while running.</summary>
    internal float Advance(float dt)
    {
        if (IsKilled || IsComplete)
            return 0f;
        // Begins on the first advance, after any predecessor has written its final value, so a
        // chained move starts where the last one ended.
        if (!HasBegun)
        {
            HasBegun = true;
            Begin();
        }
        Elapsed += dt;
        // Ticks of 0.05 s summed in floats fall a hair short of whole durations; that hair counts as done.
        if (Duration > 0f && Elapsed < Duration - CompletionTolerance)
        {
            Apply(Easing.Apply(Ease, Elapsed / Duration));
            return -1f;
        }
        // Time beyond the end goes to the followers: duration 0.3, elapsed 0.28 and a tick of 0.05
        // leave 0.03. A zero duration uses no time and passes on the whole tick. Finishing within
        // the tolerance gives a slightly negative difference, raised to 0 because a negative
        // result means "still running".
        var leftover = Duration > 0f ? Math.Max(0f, Elapsed - Duration) : dt;
        // Applies the end value itself rather than the last fraction, so the node lands on its
        // target however the ticks fall.
        Apply(Easing.Apply(Ease, 1f));
        IsComplete = true;
        _onComplete?.Invoke();
        return Math.Max(0f, leftover);
    }

    internal IReadOnlyList<Tween> Next => _next;

    private const float CompletionTolerance = 1e-4f;

    /// <summary>Captures start values when the tween actually begins (after its predecessor).</summary>
    protected abstract void Begin();

    protected abstract void Apply(float t);
}

public sealed class TweenManager
{
    /// <summary>
    /// Started tweens in order of starting. Followers still waiting are absent, so `IsTweening` and
    /// `ShiftMoves` do not see them, while `KillAll` reaches them through their predecessor.
    /// Entries leave at the end of `Tick`, which keeps indices stable while callbacks add or kill
    /// tweens.
    /// </summary>
    private readonly List<Tween> _active = new();

    public int Count => _active.Count;

    internal void Add(Tween tween)
    {
        tween.Manager = this;
        _active.Add(tween);
    }

    public void KillAll(Node node, bool complete = false)
    {
        // Tweens a completion adds while this runs go to the end of the list and are left alone, as they were
        // not there when the call began; killed ones leave the list at the end of the next tick.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Target == node)
                t.Kill(complete);
        }
    }

    /// <summary>Whether a tween is running on the node now (a transition: what it shows is not its resting look).</summary>
    public bool IsTweening(Node node)
    {
        foreach (var t in _active)
        {
            if (t.Target == node && !t.IsComplete && !t.IsKilled)
                return true;
        }
        return false;
    }

    /// <summary>Moves the start and end of the node's running local moves by <paramref name="delta"/> (a node re-placed mid-flight).</summary>
    internal void ShiftMoves(Node node, Vector3 delta)
    {
        foreach (var t in _active)
        {
            if (t.Target == node && t is MoveTween move)
                move.Shift(delta);
        }
    }

    internal void Tick(float scaledDt, float unscaledDt)
    {
        // Tweens chained in during this tick already got their leftover time in Run.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _active[i];
            Run(tween, tween.IsUnscaled ? unscaledDt : scaledDt);
        }
        _active.RemoveAll(t => t.IsComplete || t.IsKilled || t.Target.IsDestroyed);
    }

    private void Run(Tween tween, float dt)
    {
        if (tween.Target.IsDestroyed)
        {
            tween.Kill();
            return;
        }
        var leftover = tween.Advance(dt);
        // A tween killed earlier returns 0 from `Advance` without being complete; the second test
        // keeps it from starting its followers.
        if (leftover < 0f || !tween.IsComplete)
            return;
        foreach (var next in tween.Next)
        {
            if (next.IsKilled)
                continue;
            _active.Add(next);
            next.Manager = this;
            // Leftover time is in the predecessor's time base, so a follower on the other one
            // starts from zero next tick. On the same base it catches up now, and the recursion
            // lets one tick pass through several short tweens without losing time.
            if (leftover > 0f && next.IsUnscaled == tween.IsUnscaled)
                Run(next, leftover);
        }
    }
}

/// <summary>Creates tweens on a node, either starting now or after another tween.</summary>
public readonly struct TweenBuilder
{
    private readonly Node _node;
    /// <summary>
    /// The predecessor, or null for a tween that starts right away.
    /// </summary>
    private readonly Tween? _after;

    public TweenBuilder(Node node, Tween? after)
    {
        _node = node;
        _after = after;
    }

    public Tween MoveTo(Vector3 localTarget, float duration) => Add(new MoveTween(_node, localTarget, false, duration));
    public Tween MoveToWorld(Vector3 worldTarget, float duration) => Add(new MoveTween(_node, worldTarget, true, duration));
    public Tween ScaleTo(Vector3 target, float duration) => Add(new ScaleTween(_node, target, duration));
    /// <summary>
    /// Scales x and y and brings z to 1.
    /// </summary>
    public Tween ScaleTo(float uniform, float duration) => ScaleTo(new Vector3(uniform, uniform, 1f), duration);
    public Tween RotateTo(float degrees, float duration) => Add(new RotateTween(_node, degrees, duration));
    public Tween FadeTo(float alpha, float duration) => Add(new FadeTween(_node, alpha, duration));

    public Tween Shake(float strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(new ShakeTween(_node, strength, duration, vibrato, fadeOut));

    public Tween TypeText(string text, float duration) => Add(new TypeTextTween(_node, text, duration));

    public Tween CountNumber(int from, int to, float duration, Func<int, string>? format = null) =>
        Add(new CountTween(_node, from, to, duration, format ?? (v => v.ToString())));

    public Tween Value(float from, float to, float duration, Action<float> setter) =>
        Add(new ValueTween(_node, from, to, duration, setter));

    /// <summary>Waits without changing anything (a hold in a chain).</summary>
    public Tween Wait(float duration) => Add(new ValueTween(_node, 0, 1, duration, _ => { }));

    /// <summary>
    /// Chained tweens go to their predecessor, not to the manager, and need no scene check here.
    /// `Run` reads the follower list once, on completion, so a chain must be built before its
    /// predecessor completes.
    /// </summary>
    private Tween Add(Tween tween)
    {
        if (_after != null)
        {
            _after.AddNext(tween);
            // Typing and counting default to an even pace; a caller's later `SetEase` still
            // overrides this.
            if (tween is TypeTextTween or CountTween)
                tween.SetEase(Ease.Linear);
            return tween;
        }
        var game = _node.Scene?.Game ?? throw new InvalidOperationException($"{_node.Name} is not in a running scene; tweens need one");
        if (tween is TypeTextTween or CountTween)
            tween.SetEase(Ease.Linear);
        game.Tweens.Add(tween);
        return tween;
    }
}

public static class TweenExtensions
{
    public static TweenBuilder Tweens(this Node node) => new(node, null);
    public static Tween MoveTo(this Node node, Vector3 target, float duration) => node.Tweens().MoveTo(target, duration);
    public static Tween MoveToWorld(this Node node, Vector3 target, float duration) => node.Tweens().MoveToWorld(target, duration);
    public static Tween ScaleTo(this Node node, Vector3 target, float duration) => node.Tweens().ScaleTo(target, duration);
    public static Tween ScaleTo(this Node node, float uniform, float duration) => node.Tweens().ScaleTo(uniform, duration);
    public static Tween RotateTo(this Node node, float degrees, float duration) => node.Tweens().RotateTo(degrees, duration);
    public static Tween FadeTo(this Node node, float alpha, float duration) => node.Tweens().FadeTo(alpha, duration);

    public static Tween Shake(this Node node, float strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        node.Tweens().Shake(strength, duration, vibrato, randomness, fadeOut);

    public static Tween TypeText(this Text text, string value, float duration) => text.Node.Tweens().TypeText(value, duration);

    public static Tween CountNumber(this Text text, int from, int to, float duration, Func<int, string>? format = null) =>
        text.Node.Tweens().CountNumber(from, to, duration, format);

    /// <summary>
    /// Does nothing for a node outside a scene.
    /// </summary>
    public static void KillTweens(this Node node, bool complete = false) => node.Scene?.Game.Tweens.KillAll(node, complete);
}

internal sealed class MoveTween(Node node, Vector3 target, bool world, float duration) : Tween(node, duration)
{
    private Vector3 _from;
    private Vector3 _to;

    protected override void Begin()
    {
        _from = Target.LocalPosition;
        // A world target is converted once, so the move does not follow a parent that shifts
        // later.
        _to = world ? Target.WorldToParentLocal(target) : target;
    }

    protected override void Apply(float t) => Target.LocalPosition = Vector3.Lerp(_from, _to, t);

    internal void Shift(Vector3 delta)
    {
        if (world)
            return;
        _from += delta;
        _to += delta;
        // A move that has not begun will read `target` in `Begin` and overwrite both fields, so
        // the target must shift too.
        target += delta;
    }
}

internal sealed class ScaleTween(Node node, Vector3 target, float duration) : Tween(node, duration)
{
    private Vector3 _from;

    protected override void Begin() => _from = Target.LocalScale;

    protected override void Apply(float t) => Target.LocalScale = Vector3.Lerp(_from, target, t);
}

/// <summary>Turns from the current raw angle to the target without wrapping, so 3600 degrees spins ten times.</summary>
internal sealed class RotateTween(Node node, float degrees, float duration) : Tween(node, duration)
{
    private float _from;

    protected override void Begin() => _from = Target.Rotation;

    protected override void Apply(float t) => Target.Rotation = _from + (degrees - _from) * t;
}

internal sealed class FadeTween(Node node, float alpha, float duration) : Tween(node, duration)
{
    private IFadable? _fadable;
    private float _from;

    protected override void Begin()
    {
        // Takes the first of these found, a group before an image before a text. With none, the
        // tween changes nothing but still takes its time and completes.
        _fadable = (IFadable?)Target.GetComponent<CanvasGroup>() ?? (IFadable?)Target.GetComponent<Image>() ?? Target.GetComponent<Text>();
        _from = _fadable?.Alpha ?? 1f;
    }

    protected override void Apply(float t)
    {
        if (_fadable != null)
            _fadable.Alpha = _from + (alpha - _from) * t;
    }
}

/// <summary>
/// Moves the node through random offsets around the position it had at the start. It writes
/// absolute positions, so it overrides other changes to the local position while it runs.
/// </summary>
internal sealed class ShakeTween(Node node, float strength, float duration, int vibrato, bool fadeOut) : Tween(node, duration)
{
    private Vector3 _origin;
    private Vector3[] _points = [];

    protected override void Begin()
    {
        _origin = Target.LocalPosition;
        var count = Math.Max(1, vibrato);
        var random = Target.Scene?.Game.Services.Random;
        _points = new Vector3[count + 1];
        for (var i = 0; i < count; i++)
        {
            var angle = (random?.Range(0f, 360f) ?? i * 137f) * MathF.PI / 180f;
            // With fading, ten points shrink from full strength to a tenth of it in equal steps.
            var magnitude = fadeOut ? strength * (1f - (float)i / count) : strength;
            _points[i] = new Vector3(MathF.Cos(angle) * magnitude, MathF.Sin(angle) * magnitude, 0);
        }
        // The extra zero point leads the last segment back to the origin.
        _points[count] = Vector3.Zero;
    }

    protected override void Apply(float t)
    {
        var segments = _points.Length;
        // Ten shakes make 11 segments: t = 0.5 gives 5.5, halfway from point 4 to point 5. At t =
        // 1 the index would be 11, hence the cap at the last point.
        var pos = t * segments;
        var index = Math.Min((int)pos, segments - 1);
        var from = index == 0 ? Vector3.Zero : _points[index - 1];
        var offset = Vector3.Lerp(from, _points[index], pos - index);
        Target.LocalPosition = _origin + (t >= 1f ? Vector3.Zero : offset);
    }
}

/// <summary>Reveals a text letter by letter; colour tags count as no letters and stay balanced.</summary>
internal sealed class TypeTextTween(Node node, string text, float duration) : Tween(node, duration)
{
    private Text? _text;
    private int _length;

    protected override void Begin()
    {
        _text = Target.GetComponent<Text>();
        _length = RichText.VisibleLength(text);
    }

    protected override void Apply(float t)
    {
        if (_text == null)
            return;
        // The finished text is set whole, without truncation, which also covers an ease that
        // overshoots 1.
        _text.Value = t >= 1f ? text : RichText.Truncate(text, (int)MathF.Round(_length * t));
    }
}

internal sealed class CountTween(Node node, int from, int to, float duration, Func<int, string> format) : Tween(node, duration)
{
    private Text? _text;

    protected override void Begin() => _text = Target.GetComponent<Text>();

    protected override void Apply(float t)
    {
        if (_text != null)
            _text.Value = format((int)MathF.Round(from + (to - from) * t));
    }
}

internal sealed class ValueTween(Node node, float from, float to, float duration, Action<float> setter) : Tween(node, duration)
{
    protected override void Begin()
    {
    }

    protected override void Apply(float t) => setter(from + (to - from) * t);
}

/// <summary>Shows or hides a view at once (scale 1 or 0), stopping whatever tween was moving it.</summary>
public static class Visibility
{
    public static void Show(Node? node)
    {
        if (node == null)
            return;
        // A running scale tween would otherwise overwrite the scale on its next tick. The kill
        // does not complete, so completion actions and chained tweens are dropped.
        node.KillTweens();
        node.LocalScale = Vector3.One;
    }

    public static void Hide(Node? node)
    {
        if (node == null)
            return;
        node.KillTweens();
        node.LocalScale = Vector3.Zero;
    }
}
