/*
 * Splits text into runs by colour tag, strips the tags, or cuts the text to a number of visible
 * characters. Parse and Truncate walk the text by index and ask TryTag at each '<' whether a tag
 * starts there and how long it is; Strip and VisibleLength build on Parse. A '<' that TryTag
 * rejects is ordinary text everywhere, so the methods agree on what counts as visible.
 */
using System.Text;

namespace SnackStall.Platform;

/// <summary>Colour tags &lt;color=#RRGGBB&gt;…&lt;/color&gt; in texts.</summary>
public static class RichText
{
    public readonly record struct Run(string Text, Rgba? Colour);

    /// <summary>Splits a text into runs with their colour (null = the text's own colour). Malformed tags stay as text.</summary>
    public static List<Run> Parse(string text)
    {
        var runs = new List<Run>();
        var colours = new Stack<Rgba>();
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var open, out var colour))
            {
                // Pending text is flushed before the stack changes, because it belongs to the
                // colour in force up to this tag. Adjacent tags therefore give no empty run.
                if (current.Length > 0)
                {
                    runs.Add(new Run(current.ToString(), colours.Count > 0 ? colours.Peek() : null));
                    current.Clear();
                }
                // The stack lets a closing tag restore the enclosing colour; a closing tag with
                // nothing open is dropped from the output.
                if (open)
                    colours.Push(colour);
                else if (colours.Count > 0)
                    colours.Pop();
                i += length;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        if (current.Length > 0)
            runs.Add(new Run(current.ToString(), colours.Count > 0 ? colours.Peek() : null));
        return runs;
    }

    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0)
            return text;
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text))
            sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>Number of visible characters (UTF-16 units outside tags).</summary>
    public static int VisibleLength(string text) => Strip(text).Length;

    /// <summary>The first <paramref name="visible"/> visible characters, keeping tags and closing any still open.</summary>
    public static string Truncate(string text, int visible)
    {
        var sb = new StringBuilder(text.Length);
        var open = 0;
        var shown = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var isOpen, out _))
            {
                // Only an opening tag stops here once the limit is reached. Closing tags right
                // after the last visible character are still copied: "<color=red>ab</color>c" cut
                // to 2 gives "<color=red>ab</color>".
                if (isOpen && shown >= visible)
                    break;
                sb.Append(text, i, length);
                // A stray closing tag is copied but must not take the count below zero, or a later
                // opening tag would go unclosed.
                open += isOpen ? 1 : (open > 0 ? -1 : 0);
                i += length;
                continue;
            }
            if (shown >= visible)
                break;
            sb.Append(text[i]);
            shown++;
            i++;
        }
        for (; open > 0; open--)
            sb.Append("</color>");
        return sb.ToString();
    }

    private static bool TryTag(string text, int at, out int length, out bool open, out Rgba colour)
    {
        colour = default;
        open = false;
        length = 0;
        const string close = "</color>";
        if (string.CompareOrdinal(text, at, close, 0, close.Length) == 0)
        {
            length = close.Length;
            return true;
        }
        const string start = "<color=";
        if (string.CompareOrdinal(text, at, start, 0, start.Length) != 0)
            return false;
        var end = text.IndexOf('>', at + start.Length);
        if (end < 0)
            return false;
        var value = text.Substring(at + start.Length, end - at - start.Length).Trim('"', '\'');
        if (!Rgba.TryParse(value, out colour))
        {
            if (!NamedColour(value, out colour))
                return false;
        }
        open = true;
        // Counts both brackets: "<color=red>" at 0 has its '>' at 10, so the length is 11.
        length = end - at + 1;
        return true;
    }

    private static bool NamedColour(string name, out Rgba colour)
    {
        colour = name switch
        {
            "red" => new Rgba(255, 0, 0),
            "green" => new Rgba(0, 128, 0),
            "yellow" => new Rgba(255, 255, 0),
            "white" => Rgba.White,
            "black" => Rgba.Black,
            "blue" => new Rgba(0, 0, 255),
            "orange" => new Rgba(255, 165, 0),
            _ => default,
        };
        // The default value means "no such name", so a colour equal to it cannot be listed above.
        // Matching is case-sensitive.
        return colour != default;
    }
}
