namespace SnackStall.Platform;

/// <summary>
/// A picture made by the game itself, pixel by pixel in row order from the top-left. The host turns it into a
/// texture the first time it is drawn; a picture is never changed after it is shown (make a new one instead).
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, Rgba[] pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture needs a positive size, not {width}×{height}");
        if (pixels.Length != width * height)
            throw new ArgumentException($"{width}×{height} needs {width * height} pixels, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<Rgba> Pixels { get; }

    public Rgba this[int x, int y] => Pixels[y * Width + x];

    /// <summary>A picture painted by a function of the pixel's column and row.</summary>
    public static Picture Paint(int width, int height, Func<int, int, Rgba> colour)
    {
        var pixels = new Rgba[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = colour(x, y);
        }
        return new Picture(width, height, pixels);
    }
}
