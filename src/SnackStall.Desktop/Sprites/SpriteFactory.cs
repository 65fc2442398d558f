using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Platform;

namespace SnackStall.Desktop.Sprites;

/// <summary>
/// Textures by sprite path: a PNG at assets/&lt;path&gt;.png when one exists, else drawn by
/// <see cref="SpritePainter"/>. Each path is made once. Painting is slow (a tile takes milliseconds), so
/// every sprite the game's tables and screens name is painted at start-up on a worker thread and handed to
/// the graphics device a few per frame; only a sprite nobody listed is painted when first drawn.
/// </summary>
public sealed partial class SpriteFactory : IDisposable
{
    /// <summary>Sprites every screen may show, besides those the data tables name.</summary>
    public static readonly IReadOnlyList<string> ScreenSprites = new[]
    {
        "ui/logo", "ui/lightbulb", "ui/lock", "ui/chanchan", "ui/coin", "ui/cookpoint", "ui/star", "ui/plus",
        "ui/circle", "ui/steam", "ui/arrow-up", "ui/arrow-right", "ui/arrow-down", "ui/arrow-left", "ui/tick",
        "ui/panel", "ui/result-win", "ui/result-lose", "Sprites/meal/lock",
    };

    private readonly ConcurrentDictionary<string, Painted> _painted = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _ready = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _painting;

    private readonly GraphicsDevice _device;
    private readonly ILog _log;
    private readonly IReadOnlyList<string> _assetDirectories;
    private readonly Dictionary<string, Texture2D> _cache = new(StringComparer.Ordinal);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Picture, Texture2D> _made = new();

    public SpriteFactory(GraphicsDevice device, ILog log, IReadOnlyList<string> assetDirectories)
    {
        _device = device;
        _log = log;
        _assetDirectories = assetDirectories;
    }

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
        texture = LoadFile(path) ?? (_painted.TryRemove(path, out var levels) ? Upload(levels) : Draw(path));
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
            foreach (Match m in SpritePath().Matches(File.ReadAllText(file)))
                paths.Add(m.Value);
        }
        return paths.Distinct(StringComparer.Ordinal).ToList();
    }

    [GeneratedRegex("(?:Sprites|ui)/[A-Za-z0-9_/-]*[A-Za-z0-9_]")]
    private static partial Regex SpritePath();

    /// <summary>Starts painting <paramref name="paths"/> on a worker thread; the rasters wait for <see cref="UploadPainted"/>.</summary>
    public void PaintInBackground(IReadOnlyList<string> paths)
    {
        var wanted = paths.Where(p => !_cache.ContainsKey(p) && FindFile(p) == null).ToList();
        var token = _stop.Token;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _painting = Task.Run(() =>
        {
            foreach (var path in wanted)
            {
                if (token.IsCancellationRequested)
                    return;
                if (SpritePainter.Paint(path) is { } raster && _painted.TryAdd(path, new Painted(raster.Width, raster.Height, raster.ToMipChain())))
                    _ready.Enqueue(path);
            }
            PaintedAfterMs = clock.Elapsed.TotalMilliseconds;
        }, token);
    }

    /// <summary>Makes textures of up to <paramref name="count"/> sprites the worker has painted (on the frame loop, which owns the device).</summary>
    public int UploadPainted(int count)
    {
        var made = 0;
        while (made < count && _ready.TryDequeue(out var path))
        {
            if (_cache.ContainsKey(path) || !_painted.TryRemove(path, out var levels))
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
        return Upload(new Painted(raster.Width, raster.Height, raster.ToMipChain()));
    }

    /// <summary>A painted sprite waiting for the device: its size and mip levels.</summary>
    private sealed record Painted(int Width, int Height, List<uint[]> Levels);

    private Texture2D Upload(Painted painted)
    {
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
        foreach (var t in _cache.Values)
            t.Dispose();
        _cache.Clear();
        foreach (var (_, t) in _made)
            t.Dispose();
        _made.Clear();
    }
}
