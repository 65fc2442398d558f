using Microsoft.Xna.Framework.Graphics;
using SnackStall.Desktop.Rendering;
using SnackStall.Platform;

namespace SnackStall.Desktop;

/// <summary>Renders a tree into an off-screen target and writes it as a PNG, creating the folder when needed.</summary>
public static class Screenshots
{
    public static void Save(GraphicsDevice device, int width, int height, string path, Letterbox box, Action<Letterbox> draw)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(target);
        try
        {
            draw(box);
        }
        finally
        {
            device.SetRenderTargets(previous);
        }
        using var stream = File.Create(full);
        target.SaveAsPng(stream, width, height);
    }

    /// <summary>A file name for a screenshot taken now, in the profile's screenshots folder.</summary>
    public static string TimestampedPath(string profileDirectory) =>
        Path.Combine(profileDirectory, "screenshots", $"snackstall-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
