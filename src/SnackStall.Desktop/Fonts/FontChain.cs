using System.Globalization;
using System.Text;

namespace SnackStall.Desktop.Fonts;

/// <summary>A face that can say which characters it draws.</summary>
public interface IGlyphSource
{
    /// <summary>How the face is named in the log: family, file and face index.</summary>
    string Describe();

    bool HasGlyph(int codepoint);
}

/// <summary>The faces given to the glyph rasterizer in order (a glyph comes from the first that has it), and what none of them has.</summary>
public sealed record FontChain<T>(IReadOnlyList<T> Faces, IReadOnlyList<int> Missing) where T : IGlyphSource
{
    public string Describe() =>
        string.Join(" → ", Faces.Select(f => f.Describe()))
        + (Missing.Count == 0 ? "" : $"; no face has {FontCoverage.Show(Missing)}");
}

/// <summary>
/// The characters the game draws and the choice of faces that draw them. Many CJK fonts have no Latin digits
/// (Droid Sans Fallback is one): picked alone, money, days and prices would draw as nothing.
/// </summary>
public static class FontCoverage
{
    /// <summary>A character every player-facing screen uses; a face without it cannot be the main face.</summary>
    public const char ProbeCharacter = '摊';

    /// <summary>Digits, units and the signs of the money, price and percentage texts.</summary>
    public const string Numbers = "0123456789元¥%×:/+-.";

    /// <summary>Latin letters, punctuation (ASCII and the Chinese full-width marks) and the arrows and signs the views use.</summary>
    public const string Latin =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz !\"#$&'()*,;<=>?@[\\]^_`{|}~"
        + "，。、！？：；（）【】《》「」『』“”‘’…—·～↑↓→∞";

    /// <summary>
    /// Everything a face chain must draw: <see cref="Numbers"/>, <see cref="Latin"/>, the probe character and
    /// every character of the content tables in <paramref name="tableTexts"/>. White space is left out.
    /// </summary>
    public static IReadOnlyList<int> Required(IEnumerable<string> tableTexts)
    {
        var set = new SortedSet<int>();
        void Add(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && rune.Value != 0xFEFF)
                    set.Add(rune.Value);
            }
        }
        Add(Numbers);
        Add(Latin);
        Add(ProbeCharacter.ToString());
        foreach (var text in tableTexts)
            Add(text);
        return set.ToList();
    }

    /// <summary>
    /// Everything the game may draw: the content tables of <paramref name="dataDirectory"/> and the string literals
    /// of the game's own code and of this host (views, toasts, panels, the error screen), read from their metadata.
    /// </summary>
    public static IEnumerable<string> GameTexts(string dataDirectory) =>
        TableTexts(dataDirectory).Concat(CodeTexts(typeof(SnackStall.Platform.Game).Assembly)).Concat(CodeTexts(typeof(FontCoverage).Assembly));

    /// <summary>The string literals of an assembly (its user-string heap), read from the loaded metadata, so also in a single-file build.</summary>
    public static unsafe IEnumerable<string> CodeTexts(System.Reflection.Assembly assembly)
    {
        var texts = new List<string>();
        if (!System.Reflection.Metadata.AssemblyExtensions.TryGetRawMetadata(assembly, out var blob, out var length))
            return texts;
        var reader = new System.Reflection.Metadata.MetadataReader(blob, length);
        var handle = System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(1);
        while (!handle.IsNil)
        {
            var text = reader.GetUserString(handle);
            if (!IsTable(text))
                texts.Add(text);
            handle = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetNextHandle(reader, handle);
        }
        return texts;
    }

    /// <summary>A string the compiler made for its own use (a character-class table of a generated regex), never drawn.</summary>
    private static bool IsTable(string text) =>
        text.Any(c => c < ' ' && c is not ('\n' or '\r' or '\t') || c is '\uFFFE' or '\uFFFF');

    /// <summary>The texts of the content tables in a data folder (every .csv in it); none when it cannot be read.</summary>
    public static IEnumerable<string> TableTexts(string dataDirectory)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(dataDirectory, "*.csv");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            yield break;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string? text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                text = null;
            }
            if (text != null)
                yield return text;
        }
    }

    /// <summary>
    /// Chooses the faces. The main face is the first of <paramref name="cjk"/> (in order of preference) that has
    /// every required character; failing that, the one with the probe character that misses the fewest. Faces
    /// are then added, from the other candidates and then <paramref name="fallbacks"/>, while each draws something
    /// still missing. Candidates are taken lazily: once a face covers everything the rest are never loaded.
    /// Null when no face has the probe character.
    /// </summary>
    public static FontChain<T>? Choose<T>(IEnumerable<T> cjk, IEnumerable<T> fallbacks, IReadOnlyList<int> required,
        List<string> notes) where T : IGlyphSource
    {
        var seen = new List<(T Face, List<int> Missing)>();
        var withoutChinese = new List<T>();
        foreach (var face in cjk)
        {
            if (!face.HasGlyph(ProbeCharacter))
            {
                notes.Add($"{face.Describe()}: has no glyph for {ProbeCharacter}");
                withoutChinese.Add(face);
                continue;
            }
            var missing = MissingFrom(face, required);
            if (missing.Count == 0)
                return new FontChain<T>([face], []);
            notes.Add($"{face.Describe()}: misses {missing.Count} of the game's characters ({Show(missing)})");
            seen.Add((face, missing));
        }
        if (seen.Count == 0)
            return null;
        var main = seen.OrderBy(s => s.Missing.Count).First();
        var chain = new List<T> { main.Face };
        var stillMissing = main.Missing;
        foreach (var face in seen.Where(s => !ReferenceEquals(s.Face, main.Face)).Select(s => s.Face).Concat(withoutChinese).Concat(fallbacks))
        {
            if (stillMissing.Count == 0)
                break;
            var left = stillMissing.Where(c => !face.HasGlyph(c)).ToList();
            if (left.Count == stillMissing.Count)
                continue;
            chain.Add(face);
            stillMissing = left;
        }
        return new FontChain<T>(chain, stillMissing);
    }

    private static List<int> MissingFrom(IGlyphSource face, IReadOnlyList<int> required) =>
        required.Where(c => !face.HasGlyph(c)).ToList();

    /// <summary>Up to twenty of the characters, quoted, for the log.</summary>
    public static string Show(IReadOnlyList<int> codepoints)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in codepoints.Take(20))
            sb.Append(char.ConvertFromUtf32(c));
        sb.Append('"');
        if (codepoints.Count > 20)
            sb.Append(CultureInfo.InvariantCulture, $" and {codepoints.Count - 20} more");
        return sb.ToString();
    }
}
