using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Desktop.Rendering;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// What <c>--check-skipping</c> does with each screenshot: draws the frame again with and without leaving out
/// what cannot be seen and fails the run unless the two pictures agree in every pixel; on a difference both
/// are saved beside the screenshot.
/// </summary>
public static class SkippingCheck
{
    /// <summary>True when both pictures agree.</summary>
    public static bool Run(GraphicsDevice device, Renderer renderer, string path, Letterbox box, Action<Letterbox> draw)
    {
        var pp = device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        // Drawn into the window's own back buffer, as a player sees it (an off-screen target is drawn upside down).
        var skipped = BackBufferPixels(device, box, draw, width, height);
        var nodesSkipped = renderer.NodesSkipped;
        var copied = renderer.LayersCopied;
        renderer.Skipping = false;
        Color[] full;
        try
        {
            full = BackBufferPixels(device, box, draw, width, height);
        }
        finally
        {
            renderer.Skipping = true;
        }
        var differing = 0;
        var first = -1;
        for (var i = 0; i < full.Length; i++)
        {
            if (full[i] == skipped[i])
                continue;
            if (first < 0)
                first = i;
            differing++;
        }
        if (differing == 0)
        {
            Console.WriteLine($"check-skipping {path}: identical ({nodesSkipped} nodes left out, {copied} still panels copied)");
            return true;
        }
        var stem = Path.ChangeExtension(path, null);
        Screenshots.Save(device, width, height, stem + "-skipped.png", box, draw);
        renderer.Skipping = false;
        try
        {
            Screenshots.Save(device, width, height, stem + "-full.png", box, draw);
        }
        finally
        {
            renderer.Skipping = true;
        }
        Console.Error.WriteLine($"check-skipping {path}: {differing} pixels differ, the first at ({first % width}, {first / width}): " +
            $"{skipped[first]} drawn, {full[first]} expected");
        return false;
    }

    private static Color[] BackBufferPixels(GraphicsDevice device, Letterbox box, Action<Letterbox> draw, int width, int height)
    {
        draw(box);
        var pixels = new Color[width * height];
        device.GetBackBufferData(pixels);
        return pixels;
    }
}
