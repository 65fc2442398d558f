using Microsoft.Xna.Framework.Graphics;
using SnackStall.Platform;

namespace SnackStall.Desktop.Sprites;

/// <summary>
/// Textures by sprite path: a PNG at assets/&lt;path&gt;.png when one exists, else drawn by
/// <see cref="SpritePainter"/>. Each path is made once, on first use.
/// </summary>
public sealed class SpriteFactory : IDisposable
{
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
        texture = LoadFile(path) ?? Draw(path);
        _cache.Add(path, texture);
        return texture;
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
        var levels = raster.ToMipChain();
        var texture = new Texture2D(_device, raster.Width, raster.Height, levels.Count > 1, SurfaceFormat.Color);
        for (var i = 0; i < levels.Count && i < texture.LevelCount; i++)
            texture.SetData(i, null, levels[i], 0, levels[i].Length);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values)
            t.Dispose();
        _cache.Clear();
        foreach (var (_, t) in _made)
            t.Dispose();
        _made.Clear();
    }
}
