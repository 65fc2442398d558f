using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Desktop.Loop;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// Copies part of the window's back buffer, as drawn so far, into a texture (OpenGL's copy from the frame
/// buffer; the graphics library has no call for it). A copy drawn back texel for texel gives the very pixels
/// that were there, where a picture drawn into an off-screen target would be rasterised upside down and may
/// differ in the last bit. The texture holds the rows bottom up: draw it flipped (<see cref="Source"/>).
/// </summary>
public sealed unsafe class FrameCapture
{
    private const uint Texture2DTarget = 0x0DE1;
    private const uint TextureBinding2D = 0x8069;
    private const uint ActiveTextureQuery = 0x84E0;
    private const uint Texture0 = 0x84C0;

    private readonly delegate* unmanaged<uint, int*, void> _getIntegerv;
    private readonly delegate* unmanaged<uint, void> _activeTexture;
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> _copyTexSubImage2D;
    private static readonly FieldInfo? Handle = typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);

    private FrameCapture(IntPtr getIntegerv, IntPtr activeTexture, IntPtr bindTexture, IntPtr copy)
    {
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)getIntegerv;
        _activeTexture = (delegate* unmanaged<uint, void>)activeTexture;
        _bindTexture = (delegate* unmanaged<uint, uint, void>)bindTexture;
        _copyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
    }

    /// <summary>The copier, or null where the OpenGL calls or the texture handle cannot be found (then nothing is copied).</summary>
    public static FrameCapture? Open()
    {
        if (Handle == null)
            return null;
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
            var procs = new[] { Proc("glGetIntegerv"), Proc("glActiveTexture"), Proc("glBindTexture"), Proc("glCopyTexSubImage2D") };
            return procs.Any(p => p == IntPtr.Zero) ? null : new FrameCapture(procs[0], procs[1], procs[2], procs[3]);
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
        if (Handle!.GetValue(texture) is not int handle || handle <= 0)
            return;
        int active, bound;
        _getIntegerv(ActiveTextureQuery, &active);
        _activeTexture(Texture0);
        _getIntegerv(TextureBinding2D, &bound);
        _bindTexture(Texture2DTarget, (uint)handle);
        _copyTexSubImage2D(Texture2DTarget, 0, rect.X - outer.X, outer.Bottom - rect.Bottom, rect.X, height - rect.Bottom, rect.Width, rect.Height);
        _bindTexture(Texture2DTarget, (uint)bound);
        _activeTexture((uint)active);
    }

    /// <summary>Where the copy of <paramref name="rect"/> lies in the texture of <paramref name="outer"/>, to be drawn flipped vertically.</summary>
    public static Rectangle Source(Rectangle rect, Rectangle outer) => new(rect.X - outer.X, outer.Bottom - rect.Bottom, rect.Width, rect.Height);
}
