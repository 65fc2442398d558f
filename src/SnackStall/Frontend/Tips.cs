using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// Toasts: each call sends its own copy from <see cref="StartPos"/> to <see cref="TargetPos"/> on real time
/// (so it travels while paused), holds it there for 1 s of game time, then destroys it. Toasts do not queue.
/// </summary>
public sealed class Tips : Component
{
    public const string Tag = "Tips";

    public Node? StartPos;
    public Node? TargetPos;
    public Template? TipsPrefab;

    public void ShowTips(string tips)
    {
        if (IsAttached && Node.Scene != null)
            Game.ToastLog.Add(tips);
        if (StartPos == null || TargetPos == null || TipsPrefab == null)
            return;
        var copy = Game.Scene.Instantiate(TipsPrefab, StartPos);
        copy.LocalPosition = Vector3.Zero;
        var band = copy.Child(0);
        var upper = copy.Child(1);
        var lower = copy.Child(2);
        var message = copy.Child(3);
        if (message?.GetComponent<Text>() is { } text)
        {
            text.Value = tips;
            // A colour tag too dark for the band (the level-up's dark yellow-green) is drawn lifted until it reads;
            // the band is a little translucent, so it is judged over a cream panel, the lightest thing it crosses.
            text.Backdrop ??= band?.GetComponent<Image>() is { } fill ? Contrast.Over(fill.Color, Layout.Theme.Panel) : null;
        }
        var width = 60f * tips.Length;
        if (band != null)
            band.Size = new Vector2(width, 60f);
        if (upper != null)
            upper.Size = new Vector2(width, 5f);
        if (lower != null)
            lower.Size = new Vector2(width, 5f);
        if (message != null)
            message.Size = new Vector2(Math.Max(width, 60f), 60f);
        copy.MoveToWorld(TargetPos.Position, 1f).Unscaled()
            .Then().ScaleTo(Vector3.One, 1f)
            .OnComplete(copy.Destroy);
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
