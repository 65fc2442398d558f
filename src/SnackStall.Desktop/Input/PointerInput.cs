using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Desktop.Input;

public enum PointerKind
{
    Down,
    Move,
    Up,
}

/// <summary>A press, move or release of the left button (or a finger), at a point in window pixels.</summary>
public readonly record struct PointerEvent(PointerKind Kind, float X, float Y);

/// <summary>
/// Pointer events in the order the window delivered them, kept until the next frame takes them: a press and
/// release that both fall between two frames (a quick touchpad tap, a slow frame) still make a tap.
/// </summary>
public sealed class PointerQueue() : EventQueue<PointerEvent>(Capacity)
{
    /// <summary>More than this many waiting events means nobody is taking them (a stalled frame loop): the oldest go.</summary>
    public const int Capacity = 1024;
}

/// <summary>
/// Turns pointer events (in canvas pixels) into the game's presses, releases and scroll drags: a release over
/// the pressed button taps it; a press on a scroll view that moves further than <see cref="DragThreshold"/>
/// becomes a drag of that view and taps nothing.
/// </summary>
public sealed class PointerInput
{
    /// <summary>How far the pointer moves (canvas px) before a press becomes a drag of the scroll view under it.</summary>
    public const float DragThreshold = 14f;

    /// <summary>Far outside the canvas: a release there taps nothing.</summary>
    private static readonly Vector2 Nowhere = new(float.MaxValue / 4f, float.MaxValue / 4f);

    private bool _pressing;
    private bool _dragging;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private ScrollView? _dragView;

    public bool IsPressing => _pressing;

    /// <summary>
    /// Plays a frame's events (window pixels) into the game. A press outside the window (a drag that began
    /// elsewhere) starts nothing; a press on a window without focus is a press like any other: the click that
    /// brings the window to the front also taps what it lands on.
    /// </summary>
    public void Deliver(Game game, IReadOnlyList<PointerEvent> events, Rendering.Letterbox box)
    {
        foreach (var e in events)
        {
            if (e.Kind == PointerKind.Down && !(e.X >= 0 && e.Y >= 0 && e.X < box.Width && e.Y < box.Height))
                continue;
            Apply(game, e.Kind, box.ToCanvas(new Vector2(e.X, e.Y)));
        }
    }

    public void Apply(Game game, PointerKind kind, Vector2 point)
    {
        switch (kind)
        {
            case PointerKind.Down:
                Down(game, point);
                break;
            case PointerKind.Move:
                Move(game, point);
                break;
            case PointerKind.Up:
                Up(game, point);
                break;
        }
    }

    public void Down(Game game, Vector2 point)
    {
        if (_pressing)
            Cancel(game);
        _pressing = true;
        _dragging = false;
        _pressPoint = point;
        _lastPoint = point;
        _dragView = ScrollViewAt(game, point);
        game.Press(point);
    }

    public void Move(Game game, Vector2 point)
    {
        if (!_pressing)
            return;
        if (!_dragging && _dragView != null && Vector2.Distance(point, _pressPoint) > DragThreshold)
        {
            // The press turns into a drag: the button under it must not fire on release.
            _dragging = true;
            game.Release(Nowhere);
        }
        if (_dragging && _dragView != null && !_dragView.IsDestroyed)
        {
            var delta = point - _lastPoint;
            _dragView.ScrollBy(_dragView.Horizontal ? -delta.X : delta.Y);
        }
        _lastPoint = point;
    }

    public void Up(Game game, Vector2 point)
    {
        if (!_pressing)
            return;
        Move(game, point);
        var dragging = _dragging;
        Reset();
        if (!dragging)
            game.Release(point);
    }

    /// <summary>Ends a press without a tap (an ad or a script took over the screen).</summary>
    public void Cancel(Game game)
    {
        if (!_pressing)
            return;
        var dragging = _dragging;
        Reset();
        if (!dragging)
            game.Release(Nowhere);
    }

    private void Reset()
    {
        _pressing = false;
        _dragging = false;
        _dragView = null;
    }

    /// <summary>The innermost visible scroll view under a canvas point.</summary>
    public static ScrollView? ScrollViewAt(Game game, Vector2 point)
    {
        ScrollView? best = null;
        foreach (var view in game.Scene.ComponentsOf<ScrollView>())
        {
            var node = view.Node;
            if (!node.ActiveInHierarchy || !node.IsVisibleScale || !Matrix3x2.Invert(node.WorldMatrix, out var inv))
                continue;
            var local = Vector2.Transform(point, inv);
            if (MathF.Abs(local.X) <= node.Size.X / 2f && MathF.Abs(local.Y) <= node.Size.Y / 2f)
                best = view;
        }
        return best;
    }
}
