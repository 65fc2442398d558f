using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Frontend;

/// <summary>
/// Numbers that rise from a read-out and fade ("+6" over a slot, "−800" over the money). They run on real
/// time, so they read at ×8 as well as at ×1, and each is its own copy, so quick sales never cut one short.
/// </summary>
public sealed class FloatingNumber : Component
{
    public const float Seconds = 1.1f;
    public const float Hold = 0.6f;

    public Template? Prefab;
    public Vector3 Offset;

    /// <summary>How far a copy rises.</summary>
    public float Rise = 90f;

    // Copies that have finished rising wait here, hidden, for the next sale: a busy row (or the idle catch-up at
    // ×100) shows many a second, and building and destroying a subtree for each one costs more than the sale.
    private readonly Stack<Node> _idle = new();

    public Node? Show(string text, Rgba? colour = null)
    {
        if (Prefab == null || !IsAttached || Node.Scene == null)
            return null;
        Node copy;
        if (_idle.Count > 0)
        {
            copy = _idle.Pop();
            copy.KillTweens();
        }
        else
        {
            copy = Game.Scene.Instantiate(Prefab, Node);
        }
        var rising = copy.GetComponent<Rising>() ?? copy.AddComponent(new Rising(this, copy));
        copy.LocalPosition = Offset;
        copy.SetActive(true);
        if (rising.Label is { } label)
        {
            label.Value = text;
            if (colour is { } c)
                label.Color = c;
        }
        // One tween rises it and, after the first part of the rise, fades it out.
        rising.Step(0f);
        copy.Tweens().Value(0f, 1f, Seconds, rising.Step).SetEase(Ease.Linear).Unscaled().OnComplete(rising.Done);
        return copy;
    }

    private void Park(Node copy)
    {
        if (copy.IsDestroyed)
            return;
        copy.SetActive(false);
        _idle.Push(copy);
    }

    /// <summary>One copy's rise: what it fades and the steps of its one tween, made once for the copy's whole life.</summary>
    private sealed class Rising : Component
    {
        private readonly IFadable[] _fadables;

        public Rising(FloatingNumber owner, Node copy)
        {
            var fadables = new List<IFadable>();
            Collect(copy, fadables);
            _fadables = fadables.ToArray();
            Label = copy.GetComponentInChildren<Text>();
            Step = t =>
            {
                copy.LocalPosition = owner.Offset + new Vector3(0, owner.Rise * Easing.Apply(Easing.Default, t), 0);
                var alpha = t <= Hold ? 1f : 1f - Easing.Apply(Easing.Default, (t - Hold) / (1f - Hold));
                foreach (var f in _fadables)
                    f.Alpha = alpha;
            };
            Done = () => owner.Park(copy);
        }

        public Text? Label { get; }
        public Action<float> Step { get; }
        public Action Done { get; }

        private static void Collect(Node node, List<IFadable> into)
        {
            foreach (var c in node.Components)
            {
                if (c is IFadable f)
                    into.Add(f);
            }
            foreach (var child in node.Children)
                Collect(child, into);
        }
    }
}

/// <summary>Flashes the day read-out in gold and pulses it when a new day begins.</summary>
public sealed class DayFlash : Component
{
    public const float Seconds = 0.8f;

    public Text? Day;
    public Rgba Flash = Widgets.Theme.Money;

    private int _seen = int.MinValue;
    private Rgba _ink;
    private float _left;

    public bool Flashing => _left > 0f;

    public override void Start() => _ink = Day?.Color ?? Rgba.White;

    public override void FrameUpdate(float dt)
    {
        var day = PlayerAttribute.getInstance().day;
        if (_seen != int.MinValue && day != _seen)
        {
            _left = Seconds;
            Node.KillTweens();
            Node.LocalScale = new Vector3(1.25f, 1.25f, 1f);
            Node.ScaleTo(Vector3.One, Seconds).Unscaled();
        }
        _seen = day;
        if (Day == null)
            return;
        if (_left > 0f)
        {
            // Real time (the frame's): the flash is the same at every speed, and still shows while paused.
            _left = MathF.Max(0f, _left - Game.Time.FrameDeltaTime);
            Day.Color = Mix(_ink, Flash, _left / Seconds);
        }
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);
}

/// <summary>A progress bar's seconds left as a line of text ("摊位装修中，还需58秒"), like the research bar's.</summary>
public sealed class Countdown : Component
{
    public Progress? Progress;
    public Text? Label;
    public string Prefix = "";

    private int _shown = -1;

    public static int SecondsLeft(Progress progress) =>
        (int)MathF.Ceiling(Math.Max(0f, progress.createTime - progress.time));

    public override void FrameUpdate(float dt) => Refresh();

    public void Refresh()
    {
        if (Progress == null || Label == null)
            return;
        var left = SecondsLeft(Progress);
        // Rebuilt once a second at most.
        if (left == _shown)
            return;
        _shown = left;
        Label.Value = Prefix + "，还需" + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + "秒";
    }
}

/// <summary>A red mark on a tab while something there waits for the player (a finished research).</summary>
public sealed class TabBadge : Component
{
    public const float PulsePeriod = 0.8f;

    public Node? Badge;
    public Func<bool>? Waiting;

    /// <summary>While this holds the badge shows and pulses: something there will not wait (an inspector).</summary>
    public Func<bool>? Urgent;

    public bool Pulsing { get; private set; }

    public override void FrameUpdate(float dt)
    {
        var urgent = Urgent?.Invoke() ?? false;
        var show = urgent || (Waiting?.Invoke() ?? false);
        if (Badge == null)
            return;
        if (Badge.ActiveSelf != show)
            Badge.SetActive(show);
        if (urgent)
        {
            // Real time, so it pulses at every speed and while paused.
            var s = 1f + 0.25f * MathF.Abs(MathF.Sin((float)(Game.Time.UnscaledTime * Math.PI / PulsePeriod)));
            Badge.LocalScale = new Vector3(s, s, 1f);
        }
        else if (Pulsing)
        {
            Badge.LocalScale = Vector3.One;
        }
        Pulsing = urgent;
    }
}
