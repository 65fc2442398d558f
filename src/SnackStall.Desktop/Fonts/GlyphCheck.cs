using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SnackStall.Desktop.Fonts;

/// <summary>
/// Draws characters with the game's font system, one per cell of a sheet, and reports those that come out
/// blank: a digit missing from every face draws as nothing, which no look at the tables would show.
/// </summary>
public static class GlyphCheck
{
    private const int Pixels = 30;
    private const int Cell = 40;
    private const int Columns = 48;

    /// <summary>A private-use character no font here draws: its cell shows what "nothing" looks like.</summary>
    private const int Absent = 0xE000;

    /// <summary>Draws the sheet, saves it as a PNG at <paramref name="pngPath"/> and returns the characters drawn blank.</summary>
    public static List<int> Run(GraphicsDevice device, FontSystem fonts, IReadOnlyList<int> codepoints, string pngPath)
    {
        var cells = new List<int>(codepoints.Count + 1) { Absent };
        cells.AddRange(codepoints);
        var rows = (cells.Count + Columns - 1) / Columns;
        var width = Columns * Cell;
        var height = rows * Cell;
        var font = fonts.GetFont(Pixels);
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        using var batch = new SpriteBatch(device);
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(target);
        try
        {
            device.Clear(Color.Black);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            for (var i = 0; i < cells.Count; i++)
            {
                var text = char.ConvertFromUtf32(cells[i]);
                var origin = new Vector2(i % Columns * Cell + 4, i / Columns * Cell + 2);
                batch.DrawString(font, text, origin, Color.White);
            }
            batch.End();
        }
        finally
        {
            device.SetRenderTargets(previous);
        }
        var pixels = new Color[width * height];
        target.GetData(pixels);
        var full = Path.GetFullPath(pngPath);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            Directory.CreateDirectory(dir);
        using (var stream = File.Create(full))
            target.SaveAsPng(stream, width, height);

        var nothing = CellPixels(pixels, width, 0);
        var blank = new List<int>();
        for (var i = 1; i < cells.Count; i++)
        {
            var cell = CellPixels(pixels, width, i);
            if (Ink(cell) < 3 || cell.AsSpan().SequenceEqual(nothing))
                blank.Add(cells[i]);
        }
        return blank;
    }

    private static byte[] CellPixels(Color[] pixels, int width, int index)
    {
        var x0 = index % Columns * Cell;
        var y0 = index / Columns * Cell;
        var cell = new byte[Cell * Cell];
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
                cell[y * Cell + x] = pixels[(y0 + y) * width + x0 + x].R;
        }
        return cell;
    }

    private static int Ink(byte[] cell) => cell.Count(v => v > 64);
}
