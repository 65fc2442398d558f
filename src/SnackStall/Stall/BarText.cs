using System.Globalization;

namespace SnackStall.Stall;

/// <summary>
/// Allocation-free readers of the tables' bar lists ("10|12|15") and tilde pairs ("1~2"), for the
/// recomputation that runs after every sale.
/// </summary>
public static class BarText
{
    /// <summary>Item <paramref name="index"/> of a bar list, as a span of the text; empty when absent.</summary>
    public static ReadOnlySpan<char> Item(string text, int index)
    {
        var span = text.AsSpan();
        for (var i = 0; i < index; i++)
        {
            var bar = span.IndexOf('|');
            if (bar < 0)
                return ReadOnlySpan<char>.Empty;
            span = span[(bar + 1)..];
        }
        var end = span.IndexOf('|');
        return end < 0 ? span : span[..end];
    }

    public static int Count(string text)
    {
        if (text.Length == 0)
            return 0;
        var n = 1;
        foreach (var c in text)
        {
            if (c == '|')
                n++;
        }
        return n;
    }

    public static int IntAt(string text, int index) =>
        Parsed<int>.Of(text, index, static item => int.Parse(item, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    public static float FloatAt(string text, int index) =>
        Parsed<float>.Of(text, index, static item => float.Parse(item, NumberStyles.Float, CultureInfo.InvariantCulture));

    /// <summary>
    /// The numbers of a bar list, parsed once per list text (the tables' texts live as long as the tables) and
    /// looked up by reference. An item that does not parse is parsed again on every ask, so it fails the same way.
    /// </summary>
    private static class Parsed<T> where T : struct
    {
        private const int Most = 4096;

        [ThreadStatic]
        private static Dictionary<string, T?[]>? t_lists;

        public delegate T Parse(ReadOnlySpan<char> item);

        public static T Of(string text, int index, Parse parse)
        {
            var lists = t_lists ??= new Dictionary<string, T?[]>(ReferenceEqualityComparer.Instance);
            if (!lists.TryGetValue(text, out var values))
            {
                // Texts made on the fly (not the tables') must not pile up.
                if (lists.Count >= Most)
                    lists.Clear();
                values = new T?[Count(text)];
                for (var i = 0; i < values.Length; i++)
                {
                    try
                    {
                        values[i] = parse(Item(text, i));
                    }
                    catch (FormatException)
                    {
                    }
                    catch (OverflowException)
                    {
                    }
                }
                lists.Add(text, values);
            }
            return (uint)index < (uint)values.Length && values[index] is { } v ? v : parse(Item(text, index));
        }
    }

    /// <summary>Whether a category list ("0", "1|5") holds the single-digit or longer code.</summary>
    public static bool HasCode(string text, int code)
    {
        if (text == "0")
            return false;
        var span = text.AsSpan();
        while (true)
        {
            var bar = span.IndexOf('|');
            var item = bar < 0 ? span : span[..bar];
            if (int.TryParse(item, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v == code)
                return true;
            if (bar < 0)
                return false;
            span = span[(bar + 1)..];
        }
    }

    /// <summary>Calls <paramref name="each"/> with every (material id, count) pair of a spend text; "0" has none.</summary>
    public static bool AllPairs<TState>(string spend, TState state, Func<TState, int, int, bool> each)
    {
        if (spend == "0" || spend.Length == 0)
            return true;
        // A slot waiting for materials asks on every tick: the pairs of a table's text are read once.
        if (Pairs.Of(spend) is { } pairs)
        {
            for (var i = 0; i < pairs.Length; i += 2)
            {
                if (!each(state, pairs[i], pairs[i + 1]))
                    return false;
            }
            return true;
        }
        var span = spend.AsSpan();
        while (true)
        {
            var bar = span.IndexOf('|');
            var item = bar < 0 ? span : span[..bar];
            var tilde = item.IndexOf('~');
            var id = int.Parse(item[..tilde], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var count = int.Parse(item[(tilde + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (!each(state, id, count))
                return false;
            if (bar < 0)
                return true;
            span = span[(bar + 1)..];
        }
    }

    /// <summary>
    /// The pairs of a spend text as (id, count, id, count, …), read once per text and looked up by reference;
    /// null for a text with an item that does not read, which then goes through the reader on every ask and
    /// fails there as it always did, after the pairs before it.
    /// </summary>
    private static class Pairs
    {
        private const int Most = 4096;

        [ThreadStatic]
        private static Dictionary<string, int[]?>? t_pairs;

        public static int[]? Of(string spend)
        {
            var known = t_pairs ??= new Dictionary<string, int[]?>(ReferenceEqualityComparer.Instance);
            if (known.TryGetValue(spend, out var pairs))
                return pairs;
            if (known.Count >= Most)
                known.Clear();
            pairs = Read(spend);
            known.Add(spend, pairs);
            return pairs;
        }

        private static int[]? Read(string spend)
        {
            var values = new List<int>();
            var span = spend.AsSpan();
            while (true)
            {
                var bar = span.IndexOf('|');
                var item = bar < 0 ? span : span[..bar];
                var tilde = item.IndexOf('~');
                if (tilde < 0
                    || !int.TryParse(item[..tilde], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
                    || !int.TryParse(item[(tilde + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
                    return null;
                values.Add(id);
                values.Add(count);
                if (bar < 0)
                    return values.ToArray();
                span = span[(bar + 1)..];
            }
        }
    }
}
