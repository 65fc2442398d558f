using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Platform;

namespace SnackStall.Desktop.Sprites;

/// <summary>
/// Textures by sprite path: a PNG at assets/&lt;path&gt;.png when one exists, else drawn by
/// <see cref="SpritePainter"/>; and the illustrations of <see cref="ArtMap"/>, one texture per picture however many
/// sprites show it. Each is made once. Painting and decoding are slow (a tile takes milliseconds), so every sprite
/// the game's tables and screens name is made at start-up on a worker thread and handed to the graphics device a
/// few per frame; only a sprite nobody listed is made when first drawn.
/// </summary>
public sealed partial class SpriteFactory : IDisposable
{
    /// <summary>Sprites every screen may show, besides those the data tables name.</summary>
    public static readonly IReadOnlyList<string> ScreenSprites = new[]
    {
        "ui/logo", "ui/lightbulb", "ui/lock", "ui/chanchan", "ui/coin", "ui/cookpoint", "ui/star", "ui/plus",
        "ui/circle", "ui/steam", "ui/arrow-up", "ui/arrow-right", "ui/arrow-down", "ui/arrow-left", "ui/tick",
        "ui/panel", "ui/result-win", "ui/result-lose", "ui/inspector", "Sprites/meal/lock",
        "ui/story/friend", "ui/story/you", "ui/story/contract", "ui/story/handshake", "ui/story/runaway",
        "ui/story/money-flies", "ui/story/shocked", "ui/story/creditor", "ui/story/calendar", "ui/story/moneybag",
        "ui/square/wheel", "ui/square/festival", "ui/square/trade", "ui/square/contest",
        "ui/contest/wang", "ui/contest/li", "ui/contest/zhang",
    };

    /// <summary>
    /// Sprites the painter draws on purpose, with no picture: shapes that are tinted by state (star, lock, arrows,
    /// the string-light bulb), frames and backdrops, and the grey tile of a meal not yet owned.
    /// </summary>
    public static readonly IReadOnlySet<string> PaintedSprites = new HashSet<string>(StringComparer.Ordinal)
    {
        "ui/logo", "ui/lightbulb", "ui/lock", "ui/cookpoint", "ui/star", "ui/plus", "ui/circle", "ui/steam",
        "ui/arrow-up", "ui/arrow-right", "ui/arrow-down", "ui/arrow-left", "ui/tick", "ui/panel", "ui/result-win",
        "ui/result-lose", "Sprites/meal/lock",
    };

    private readonly ConcurrentDictionary<string, Painted> _painted = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _ready = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _painting;

    /// <summary>
    /// Bytes of pixels painted or decoded and not yet on the device. The worker paints far faster than the frames
    /// upload, so unchecked it would hold every sprite twice (its pixels here and its texture) at once; it waits
    /// while this many are pending and carries on as the frames take them.
    /// </summary>
    private const long PendingBudget = 6L << 20;
    private long _pendingBytes;
    private readonly SemaphoreSlim _taken = new(0);

    private readonly GraphicsDevice _device;
    private readonly ILog _log;
    private readonly IReadOnlyList<string> _assetDirectories;
    private readonly Dictionary<string, Texture2D> _cache = new(StringComparer.Ordinal);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Picture, Texture2D> _made = new();
    private readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);

    /// <summary>Keys of decoded pictures in the worker's queue, apart from sprite paths.</summary>
    private const string PictureKey = "picture:";

    public SpriteFactory(GraphicsDevice device, ILog log, IReadOnlyList<string> assetDirectories)
    {
        _device = device;
        _log = log;
        _assetDirectories = assetDirectories;
        var faults = new List<string>();
        Art = ArtMap.Load(assetDirectories, faults);
        foreach (var fault in faults)
            _log.Write(LogKind.Warning, fault);
        _log.Write(LogKind.Info, Art.Folder == null ? "no picture map: every sprite is painted" : $"{Art.Count} sprites have pictures ({Art.Folder})");
    }

    public ArtMap Art { get; }

    /// <summary>
    /// The picture shown on a tile, disc, portrait or card sprite in place of its letter, or with
    /// <paramref name="overlay"/> the picture of any mapped sprite (an image's overlay); null when it has none.
    /// </summary>
    public Texture2D? Illustration(string sprite, bool overlay = false) =>
        (overlay || ArtMap.IsBacked(sprite)) && Art.Find(sprite) is { } row ? Picture(row.Picture) : null;

    public int Count => _cache.Count;

    /// <summary>assets/ next to the binary and at the repository root (found from the data folder).</summary>
    public static IReadOnlyList<string> DefaultAssetDirectories(string dataDirectory)
    {
        var list = new List<string> { Path.Combine(AppContext.BaseDirectory, "assets") };
        var root = Path.GetDirectoryName(Path.GetFullPath(dataDirectory));
        if (root != null)
            list.Add(Path.Combine(root, "assets"));
        return list.Distinct().Where(Directory.Exists).ToList();
    }

    public Texture2D Get(string path)
    {
        if (_cache.TryGetValue(path, out var texture))
            return texture;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        texture = LoadFile(path)
            ?? (!ArtMap.IsBacked(path) && Art.Find(path) is { } row ? Picture(row.Picture) : null)
            ?? (Take(path, out var levels) ? Upload(levels) : Draw(path));
        _cache.Add(path, texture);
        MadeOnFrame++;
        MillisecondsOnFrame += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return texture;
    }

    /// <summary>Sprites made while drawing (not ahead of time) and the time they took, since the host last reset them.</summary>
    public int MadeOnFrame { get; set; }
    public double MillisecondsOnFrame { get; set; }

    /// <summary>When the worker finished painting, in milliseconds after it started (0 while it runs).</summary>
    public double PaintedAfterMs { get; private set; }

    /// <summary>The sprite paths named in the data tables (icons of meals, materials, characters, cards) and on screens.</summary>
    public static IReadOnlyList<string> Catalogue(string dataDirectory)
    {
        var paths = new List<string>(ScreenSprites);
        // Characters first: the picker shows them all at once.
        foreach (var table in new[] { "Player.csv", "Meal.csv", "Material.csv", "Card.csv" })
        {
            var file = Path.Combine(dataDirectory, table);
            if (!File.Exists(file))
                continue;
            var text = File.ReadAllText(file);
            foreach (Match m in SpritePath().Matches(text))
                paths.Add(m.Value);
            if (table == "Meal.csv")
                paths.AddRange(DarkMealSprites(text));
        }
        return paths.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Dark meals show their own dark tile (see the game's meal art): one path per meal row whose ifDark column is 1.</summary>
    private static IEnumerable<string> DarkMealSprites(string mealTable)
    {
        foreach (var line in mealTable.Split('\n').Skip(3))
        {
            var cells = line.Split(',', 6);
            if (cells.Length > 4 && cells[4] == "1" && int.TryParse(cells[0], out var id))
                yield return "Sprites/meal/dark/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [GeneratedRegex("(?:Sprites|ui)/[A-Za-z0-9_/-]*[A-Za-z0-9_]")]
    private static partial Regex SpritePath();

    /// <summary>
    /// Starts painting <paramref name="paths"/> and decoding their pictures on a worker thread; the rasters wait for
    /// <see cref="UploadPainted"/>. A path with neither a file nor a picture is logged: it shows its letter tile.
    /// </summary>
    public void PaintInBackground(IReadOnlyList<string> paths)
    {
        var wanted = paths.Where(p => !_cache.ContainsKey(p) && FindFile(p) == null).ToList();
        var unpictured = wanted.Where(p => Art.Find(p) == null && !PaintedSprites.Contains(p)).ToList();
        if (Art.Folder != null && unpictured.Count > 0)
            _log.Write(LogKind.Warning, $"no picture for {string.Join(", ", unpictured)}; their letter tiles stand in");
        var token = _stop.Token;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _painting = Task.Run(() =>
        {
            var decoded = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in wanted)
            {
                if (token.IsCancellationRequested)
                    return;
                var row = Art.Find(path);
                WaitForRoom(token);
                if (row != null && decoded.Add(row.Picture) && Decode(row.Picture) is { } picture)
                    Hold(PictureKey + row.Picture, picture);
                if (row != null && !ArtMap.IsBacked(path))
                    continue;
                if (SpritePainter.Paint(path) is { } raster)
                {
                    using (raster)
                        Hold(path, new Painted(raster.Width, raster.Height, raster.ToMipChain()));
                }
            }
            PaintedAfterMs = clock.Elapsed.TotalMilliseconds;
        }, token);
    }

    /// <summary>Blocks the worker while the frames have not yet taken <see cref="PendingBudget"/> bytes of what it made.</summary>
    private void WaitForRoom(CancellationToken token)
    {
        while (Interlocked.Read(ref _pendingBytes) > PendingBudget)
            _taken.Wait(50, token);
    }

    /// <summary>Leaves a painted sprite or decoded picture for the device (worker thread).</summary>
    private void Hold(string key, Painted painted)
    {
        if (!_painted.TryAdd(key, painted))
            return;
        Interlocked.Add(ref _pendingBytes, painted.Bytes);
        _ready.Enqueue(key);
    }

    /// <summary>Takes what the worker left under <paramref name="key"/>, making room for it to go on.</summary>
    private bool Take(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Painted? painted)
    {
        if (!_painted.TryRemove(key, out painted))
            return false;
        Interlocked.Add(ref _pendingBytes, -painted.Bytes);
        if (_taken.CurrentCount == 0)
            _taken.Release();
        return true;
    }

    /// <summary>The texture of a picture of the map, decoded now unless the worker already did; null when its file is unusable.</summary>
    private Texture2D? Picture(string name)
    {
        if (_pictures.TryGetValue(name, out var texture))
            return texture;
        var painted = Take(PictureKey + name, out var levels) ? levels : Decode(name);
        texture = painted == null ? null : Upload(painted);
        _pictures.Add(name, texture);
        return texture;
    }

    /// <summary>
    /// Turns straight-alpha RGBA bytes into the premultiplied texels the sprite batch blends, in place. A picture
    /// is shown at most at its own size at 1080x1920, so it needs no mip levels; its halved copies
    /// (<see cref="Sized"/>) stand in where it is drawn smaller.
    /// </summary>
    private static void Premultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>Reads and decodes a picture file into premultiplied pixels (any thread); null, logged, when it cannot.</summary>
    private Painted? Decode(string name)
    {
        var file = Art.PictureFile(name);
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Premultiply(image.Data);
            return new Painted(image.Width, image.Height, [], image.Data, Halvings(image.Data, image.Width, image.Height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.Write(LogKind.Warning, $"picture {file} cannot be loaded ({e.Message}); the sprite keeps its letter");
            return null;
        }
    }

    /// <summary>Makes textures of up to <paramref name="count"/> sprites the worker has painted (on the frame loop, which owns the device).</summary>
    public int UploadPainted(int count)
    {
        var made = 0;
        while (made < count && _ready.TryDequeue(out var path))
        {
            if (path.StartsWith(PictureKey, StringComparison.Ordinal))
            {
                var name = path[PictureKey.Length..];
                // Taken even when a frame made it first, so what the worker left never holds up its budget.
                if (!Take(path, out var picture) || _pictures.ContainsKey(name))
                    continue;
                _pictures.Add(name, Upload(picture));
                made++;
                continue;
            }
            if (!Take(path, out var levels) || _cache.ContainsKey(path))
                continue;
            _cache.Add(path, Upload(levels));
            made++;
        }
        return made;
    }

    /// <summary>True while the worker still paints or painted sprites wait for the device.</summary>
    public bool Preloading => _painting is { IsCompleted: false } || !_ready.IsEmpty;

    private string? FindFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
            return null;
        foreach (var dir in _assetDirectories)
        {
            var file = Path.Combine(dir, path + ".png");
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>The texture of a picture the game made, made once per picture.</summary>
    public Texture2D Get(Picture picture)
    {
        if (_made.TryGetValue(picture, out var texture))
            return texture;
        var data = new Microsoft.Xna.Framework.Color[picture.Width * picture.Height];
        for (var i = 0; i < data.Length; i++)
        {
            var p = picture.Pixels[i];
            data[i] = Microsoft.Xna.Framework.Color.FromNonPremultiplied(p.R, p.G, p.B, p.A);
        }
        texture = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color);
        texture.SetData(data);
        _made.Add(picture, texture);
        return texture;
    }

    private Texture2D? LoadFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
            return null;
        foreach (var dir in _assetDirectories)
        {
            var file = Path.Combine(dir, path + ".png");
            if (!File.Exists(file))
                continue;
            try
            {
                using var stream = File.OpenRead(file);
                return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                _log.Write(LogKind.Warning, $"sprite {file} cannot be loaded ({e.Message}); drawing it instead");
            }
        }
        return null;
    }

    private Texture2D Draw(string path)
    {
        var raster = SpritePainter.Paint(path);
        if (raster == null)
        {
            _log.Write(LogKind.Warning, $"no sprite for {path}; showing a plain tile");
            raster = SpritePainter.Placeholder();
        }
        using (raster)
            return Upload(new Painted(raster.Width, raster.Height, raster.ToMipChain()));
    }

    /// <summary>
    /// A sprite waiting for the device: its size and either the painted mip levels or a picture's pixels, with
    /// the picture's halved copies.
    /// </summary>
    private sealed record Painted(int Width, int Height, List<uint[]> Levels, byte[]? Pixels = null, List<Copy>? Smaller = null)
    {
        public long Bytes => (Pixels?.LongLength ?? Levels.Sum(l => 4L * l.Length)) + (Smaller?.Sum(c => c.Pixels.LongLength) ?? 0);
    }

    /// <summary>A picture's pixels at a smaller size.</summary>
    public sealed record Copy(int Width, int Height, byte[] Pixels);

    /// <summary>The smallest side a halved copy of a picture is made down to.</summary>
    public const int SmallestCopy = 16;

    /// <summary>
    /// Copies of premultiplied RGBA pixels at half, a quarter, ... of their size, each texel the mean of the two by
    /// two it stands for, down to <see cref="SmallestCopy"/> pixels a side.
    /// </summary>
    public static List<Copy> Halvings(byte[] rgba, int width, int height)
    {
        var copies = new List<Copy>();
        var (w, h, current) = (width, height, rgba);
        while (w / 2 >= SmallestCopy && h / 2 >= SmallestCopy)
        {
            var (nw, nh) = (w / 2, h / 2);
            var next = new byte[nw * nh * 4];
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    var a = (2 * y * w + 2 * x) * 4;
                    var b = a + w * 4;
                    var o = (y * nw + x) * 4;
                    for (var c = 0; c < 4; c++)
                        next[o + c] = (byte)((current[a + c] + current[a + 4 + c] + current[b + c] + current[b + 4 + c] + 2) / 4);
                }
            }
            copies.Add(new Copy(nw, nh, next));
            (w, h, current) = (nw, nh, next);
        }
        return copies;
    }

    /// <summary>
    /// Which of a picture and its halved copies (<paramref name="widths"/>, largest first) to draw at
    /// <paramref name="side"/> pixels: the smallest at least that large, so a picture shrunk on the screen reads
    /// texels about its own size (no gaps between the texels it samples, as halving twice over would leave).
    /// </summary>
    public static int PickCopy(IReadOnlyList<int> widths, float side)
    {
        var pick = 0;
        for (var i = 1; i < widths.Count && widths[i] >= side; i++)
            pick = i;
        return pick;
    }

    private readonly Dictionary<Texture2D, (Texture2D[] Copies, int[] Widths)> _copies = new();

    /// <summary>The picture texture, or one of its halved copies, to draw it at <paramref name="side"/> pixels across.</summary>
    public Texture2D Sized(Texture2D picture, float side)
    {
        if (!_copies.TryGetValue(picture, out var set))
            return picture;
        var pick = PickCopy(set.Widths, side);
        return pick == 0 ? picture : set.Copies[pick - 1];
    }

    private Texture2D Upload(Painted painted)
    {
        if (painted.Pixels is { } pixels)
        {
            var picture = new Texture2D(_device, painted.Width, painted.Height, false, SurfaceFormat.Color);
            picture.SetData(pixels);
            if (painted.Smaller is { Count: > 0 } smaller)
            {
                var copies = new Texture2D[smaller.Count];
                for (var i = 0; i < smaller.Count; i++)
                {
                    copies[i] = new Texture2D(_device, smaller[i].Width, smaller[i].Height, false, SurfaceFormat.Color);
                    copies[i].SetData(smaller[i].Pixels);
                }
                _copies.Add(picture, (copies, [painted.Width, .. smaller.Select(c => c.Width)]));
            }
            return picture;
        }
        var levels = painted.Levels;
        var texture = new Texture2D(_device, painted.Width, painted.Height, levels.Count > 1, SurfaceFormat.Color);
        for (var i = 0; i < levels.Count && i < texture.LevelCount; i++)
            texture.SetData(i, null, levels[i], 0, levels[i].Length);
        return texture;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _painting?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // A cancelled or failed preload leaves nothing to clean up.
        }
        if (_painting is null or { IsCompleted: true })
            _taken.Dispose();
        foreach (var t in _cache.Values)
            t.Dispose();
        _cache.Clear();
        foreach (var t in _pictures.Values)
            t?.Dispose();
        _pictures.Clear();
        foreach (var (copies, _) in _copies.Values)
        {
            foreach (var t in copies)
                t.Dispose();
        }
        _copies.Clear();
        foreach (var (_, t) in _made)
            t.Dispose();
        _made.Clear();
    }
}
