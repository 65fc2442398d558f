using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Desktop.Loop;
using Color = Microsoft.Xna.Framework.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// Reads pixels of the frame buffer bound for drawing, as drawn so far (OpenGL's read of pixels; the graphics
/// library only reads a whole texture or the window with its rows turned round). A copy of the window drawn
/// back texel for texel gives the very pixels that were there, where a picture drawn into an off-screen target
/// would be rasterised upside down and may differ in the last bit. A window's rows are read bottom up: draw the
/// texture flipped (<see cref="Source"/>). Read into memory and handed to the texture, the pixels come over
/// many times faster than by OpenGL's copy from the frame buffer into a texture, a slow path of the software
/// rasteriser.
/// </summary>
public sealed unsafe class FrameCapture
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, int, void> _pixelStore;
    private Color[] _pixels = [];

    private FrameCapture(IntPtr readPixels, IntPtr pixelStore)
    {
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)readPixels;
        _pixelStore = (delegate* unmanaged<uint, int, void>)pixelStore;
    }

    /// <summary>The reader, or null where the OpenGL calls cannot be found (then nothing is copied).</summary>
    public static FrameCapture? Open()
    {
        foreach (var name in SdlLibrary.Names())
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var f))
                continue;
            var get = (delegate* unmanaged<byte*, IntPtr>)f;
            IntPtr Proc(string proc)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(proc + "\0");
                fixed (byte* p = bytes)
                    return get(p);
            }
            var (read, store) = (Proc("glReadPixels"), Proc("glPixelStorei"));
            return read == IntPtr.Zero || store == IntPtr.Zero ? null : new FrameCapture(read, store);
        }
        return null;
    }

    /// <summary>
    /// Copies <paramref name="rect"/> (window pixels, top-down, in a window of <paramref name="height"/> rows) of the
    /// back buffer into <paramref name="texture"/>, which holds the window's rectangle <paramref name="outer"/>;
    /// the batch must be flushed.
    /// </summary>
    public void Copy(Texture2D texture, Rectangle rect, Rectangle outer, int height)
    {
        var count = rect.Width * rect.Height;
        Read(rect.X, height - rect.Bottom, rect.Width, rect.Height);
        texture.SetData(0, Source(rect, outer), _pixels, 0, count);
    }

    /// <summary>
    /// The pixels of the rectangle at (<paramref name="x"/>, <paramref name="y"/>) in the bound frame buffer's own
    /// rows (counted from its first row in memory), row by row; valid until the next read.
    /// </summary>
    public ReadOnlySpan<Color> Read(int x, int y, int width, int height)
    {
        var count = width * height;
        if (_pixels.Length < count)
            _pixels = new Color[count];
        // Rows of four-byte pixels need no padding at an alignment of four (the graphics library sets its own
        // before each of its reads, and may leave a larger one).
        _pixelStore(PackAlignment, 4);
        fixed (Color* p = _pixels)
            _readPixels(x, y, width, height, Rgba, UnsignedByte, p);
        return _pixels.AsSpan(0, count);
    }

    /// <summary>Where the copy of <paramref name="rect"/> lies in the texture of <paramref name="outer"/>, to be drawn flipped vertically.</summary>
    public static Rectangle Source(Rectangle rect, Rectangle outer) => new(rect.X - outer.X, outer.Bottom - rect.Bottom, rect.Width, rect.Height);
}
