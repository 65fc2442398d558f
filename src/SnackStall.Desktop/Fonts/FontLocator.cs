using System.Diagnostics;
using StbTrueTypeSharp;

namespace SnackStall.Desktop.Fonts;

/// <summary>A font ready for the glyph rasterizer: a single face, known to draw Chinese.</summary>
public sealed record LoadedFont(string Path, int Face, string? Family, byte[] Data);

/// <summary>
/// Finds the first font on this machine that can draw the game's Chinese texts: an explicit path, then
/// fontconfig (Linux), then well-known files of each system.
/// </summary>
public static class FontLocator
{
    /// <summary>A character every player-facing screen uses; a font without it is useless here.</summary>
    public const char ProbeCharacter = '摊';

    public const string NotFoundMessage =
        "No CJK font found. Install one, e.g. `sudo apt install fonts-noto-cjk` (Debian/Ubuntu) or " +
        "`fonts-wqy-microhei`, or pass --font PATH.";

    private static readonly string[] LinuxFiles =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        "/usr/share/fonts/truetype/arphic/ukai.ttc",
    };

    private static readonly string[] WindowsFiles = { "msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "deng.ttf" };

    private static readonly string[] MacFiles =
    {
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    };

    /// <summary>
    /// The explicit font when given (it must work: a wrong --font is reported, not silently replaced),
    /// otherwise the first usable system font; null when there is none. <paramref name="notes"/> collects
    /// why candidates were passed over.
    /// </summary>
    public static LoadedFont? Find(string? explicitPath, List<string> notes)
    {
        if (explicitPath != null)
            return TryLoad(explicitPath, notes);
        foreach (var candidate in Candidates())
        {
            var font = TryLoad(candidate, notes);
            if (font != null)
                return font;
        }
        return null;
    }

    public static IEnumerable<string> Candidates()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<string> all;
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            all = WindowsFiles.Select(f => Path.Combine(dir, f));
        }
        else if (OperatingSystem.IsMacOS())
        {
            all = MacFiles;
        }
        else
        {
            all = RankFontconfig(QueryFontconfig()).Concat(LinuxFiles);
        }
        foreach (var path in all)
        {
            if (seen.Add(path) && File.Exists(path))
                yield return path;
        }
    }

    /// <summary>Regular sans faces first: they read best at small sizes.</summary>
    public static IEnumerable<string> RankFontconfig(IEnumerable<string> paths) =>
        paths.Select((p, i) => (Path: p, Index: i))
            .OrderBy(x => Score(Path.GetFileName(x.Path)))
            .ThenBy(x => x.Index)
            .Select(x => x.Path);

    private static int Score(string file)
    {
        var score = 0;
        if (file.Contains("Serif", StringComparison.OrdinalIgnoreCase) || file.Contains("Ming", StringComparison.OrdinalIgnoreCase)
            || file.Contains("kai", StringComparison.OrdinalIgnoreCase))
            score += 2;
        if (file.Contains("Bold", StringComparison.OrdinalIgnoreCase) || file.Contains("Black", StringComparison.OrdinalIgnoreCase)
            || file.Contains("Light", StringComparison.OrdinalIgnoreCase) || file.Contains("Thin", StringComparison.OrdinalIgnoreCase)
            || file.Contains("Medium", StringComparison.OrdinalIgnoreCase))
            score += 1;
        if (file.Contains("Mono", StringComparison.OrdinalIgnoreCase))
            score += 1;
        return score;
    }

    private static List<string> QueryFontconfig()
    {
        var found = new List<string>();
        try
        {
            var info = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(":lang=zh");
            info.ArgumentList.Add("file");
            using var process = Process.Start(info);
            if (process == null)
                return found;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            foreach (var line in output.Split('\n'))
            {
                var path = line.Trim();
                if (path.EndsWith(':'))
                    path = path[..^1];
                if (path.Length > 0)
                    found.Add(path);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // No fontconfig on this machine: the known paths still get a look.
        }
        return found;
    }

    /// <summary>Loads a font file, unpacking a collection to its face for Simplified Chinese (else the first), and checks it has the probe glyph.</summary>
    public static LoadedFont? TryLoad(string path, List<string> notes)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            notes.Add($"{path}: cannot be read ({e.Message})");
            return null;
        }
        try
        {
            var face = PreferredFace(data);
            var single = TrueTypeCollection.ExtractFace(data, face);
            if (!HasGlyph(single, ProbeCharacter))
            {
                notes.Add($"{path}: has no glyph for {ProbeCharacter}");
                return null;
            }
            return new LoadedFont(path, face, TrueTypeCollection.FamilyName(data, face), single);
        }
        catch (FontFormatException e)
        {
            notes.Add($"{path}: not a usable font ({e.Message})");
            return null;
        }
    }

    /// <summary>In a pan-CJK collection the Simplified Chinese face draws the mainland character forms; otherwise face 0.</summary>
    public static int PreferredFace(byte[] data)
    {
        var count = TrueTypeCollection.FaceCount(data);
        for (var i = 0; i < count; i++)
        {
            var family = TrueTypeCollection.FamilyName(data, i);
            if (family != null && (family.EndsWith(" SC", StringComparison.Ordinal) || family.Contains(" SC ", StringComparison.Ordinal)))
                return i;
        }
        return 0;
    }

    public static bool HasGlyph(byte[] singleFont, int codepoint)
    {
        try
        {
            var info = StbTrueType.CreateFont(singleFont, 0);
            return info != null && StbTrueType.stbtt_FindGlyphIndex(info, codepoint) > 0;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            return false;
        }
    }
}
