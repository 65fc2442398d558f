using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// Fits the reference canvas of the current shape into a window of any size, keeping its aspect, and converts
/// between canvas coordinates (centre origin, y up) and window pixels (top-left origin, y down).
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int Width, int Height, float CanvasWidth, float CanvasHeight)
{
    /// <summary>The portrait canvas in the window (what draws before a game has a shape).</summary>
    public static Letterbox Fit(int width, int height) => Fit(width, height, Shape.Portrait);

    public static Letterbox Fit(int width, int height, Shape shape)
    {
        var canvas = Game.CanvasSizeOf(shape);
        var k = MathF.Min(width / canvas.X, height / canvas.Y);
        if (k <= 0f || float.IsNaN(k))
            k = 0.0001f;
        return new Letterbox(k, (width - canvas.X * k) / 2f, (height - canvas.Y * k) / 2f, width, height, canvas.X, canvas.Y);
    }

    /// <summary>The shape a window of this size shows: wide when it is wider than tall.</summary>
    public static Shape ShapeOf(int width, int height) => width > height ? Shape.Wide : Shape.Portrait;

    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + (canvas.X + CanvasWidth / 2f) * Scale, OffsetY + (CanvasHeight / 2f - canvas.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - CanvasWidth / 2f, CanvasHeight / 2f - (screen.Y - OffsetY) / Scale);

    /// <summary>The canvas area in window pixels.</summary>
    public Microsoft.Xna.Framework.Rectangle CanvasRect => new(
        (int)MathF.Round(OffsetX), (int)MathF.Round(OffsetY),
        (int)MathF.Round(CanvasWidth * Scale), (int)MathF.Round(CanvasHeight * Scale));
}
