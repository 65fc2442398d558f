using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// Fits the portrait canvas into a window of any size, keeping its aspect, and converts between canvas
/// coordinates (centre origin, y up) and window pixels (top-left origin, y down).
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int Width, int Height)
{
    public static Letterbox Fit(int width, int height)
    {
        var k = MathF.Min(width / Game.CanvasWidth, height / Game.CanvasHeight);
        if (k <= 0f || float.IsNaN(k))
            k = 0.0001f;
        return new Letterbox(k, (width - Game.CanvasWidth * k) / 2f, (height - Game.CanvasHeight * k) / 2f, width, height);
    }

    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + (canvas.X + Game.CanvasWidth / 2f) * Scale, OffsetY + (Game.CanvasHeight / 2f - canvas.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - Game.CanvasWidth / 2f, Game.CanvasHeight / 2f - (screen.Y - OffsetY) / Scale);

    /// <summary>The canvas area in window pixels.</summary>
    public Microsoft.Xna.Framework.Rectangle CanvasRect => new(
        (int)MathF.Round(OffsetX), (int)MathF.Round(OffsetY),
        (int)MathF.Round(Game.CanvasWidth * Scale), (int)MathF.Round(Game.CanvasHeight * Scale));
}
