using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Frontend;

/// <summary>
/// Numbers that rise from a read-out and fade ("+6" over a slot, "−800" over the money). They run on real
/// time, so they read at ×8 as well as at ×1, and each is its own copy, so quick sales never cut one short.
/// </summary>
public sealed class FloatingNumber : Component
{
    public const float Seconds = 1.1f;
    public const float Rise = 90f;
    public const float Hold = 0.6f;

    public Template? Prefab;
    public Vector3 Offset;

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
        copy.LocalPosition = Offset;
        copy.SetActive(true);
        if (copy.GetComponentInChildren<Text>() is { } label)
        {
            label.Value = text;
            if (colour is { } c)
                label.Color = c;
        }
        copy.MoveTo(Offset + new Vector3(0, Rise, 0), Seconds).Unscaled().OnComplete(() => Park(copy));
        // Fully there for the first part of the rise, then fading out.
        Fade(copy);
        return copy;
    }

    private static void Fade(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IFadable fadable)
                fadable.Alpha = 1f;
        }
        node.Tweens().FadeTo(1f, Seconds * Hold).Unscaled().Then().FadeTo(0f, Seconds * (1f - Hold)).Unscaled();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Fade(children[i]);
    }

    private void Park(Node copy)
    {
        if (copy.IsDestroyed)
            return;
        copy.SetActive(false);
        _idle.Push(copy);
    }
}

/// <summary>Flashes the day read-out in gold and pulses it when a new day begins.</summary>
public sealed class DayFlash : Component
{
    public const float Seconds = 0.8f;

    public Text? Day;
    public Rgba Flash = Layout.Theme.Money;

    private int _seen = int.MinValue;
    private Rgba _ink;
    private float _left;

    public bool Flashing => _left > 0f;

    public override void Start() => _ink = Day?.Color ?? Rgba.White;

    public override void Update(float dt)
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
            // Real time: the flash is the same at every speed, and still shows while paused.
            _left = MathF.Max(0f, _left - Game.Time.UnscaledDeltaTime);
            Day.Color = Mix(_ink, Flash, _left / Seconds);
        }
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);
}

/// <summary>A progress bar's seconds left as a line of text ("摊位装修中，还需58秒"), like the research bar's.</summary>
public sealed class Countdown : Component
{
    public override bool UpdatesPerFrame => true;

    public Progress? Progress;
    public Text? Label;
    public string Prefix = "";

    private int _shown = -1;

    public static int SecondsLeft(Progress progress) =>
        (int)MathF.Ceiling(Math.Max(0f, progress.createTime - progress.time));

    public override void Update(float dt) => Refresh();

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
    public override bool UpdatesPerFrame => true;

    public Node? Badge;
    public Func<bool>? Waiting;

    public override void Update(float dt)
    {
        var show = Waiting?.Invoke() ?? false;
        if (Badge != null && Badge.ActiveSelf != show)
            Badge.SetActive(show);
    }
}
