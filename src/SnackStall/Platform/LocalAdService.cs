using System.Globalization;
using System.Numerics;

namespace SnackStall.Platform;

/// <summary>
/// The desktop's stand-in for rewarded videos. A load is ready on the next frame; showing puts a full-screen
/// dark panel "广告" with a countdown over the current scene, which takes every tap, and when the countdown has
/// run out on real time (a paused game still counts down) the panel goes and a verified reward is reported on
/// the frame loop. Call <see cref="Attach"/> with the game once it exists.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const float DefaultSeconds = 5f;
    public const string OverlayName = "AdOverlay";

    private readonly List<Action> _loading = new();
    private Game? _game;
    private Action<AdReward>? _reward;
    private Node? _overlay;
    private Text? _countdown;

    public LocalAdService(float seconds = DefaultSeconds)
    {
        if (!(seconds > 0f))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "an ad lasts a positive number of seconds");
        Seconds = seconds;
    }

    /// <summary>How long one ad shows, in real seconds.</summary>
    public float Seconds { get; }

    public bool IsInitialised { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsShowing => _reward != null;

    /// <summary>Real seconds left of the showing ad, 0 when none shows.</summary>
    public float Remaining { get; private set; }

    /// <summary>The game whose current scene the ad panel is shown over.</summary>
    public void Attach(Game game) => _game = game;

    public void Load(Action onLoaded)
    {
        IsInitialised = true;
        _loading.Add(onLoaded);
    }

    public void Show(Action onReward) => ShowRewarded(report =>
    {
        if (report.Verified)
            onReward();
    });

    public void ShowRewarded(Action<AdReward> onReward)
    {
        if (IsShowing)
            return;
        IsLoaded = false;
        _reward = onReward;
        Remaining = Seconds;
        _overlay = BuildOverlay();
        Redraw();
    }

    public void Tick(float unscaledDt)
    {
        if (_loading.Count > 0)
        {
            var ready = _loading.ToArray();
            _loading.Clear();
            IsLoaded = true;
            foreach (var done in ready)
                done();
        }
        if (_reward == null)
            return;
        Remaining = Math.Max(0f, Remaining - Math.Max(0f, unscaledDt));
        if (Remaining > 0f)
        {
            Redraw();
            return;
        }
        var reward = _reward;
        _reward = null;
        _overlay?.DestroyNow();
        _overlay = null;
        _countdown = null;
        reward(new AdReward(Verified: true));
    }

    private void Redraw()
    {
        if (_countdown != null)
            _countdown.Value = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
    }

    private Node? BuildOverlay()
    {
        var scene = _game?.Scene;
        if (scene == null)
            return null;
        var parent = scene.FindWithTag("Canvas") ?? scene.Root;
        var overlay = new Node(OverlayName) { Size = new Vector2(Game.CanvasWidth, Game.CanvasHeight) };
        overlay.AddComponent(new Image { Color = new Rgba(10, 6, 12, 240), RaycastTarget = true });
        var title = overlay.AddChild(new Node("Title") { LocalPosition = new Vector3(0, 160, 0), Size = new Vector2(800, 160) });
        title.AddComponent(new Text { Value = "广告", FontSize = 120, Color = Rgba.White });
        var countdown = overlay.AddChild(new Node("Countdown") { LocalPosition = new Vector3(0, -60, 0), Size = new Vector2(300, 300) });
        countdown.AddComponent(new Image { Color = new Rgba(255, 255, 255, 40), CornerRadius = 150 });
        _countdown = countdown.AddComponent(new Text { FontSize = 140, Color = new Rgba(242, 177, 52) });
        parent.AddChild(overlay);
        return overlay;
    }
}
