namespace SnackStall.Platform;

/// <summary>
/// Behaviour attached to a node. <see cref="Awake"/> runs when added, <see cref="Start"/> once before the
/// first tick (so the creator has set its fields), <see cref="Update"/> every logic tick with scaled seconds,
/// <see cref="FrameUpdate"/> once per frame after the ticks.
/// </summary>
public abstract class Component
{
    private Node? _node;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public bool IsAttached => _node != null;
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; set; }

    /// <summary>Whether its type updates, starts or shows (bits 2, 4 and 8), once known (bit 1); kept by the tick rules.</summary>
    internal byte TickKind { get; set; }

    /// <summary>The scene tick this component last ran in.</summary>
    internal long LastTick { get; set; } = -1;

    /// <summary>The game running this component's scene.</summary>
    public Game Game => Node.Scene?.Game ?? throw new InvalidOperationException($"{GetType().Name} on {Node.Name} is not in a running scene");

    public GameServices Services => Game.Services;

    internal void Attach(Node node) => _node = node;

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update(float dt)
    {
    }

    /// <summary>
    /// Once per frame, after the frame's logic ticks, with the frame's scaled seconds: for what only shows the
    /// state (a layout, a read-out, a bar's fill). It must change nothing the game's rules read, and it must
    /// not show or hide a node that holds a ticking component (that would stop or start it a tick late).
    /// </summary>
    public virtual void FrameUpdate(float dt)
    {
    }

    public virtual void OnDestroy()
    {
    }

    internal void NotifyDestroyed()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float seconds) => Game.Delays.Schedule(action, seconds, this);

    public void CancelInvoke() => Game.Delays.Cancel(this);
}

/// <summary>Anything whose opacity a fade tween can drive.</summary>
public interface IFadable
{
    float Alpha { get; set; }
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A picture or a solid (optionally rounded) rectangle.</summary>
public sealed class Image : Component, IFadable
{
    /// <summary>Sprite path such as "Sprites/meal/5" or "ui/panel"; null draws a solid rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>A picture the game made itself; drawn instead of <see cref="Sprite"/> when set.</summary>
    public Picture? Picture { get; set; }

    public Rgba Color { get; set; } = Rgba.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal fill grows from the left unless set; vertical from the bottom.</summary>
    public bool FillFromEnd { get; set; }

    public float CornerRadius { get; set; }
    public Rgba? BorderColor { get; set; }
    public float BorderWidth { get; set; }
    public bool Shadow { get; set; }

    /// <summary>Second colour for a vertical gradient from <see cref="Color"/> (top) to this (bottom).</summary>
    public Rgba? GradientBottom { get; set; }

    /// <summary>A short label drawn over the picture in white (an icon's first character).</summary>
    public string? Glyph { get; set; }

    /// <summary>
    /// The sprite path of a picture drawn centred over this image in place of its glyph (an activity's icon on a
    /// tinted disc, the meal behind a locked tile); where the host has no picture for it, the glyph shows.
    /// </summary>
    public string? Overlay { get; set; }

    /// <summary>Draws <see cref="Overlay"/> as a dark silhouette: what a meal not yet owned looks like.</summary>
    public bool OverlayDark { get; set; }

    /// <summary>Whether the image catches taps (a veil over the screen does).</summary>
    public bool RaycastTarget { get; set; }

    public float Alpha
    {
        get => Color.Alpha;
        set => Color = Color.WithAlpha(value);
    }
}

public enum TextAlign { Left, Center, Right }

public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text with optional colour tags of the form &lt;color=#RRGGBB&gt;…&lt;/color&gt;.</summary>
public sealed class Text : Component, IFadable, IShapeAware
{
    private string _value = "";
    private Rgba? _backdrop;
    private string? _shown;

    public string Value
    {
        get => _value;
        set
        {
            if (_value == value)
                return;
            _value = value;
            _shown = null;
        }
    }

    /// <summary>
    /// What the text is drawn on, when its colour tags may be too faint for it (the game's own tag colours on a
    /// panel or a band): the tags are then drawn lifted or deepened until they read, the value stays as it is.
    /// </summary>
    public Rgba? Backdrop
    {
        get => _backdrop;
        set
        {
            _backdrop = value;
            _shown = null;
        }
    }

    /// <summary>The value as drawn: with <see cref="Backdrop"/>, its colour tags made legible on it.</summary>
    public string Shown => _shown ??= _backdrop is { } b ? Contrast.LegibleTags(_value, b) : _value;

    public Rgba Color { get; set; } = Rgba.Black;
    public int FontSize { get; set; } = 40;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;

    /// <summary>Wrap at the node's width; otherwise the text shrinks to fit its box.</summary>
    public bool Wrap { get; set; }

    public float LineSpacing { get; set; } = 1.2f;

    public float Alpha
    {
        get => Color.Alpha;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The text without colour tags.</summary>
    public string Plain => RichText.Strip(Value);

    /// <summary>The smallest a text is drawn on the wide canvas (14 px in the first window of a 1366 × 768 laptop).</summary>
    public const float WideFloor = 22f;

    private int? _portraitSize;

    /// <summary>The size the text was built with, before the wide shape grew it.</summary>
    public int BuiltSize => _portraitSize ?? FontSize;

    /// <summary>
    /// The wide shape shows the portrait views zoomed out in their columns: a text the zoom would draw below
    /// <see cref="WideFloor"/> grows, a line of text a little past its box's height at most, a wrapped one as
    /// far as its lines still fit its box. Back in the portrait shape it has the size it was built with.
    /// </summary>
    public void ShapeChanged(Shape shape)
    {
        _portraitSize ??= FontSize;
        // The zoom of the shape, and any lasting scale a layout gave a part (a hidden view counts as shown).
        var zoom = 1f;
        for (var n = Node; n != null; n = n.Parent)
            zoom *= n.Zoom * ZoomOf(n.LocalScale.X);
        FontSize = SizeFor(shape, zoom, Node.Size);
    }

    /// <summary>What a part's lasting scale adds to the zoom a text is grown for: a shrink counts, a hidden part (0) does not.</summary>
    public static float ZoomOf(float scale) => scale is > 0f and < 1f ? scale : 1f;

    /// <summary>
    /// The size the text has in <paramref name="shape"/> when drawn at <paramref name="zoom"/> in a box of
    /// <paramref name="box"/> (see <see cref="ShapeChanged"/>); the window may ask it of the shape it is not in.
    /// </summary>
    public int SizeFor(Shape shape, float zoom, System.Numerics.Vector2 box)
    {
        var size = BuiltSize;
        if (shape != Shape.Wide)
            return size;
        var need = (int)MathF.Ceiling(WideFloor / zoom - 0.01f);
        if (need <= size)
            return size;
        var room = Wrap ? WrappedRoom(size, box) : (int)(box.Y * 1.2f);
        return Math.Max(size, Math.Min(need, room));
    }

    /// <summary>The largest size at which the value's lines, as wrapped at the box's width, still fit its height.</summary>
    private int WrappedRoom(int size, System.Numerics.Vector2 box)
    {
        var plain = Plain;
        if (box.X <= 0f || box.Y <= 0f || plain.Length == 0)
            return (int)(size * 1.25f);
        var best = size;
        for (var s = size + 1; s <= size * 2; s++)
        {
            var lines = 0;
            foreach (var line in plain.Split('\n'))
                lines += Math.Max(1, (int)MathF.Ceiling(line.Length * s / box.X));
            if (lines * s * LineSpacing > box.Y)
                break;
            best = s;
        }
        return best;
    }
}

/// <summary>Opacity for a whole subtree, and whether it takes taps.</summary>
public sealed class CanvasGroup : Component, IFadable
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>
/// A tappable element. While pressed its own fill is deepened (the primary red to its pressed red) and the host
/// draws it a little smaller; both end on release.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();
    private bool _pressed;
    private Rgba? _restColour;

    /// <summary>The primary red and its pressed red; other fills are deepened by <see cref="PressedShade"/>.</summary>
    public static readonly Rgba Primary = Rgba.Hex("#C8432E");
    public static readonly Rgba PrimaryPressed = Rgba.Hex("#A8331F");
    public const float PressedShade = 0.82f;

    public bool Interactable { get; set; } = true;

    public bool Pressed
    {
        get => _pressed;
        internal set
        {
            if (_pressed == value)
                return;
            _pressed = value;
            ShowPressed(value);
            if (value)
            {
                foreach (var handler in _pressHandlers.ToArray())
                    handler();
            }
        }
    }

    private readonly List<Action> _pressHandlers = new();

    /// <summary>Runs <paramref name="handler"/> when a press on the button begins (before its release clicks it).</summary>
    public Button OnPress(Action handler)
    {
        _pressHandlers.Add(handler);
        return this;
    }

    public static Rgba PressedColour(Rgba c) => c == Primary ? PrimaryPressed with { A = c.A }
        : new Rgba((byte)(c.R * PressedShade), (byte)(c.G * PressedShade), (byte)(c.B * PressedShade), c.A);

    private void ShowPressed(bool down)
    {
        if (!IsAttached || Node.GetComponent<Image>() is not { } image || image.Color.A == 0)
            return;
        if (down)
        {
            _restColour = image.Color;
            image.Color = PressedColour(image.Color);
        }
        else if (_restColour is { } rest)
        {
            // Game code may have recoloured it meanwhile (a control turned off): that colour stays.
            if (image.Color == PressedColour(rest))
                image.Color = rest;
            _restColour = null;
        }
    }

    /// <summary>Sound played on every tap; null for silence.</summary>
    public string? Sound { get; set; } = "tap";

    public Button OnClick(Action handler)
    {
        _handlers.Add(handler);
        return this;
    }

    public void Click()
    {
        if (!Interactable)
            return;
        if (IsAttached && Node.Scene?.Game is { } game)
        {
            game.LastClicked = Node;
            game.LastClickedAt = game.Time.UnscaledTime;
            if (Sound != null)
                game.Services.Audio.Play(Sound, game.SoundVolume);
        }
        foreach (var handler in _handlers.ToArray())
            handler();
    }
}

/// <summary>
/// Clips its <see cref="Content"/> to its own rectangle and scrolls it vertically (or horizontally). The
/// content's leading edge (top, or left) starts at the view's leading edge; <see cref="Offset"/> is how far
/// it has scrolled. The content's length is its size along the axis unless <see cref="ContentLength"/> is set.
/// </summary>
public sealed class ScrollView : Component
{
    private float _contentLength;

    public Node? Content { get; set; }
    public bool Horizontal { get; set; }
    public float Offset { get; private set; }

    public float ContentLength
    {
        get => _contentLength > 0f ? _contentLength : Content == null ? 0f : Horizontal ? Content.Size.X : Content.Size.Y;
        set => _contentLength = value;
    }

    public float ViewLength => Horizontal ? Node.Size.X : Node.Size.Y;
    public float MaxOffset => MathF.Max(0f, ContentLength - ViewLength);

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0f, MaxOffset);
        Apply();
    }

    public void ScrollBy(float delta) => ScrollTo(Offset + delta);

    public void ScrollToTop() => ScrollTo(0f);

    /// <summary>Scrolls just enough to bring a content child fully into view.</summary>
    public void Reveal(Node child)
    {
        if (Content == null)
            return;
        var along = Horizontal
            ? child.LocalPosition.X + Content.Size.X / 2f
            : Content.Size.Y / 2f - child.LocalPosition.Y;
        var half = (Horizontal ? child.Size.X : child.Size.Y) / 2f;
        var start = along - half;
        var end = along + half;
        if (start < Offset)
            ScrollTo(start);
        else if (end > Offset + ViewLength)
            ScrollTo(end - ViewLength);
    }

    public override void Start() => Apply();

    private float _appliedContent = -1f;
    private float _appliedView = -1f;

    /// <summary>
    /// A list that grew or shrank (a row of stock added) or a view resized keeps the same rows in view, from
    /// the top: the content is placed again for its new length.
    /// </summary>
    public override void FrameUpdate(float dt)
    {
        if (Offset > MaxOffset || ContentLength != _appliedContent || ViewLength != _appliedView)
            ScrollTo(Offset);
    }

    private void Apply()
    {
        if (Content == null)
            return;
        _appliedContent = ContentLength;
        _appliedView = ViewLength;
        Content.LocalPosition = Horizontal
            ? new System.Numerics.Vector3(-Node.Size.X / 2f + Content.Size.X / 2f - Offset, Content.LocalPosition.Y, 0)
            : new System.Numerics.Vector3(Content.LocalPosition.X, Node.Size.Y / 2f - Content.Size.Y / 2f + Offset, 0);
    }
}
