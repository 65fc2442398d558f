using System.Runtime.CompilerServices;
using System.Text;
using FontStashSharp;
using SnackStall.Platform;

namespace SnackStall.Desktop.Rendering;

/// <summary>One piece of a laid-out text: a run of one colour on one line, placed relative to the box centre (y down).</summary>
public readonly record struct TextSegment(string Text, Rgba? Colour, float X, float Y);

/// <summary>
/// A text broken into lines and coloured runs for one set of inputs. Positions are in unscaled window
/// pixels around the box centre; the renderer applies the node's own scale and rotation when drawing,
/// so a scale tween reuses the layout and the glyphs already in the atlas.
/// </summary>
public sealed class TextLayout
{
    public string Value = "";
    public int FontSize;
    public float BoxWidth;
    public float BoxHeight;
    public bool Wrap;
    public float LineSpacing;
    public TextAlign Align;
    public TextVAlign VAlign;
    public float Scale;

    public DynamicSpriteFont? Font;
    public int FontPixels;
    public readonly List<TextSegment> Segments = new();

    public bool Matches(string value, int fontSize, float boxWidth, float boxHeight, bool wrap, float lineSpacing,
        TextAlign align, TextVAlign vAlign, float scale) =>
        Font != null && (ReferenceEquals(Value, value) || string.Equals(Value, value, StringComparison.Ordinal)) && FontSize == fontSize && BoxWidth == boxWidth && BoxHeight == boxHeight
        && Wrap == wrap && LineSpacing == lineSpacing && Align == align && VAlign == vAlign && Scale == scale;
}

/// <summary>
/// Lays texts out with one font system: wraps at the box width (Chinese breaks between any two characters,
/// Latin words and numbers stay whole, closing punctuation never starts a line) or shrinks the font until the
/// widest line fits. Layouts are cached per component and redone only when an input changes; the one before
/// is kept too, so a text that goes back to how it was (the window turned back to its other shape, a label
/// that takes turns between two values) is not laid out again. A third, spare layout holds one made ahead
/// (<see cref="Prepare"/>) for inputs the text may take next: the placement of the shape the window may turn to.
/// </summary>
public sealed class TextLayouter
{
    private const int MinPixels = 4;
    private const string NoLineStart = "，。、！？；：”’）》」』】…,.!?;:)%";

    private readonly FontSystem _fonts;
    private readonly Dictionary<int, DynamicSpriteFont> _bySize = new();
    private readonly Dictionary<long, float> _advances = new();
    private readonly ConditionalWeakTable<object, Pair> _layouts = new();
    private readonly StringBuilder _builder = new();
    private readonly List<Line> _lines = new();
    private readonly char[] _one = new char[1];

    public TextLayouter(FontSystem fonts)
    {
        _fonts = fonts;
        EmScale = MeasureEmScale(fonts);
    }

    /// <summary>
    /// The font library sizes a face by its line (ascent to descent), which for a CJK face is some 1.45 ems;
    /// the game's sizes are ems, as a Chinese character's advance. A size asks the library for this much more.
    /// </summary>
    public float EmScale { get; }

    private static float MeasureEmScale(FontSystem fonts)
    {
        const int probe = 100;
        // An ideograph's advance is one em in every CJK face.
        var advance = fonts.GetFont(probe).MeasureString("中").X;
        return advance > probe / 3f ? probe / advance : 1f;
    }

    public int LayoutsMade { get; private set; }

    /// <summary>Layouts made ahead by <see cref="Prepare"/> (not counted in <see cref="LayoutsMade"/>).</summary>
    public int LayoutsPrepared { get; private set; }

    private struct Piece
    {
        public string Text;
        public Rgba? Colour;
        public float Width;
    }

    /// <summary>An owner's layout now, the one it had before, and one made ahead (null until one is).</summary>
    private sealed class Pair
    {
        public TextLayout Current = new();
        public TextLayout Previous = new();
        public TextLayout? Spare;
    }

    private sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        public float Width;
    }

    public DynamicSpriteFont Font(int pixels)
    {
        pixels = Math.Max(MinPixels, pixels);
        if (!_bySize.TryGetValue(pixels, out var font))
        {
            font = _fonts.GetFont(MathF.Round(pixels * EmScale));
            _bySize.Add(pixels, font);
        }
        return font;
    }

    /// <summary>The cached layout for <paramref name="owner"/> (a Text or an Image's glyph), redone when any input changed.</summary>
    public TextLayout Layout(object owner, string value, int fontSize, float boxWidth, float boxHeight, bool wrap,
        float lineSpacing, TextAlign align, TextVAlign vAlign, float scale)
    {
        var pair = _layouts.GetValue(owner, static _ => new Pair());
        if (pair.Current.Matches(value, fontSize, boxWidth, boxHeight, wrap, lineSpacing, align, vAlign, scale))
            return pair.Current;
        if (pair.Spare is { } spare && spare.Matches(value, fontSize, boxWidth, boxHeight, wrap, lineSpacing, align, vAlign, scale))
        {
            // The layout made ahead is taken; the oldest of the three becomes the spare.
            (pair.Current, pair.Previous, pair.Spare) = (spare, pair.Current, pair.Previous);
            return spare;
        }
        (pair.Current, pair.Previous) = (pair.Previous, pair.Current);
        var layout = pair.Current;
        if (layout.Matches(value, fontSize, boxWidth, boxHeight, wrap, lineSpacing, align, vAlign, scale))
            return layout;
        Fill(layout, value, fontSize, boxWidth, boxHeight, wrap, lineSpacing, align, vAlign, scale);
        LayoutsMade++;
        return layout;
    }

    /// <summary>
    /// The layout <paramref name="owner"/> would get for these inputs, made now into its spare slot unless one of its
    /// layouts already has them; the layouts it is drawn with stay as they are.
    /// </summary>
    public TextLayout Prepare(object owner, string value, int fontSize, float boxWidth, float boxHeight, bool wrap,
        float lineSpacing, TextAlign align, TextVAlign vAlign, float scale)
    {
        var pair = _layouts.GetValue(owner, static _ => new Pair());
        foreach (var layout in (ReadOnlySpan<TextLayout?>)[pair.Current, pair.Previous, pair.Spare])
        {
            if (layout != null && layout.Matches(value, fontSize, boxWidth, boxHeight, wrap, lineSpacing, align, vAlign, scale))
                return layout;
        }
        var made = pair.Spare ??= new TextLayout();
        Fill(made, value, fontSize, boxWidth, boxHeight, wrap, lineSpacing, align, vAlign, scale);
        LayoutsPrepared++;
        return made;
    }

    private void Fill(TextLayout layout, string value, int fontSize, float boxWidth, float boxHeight, bool wrap,
        float lineSpacing, TextAlign align, TextVAlign vAlign, float scale)
    {
        layout.Value = value;
        layout.FontSize = fontSize;
        layout.BoxWidth = boxWidth;
        layout.BoxHeight = boxHeight;
        layout.Wrap = wrap;
        layout.LineSpacing = lineSpacing;
        layout.Align = align;
        layout.VAlign = vAlign;
        layout.Scale = scale;
        Build(layout);
    }

    private void Build(TextLayout layout)
    {
        layout.Segments.Clear();
        var runs = RichText.Parse(layout.Value);
        var boxW = layout.BoxWidth * layout.Scale;
        var boxH = layout.BoxHeight * layout.Scale;
        var pixels = Math.Max(MinPixels, (int)MathF.Round(layout.FontSize * layout.Scale));

        if (layout.Wrap && boxW > 0f)
        {
            BreakLines(runs, pixels, boxW);
        }
        else
        {
            BreakLines(runs, pixels, float.PositiveInfinity);
            var widest = Widest();
            if (boxW > 0f && widest > boxW)
            {
                // Shrink in proportion, then step down until it really fits (advances do not scale exactly).
                pixels = Math.Max(MinPixels, (int)MathF.Floor(pixels * boxW / widest));
                BreakLines(runs, pixels, float.PositiveInfinity);
                while (pixels > MinPixels && Widest() > boxW)
                {
                    pixels--;
                    BreakLines(runs, pixels, float.PositiveInfinity);
                }
            }
        }

        var font = Font(pixels);
        layout.Font = font;
        layout.FontPixels = pixels;
        var lineHeight = pixels * layout.LineSpacing;
        var total = lineHeight * _lines.Count;
        var top = layout.VAlign switch
        {
            TextVAlign.Top => -boxH / 2f,
            TextVAlign.Bottom => boxH / 2f - total,
            _ => -total / 2f,
        };
        var glyphOffset = (lineHeight - font.LineHeight) / 2f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var x = layout.Align switch
            {
                TextAlign.Left => -boxW / 2f,
                TextAlign.Right => boxW / 2f - line.Width,
                _ => -line.Width / 2f,
            };
            var y = top + i * lineHeight + glyphOffset;
            foreach (var piece in line.Pieces)
            {
                if (piece.Text.Length > 0 && !string.IsNullOrWhiteSpace(piece.Text))
                    layout.Segments.Add(new TextSegment(piece.Text, piece.Colour, x, y));
                x += piece.Width;
            }
        }
    }

    private float Widest()
    {
        var widest = 0f;
        foreach (var line in _lines)
            widest = MathF.Max(widest, line.Width);
        return widest;
    }

    private void BreakLines(List<RichText.Run> runs, int pixels, float maxWidth)
    {
        _lines.Clear();
        var line = new Line();
        _lines.Add(line);
        _builder.Clear();
        Rgba? colour = null;
        var pieceWidth = 0f;

        void FlushPiece()
        {
            if (_builder.Length == 0)
                return;
            line.Pieces.Add(new Piece { Text = _builder.ToString(), Colour = colour, Width = pieceWidth });
            line.Width += pieceWidth;
            _builder.Clear();
            pieceWidth = 0f;
        }

        void NewLine()
        {
            FlushPiece();
            TrimTrailingSpace(line, pixels);
            line = new Line();
            _lines.Add(line);
        }

        foreach (var run in runs)
        {
            FlushPiece();
            colour = run.Colour;
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    NewLine();
                    i++;
                    continue;
                }
                if (c == '\r')
                {
                    i++;
                    continue;
                }
                // A token: a Latin word or number stays whole; anything else is one character.
                var end = i + 1;
                if (IsWordChar(c))
                {
                    while (end < text.Length && IsWordChar(text[end]))
                        end++;
                }
                else if (char.IsHighSurrogate(c) && end < text.Length)
                {
                    end++;
                }
                var tokenWidth = 0f;
                for (var j = i; j < end; j++)
                    tokenWidth += Advance(pixels, text[j]);

                var lineWidth = line.Width + pieceWidth;
                var startsLine = lineWidth <= 0f;
                if (!startsLine && lineWidth + tokenWidth > maxWidth && !(end - i == 1 && NoLineStart.Contains(c)))
                {
                    NewLine();
                    if (c == ' ')
                    {
                        i = end;
                        continue;
                    }
                }
                if (tokenWidth > maxWidth && end - i > 1)
                {
                    // A word longer than the box: break it between characters.
                    for (var j = i; j < end; j++)
                    {
                        var w = Advance(pixels, text[j]);
                        if (line.Width + pieceWidth + w > maxWidth && line.Width + pieceWidth > 0f)
                            NewLine();
                        _builder.Append(text[j]);
                        pieceWidth += w;
                    }
                }
                else
                {
                    _builder.Append(text, i, end - i);
                    pieceWidth += tokenWidth;
                }
                i = end;
            }
        }
        FlushPiece();
        TrimTrailingSpace(line, pixels);
    }

    private void TrimTrailingSpace(Line line, int pixels)
    {
        if (line.Pieces.Count == 0)
            return;
        var last = line.Pieces[^1];
        var trimmed = last.Text.TrimEnd(' ');
        if (trimmed.Length == last.Text.Length)
            return;
        var removed = (last.Text.Length - trimmed.Length) * Advance(pixels, ' ');
        last.Text = trimmed;
        last.Width -= removed;
        line.Width -= removed;
        line.Pieces[^1] = last;
    }

    private static bool IsWordChar(char c) => c < 0x80 && (char.IsLetterOrDigit(c) || c == '.' || c == '%' || c == '+' || c == '-');

    /// <summary>Horizontal advance of one character at a pixel size, measured once.</summary>
    public float Advance(int pixels, char c)
    {
        var key = (long)pixels << 32 | c;
        if (_advances.TryGetValue(key, out var w))
            return w;
        _one[0] = c;
        var font = Font(pixels);
        // The advance is the width two copies add over one, which leaves out the glyph's side bearings.
        var s1 = new string(_one);
        var s2 = new string(c, 2);
        w = font.MeasureString(s2).X - font.MeasureString(s1).X;
        if (w <= 0f)
            w = font.MeasureString(s1).X;
        _advances.Add(key, w);
        return w;
    }
}
