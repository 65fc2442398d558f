using System.Globalization;

namespace SnackStall.Tables;

/// <summary>Readers for the small lists inside text columns: bar lists ("a|b"), tilde pairs ("7~2") and the "0" that means nothing.</summary>
public static class CompoundText
{
    public const string Nothing = "0";

    public static bool IsNothing(string? text) => text == Nothing;

    /// <summary>The items of a bar list; an empty text has no items.</summary>
    public static string[] Bar(string? text) => string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split('|');

    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A finite decimal: "NaN", "Infinity" and digits past the float's range are not numbers any rule can use.</summary>
    public static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    /// <summary>A field as a report quotes it: whole when short, else its start and its length.</summary>
    public static string Excerpt(string field, int most = 40) =>
        field.Length <= most ? field : string.Concat(field.AsSpan(0, most - 8), $"… ({field.Length.ToString(CultureInfo.InvariantCulture)} characters)");

    /// <summary>Item <paramref name="index"/> of a bar list of integers.</summary>
    public static int IntAt(string text, int index) => int.Parse(Bar(text)[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Item <paramref name="index"/> of a bar list of decimals.</summary>
    public static float FloatAt(string text, int index) =>
        float.Parse(Bar(text)[index], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);

    public static int[] Ints(string text) => Bar(text).Select(s => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Whether a meal's category list ("0" or codes such as "1|5") holds <paramref name="code"/>.</summary>
    public static bool HasCode(string typeText, int code)
    {
        if (IsNothing(typeText))
            return false;
        var wanted = code.ToString(CultureInfo.InvariantCulture);
        foreach (var item in Bar(typeText))
            if (item == wanted)
                return true;
        return false;
    }

    /// <summary>The (material id, count) pairs of a <c>spend</c> text; "0" has none.</summary>
    public static List<(int Id, int Count)> Spend(string spend)
    {
        var pairs = new List<(int, int)>();
        if (IsNothing(spend) || spend.Length == 0)
            return pairs;
        foreach (var item in Bar(spend))
        {
            var parts = item.Split('~');
            pairs.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
        }
        return pairs;
    }

    /// <summary>A tilde pair of integers such as a price range "3~5".</summary>
    public static (int Low, int High) Range(string text)
    {
        var parts = text.Split('~');
        return (int.Parse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            int.Parse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }
}
