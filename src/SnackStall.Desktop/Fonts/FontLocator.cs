using System.Diagnostics;
using StbTrueTypeSharp;

namespace SnackStall.Desktop.Fonts;

/// <summary>A font ready for the glyph rasterizer: a single face, with its glyph look-up for the coverage check.</summary>
public sealed record LoadedFont(string Path, int Face, string? Family, byte[] Data) : IGlyphSource
{
    private StbTrueType.stbtt_fontinfo? _info;
    private bool _opened;

    public string Describe() => $"{Family ?? "?"} ({Path} face {Face})";

    public bool HasGlyph(int codepoint)
    {
        if (!_opened)
        {
            _opened = true;
            try
            {
                _info = StbTrueType.CreateFont(Data, 0);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
            {
                _info = null;
            }
        }
        return _info != null && StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) > 0;
    }
}

/// <summary>
/// Finds the fonts on this machine that draw the game's texts: a CJK face (an explicit path, then fontconfig
/// on Linux, then well-known files of each system), and where that face lacks digits, Latin letters or signs,
/// further faces that have them (<see cref="FontCoverage"/>).
/// </summary>
public static class FontLocator
{
    /// <summary>A character every player-facing screen uses; a font without it is useless here.</summary>
    public const char ProbeCharacter = FontCoverage.ProbeCharacter;

    /// <summary>The face that ships with the game, under the assets folder.</summary>
    public const string BundledFile = "fonts/SnackStallSans.otf";

    /// <summary>What to do when neither the bundled face nor a system one draws Chinese, in the player's own system's terms.</summary>
    public static string NotFoundMessage => "No font that draws Chinese was found: the game's own font ("
        + BundledFile + " in its assets folder) is missing or damaged, so unpack the download again, or install a Chinese font: "
        + (OperatingSystem.IsWindows()
            ? "Settings → Time & language → Language & region → Add a language → 中文(简体), with its language pack (Microsoft YaHei)"
            : OperatingSystem.IsMacOS()
                ? "macOS ships PingFang; if it was removed, restore it with Font Book (File → Restore Standard Fonts)"
                : "`sudo apt install fonts-noto-cjk` (Debian, Ubuntu), `sudo dnf install google-noto-sans-cjk-fonts` (Fedora) "
                    + "or `sudo pacman -S noto-fonts-cjk` (Arch)")
        + "; or pass --font PATH.";

    /// <summary>The bundled face in the first assets folder that has it; null when none does.</summary>
    public static string? Bundled(IEnumerable<string> assetDirectories) =>
        assetDirectories.Select(d => Path.Combine(d, BundledFile)).FirstOrDefault(File.Exists);

    /// <summary>Faces with Latin digits and letters, asked for only when the CJK faces miss some of them.</summary>
    private static readonly string[] LinuxLatinFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    };

    private static readonly string[] WindowsLatinFiles = { "segoeui.ttf", "arial.ttf", "tahoma.ttf" };

    private static readonly string[] MacLatinFiles =
    {
        "/System/Library/Fonts/Helvetica.ttc",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    /// <summary>Fontconfig's Latin faces tried after the known files, at most this many.</summary>
    private const int FontconfigLatinLimit = 8;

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
    /// The chain of faces for the game's texts (<paramref name="required"/>): the explicit font first when given
    /// (it must load and draw Chinese: a wrong --font is reported, not silently replaced), otherwise the best
    /// system CJK face; then system faces for whatever it lacks. Null when there is no usable CJK face.
    /// <paramref name="notes"/> collects why candidates were passed over.
    /// </summary>
    /// <remarks>
    /// The bundled face (<paramref name="bundledPath"/>) comes next, before any system face, so the game looks the
    /// same everywhere; with <paramref name="systemFonts"/> false no system face is asked for at all.
    /// </remarks>
    public static FontChain<LoadedFont>? Find(string? explicitPath, IReadOnlyList<int> required, List<string> notes,
        string? bundledPath = null, bool systemFonts = true)
    {
        var latin = systemFonts ? Loaded(LatinCandidates(), notes) : [];
        var bundled = bundledPath == null ? null : TryLoad(bundledPath, notes);
        IEnumerable<LoadedFont> System(string? skip) =>
            systemFonts ? Loaded(Candidates().Where(p => skip == null || !SamePath(p, skip)), notes) : [];
        if (explicitPath != null)
        {
            var font = TryLoad(explicitPath, notes);
            if (font == null)
                return null;
            var rest = bundled == null ? System(explicitPath) : System(explicitPath).Prepend(bundled);
            return FontCoverage.Choose([font], rest.Concat(latin), required, notes);
        }
        if (bundled != null)
            return FontCoverage.Choose([bundled], System(bundledPath).Concat(latin), required, notes);
        return FontCoverage.Choose(System(null), latin, required, notes);
    }

    private static IEnumerable<LoadedFont> Loaded(IEnumerable<string> paths, List<string> notes)
    {
        foreach (var path in paths)
        {
            if (Load(path, notes) is { } font)
                yield return font;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>Latin faces of the system, known files first.</summary>
    public static IEnumerable<string> LatinCandidates() => Existing(WindowsLatinFiles, MacLatinFiles,
        () => LinuxLatinFiles.Concat(RankFontconfig(QueryFontconfig(":lang=en")).Where(IsSingleFont).Take(FontconfigLatinLimit)));

    private static bool IsSingleFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>CJK faces of the system: fontconfig's Chinese faces (best first), then the well-known files.</summary>
    public static IEnumerable<string> Candidates() => Existing(WindowsFiles, MacFiles,
        () => RankFontconfig(QueryFontconfig(":lang=zh")).Concat(LinuxFiles));

    /// <summary>The files of this system's list that exist, each once; Windows names are in its fonts folder.</summary>
    private static IEnumerable<string> Existing(string[] windows, string[] mac, Func<IEnumerable<string>> linux)
    {
        IEnumerable<string> all;
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            all = windows.Select(f => Path.Combine(dir, f));
        }
        else if (OperatingSystem.IsMacOS())
        {
            all = mac;
        }
        else
        {
            all = linux();
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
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

    private static List<string> QueryFontconfig(string pattern)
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
            info.ArgumentList.Add(pattern);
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
        var font = Load(path, notes);
        if (font == null || font.HasGlyph(ProbeCharacter))
            return font;
        notes.Add($"{path}: has no glyph for {ProbeCharacter}");
        return null;
    }

    /// <summary>Loads a font file as <see cref="TryLoad"/> does, whatever characters it has.</summary>
    public static LoadedFont? Load(string path, List<string> notes)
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
}
