using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace SnackStall.Desktop.Rendering;

public sealed partial class Renderer
{
    // ---- large gradients, drawn once ----

    private readonly GradientCache _gradients = new();

    /// <summary>
    /// Large opaque gradients (screen backgrounds, the wide top and tab bars) drawn once into a picture of the
    /// pixels they reach and then copied texel for texel. The picture is made with the very quads that would
    /// draw the gradient (a solid fill and the ramp over it), so the copy matches them exactly; only gradients
    /// that stayed put for a frame are kept, and only a few.
    /// </summary>
    private sealed class GradientCache
    {
        private const int Capacity = 6;
        private const float MinScreens = 0.1f;
        private const float CopyHoleMinScreens = 0.05f;

        private readonly List<(Key Key, RenderTarget2D Target, List<Band> Bands)> _baked = new();

        /// <summary>A run of rows of a baked gradient that came out one colour (a vertical gradient is one colour along each row).</summary>
        private readonly record struct Band(int Top, int Bottom, Color Colour);
        private readonly HashSet<Key> _seen = new();
        private readonly HashSet<Key> _seenBefore = new();
        private long _frame = -1;

        private readonly record struct Key(uint Top, uint Bottom, float X, float Y, float U, float V, float W, float H, int Width, int Height);

        public bool TryDraw(Renderer r, Frame f, float u, float v, float w, float h, Color top, Color bottom)
        {
            var box = r._box;
            if (f.Rotation != 0f || w * h < MinScreens * box.Width * box.Height)
                return false;
            if (r._frameNumber != _frame)
            {
                _frame = r._frameNumber;
                _seenBefore.Clear();
                _seenBefore.UnionWith(_seen);
                _seen.Clear();
            }
            // The picture holds the pixels the gradient reaches on the screen, and is clear round it.
            var (x0, y0, x1, y1) = (f.Centre.X + u, f.Centre.Y + v, f.Centre.X + u + w, f.Centre.Y + v + h);
            var px = Math.Max(0, (int)MathF.Floor(x0));
            var py = Math.Max(0, (int)MathF.Floor(y0));
            var reach = new Rectangle(px, py, Math.Min(box.Width, (int)MathF.Ceiling(x1)) - px,
                Math.Min(box.Height, (int)MathF.Ceiling(y1)) - py);
            if (reach.Width <= 0 || reach.Height <= 0)
                return false;
            var key = new Key(top.PackedValue, bottom.PackedValue, f.Centre.X, f.Centre.Y, u, v, w, h, box.Width, box.Height);
            _seen.Add(key);
            var index = _baked.FindIndex(b => b.Key == key);
            RenderTarget2D target;
            List<Band> bands;
            if (index >= 0)
            {
                (_, target, bands) = _baked[index];
            }
            else
            {
                if (!_seenBefore.Contains(key))
                    return false;
                target = Bake(r, f, u, v, w, h, top, bottom, reach);
                bands = Bands(target, Math.Clamp(r._clips[r._clipDepth].Left - reach.X, 0, reach.Width - 1));
                if (_baked.Count >= Capacity)
                {
                    _baked[0].Target.Dispose();
                    _baked.RemoveAt(0);
                }
                _baked.Add((key, target, bands));
            }
            // A gradient over the whole clip is opaque everywhere it lands, and so is one with its edges on whole
            // pixels: copied without blending, the same pixels come out and the ones below need not be read.
            var clip = r._clips[r._clipDepth];
            var covers = x0 <= clip.Left && x1 >= clip.Right && y0 <= clip.Top && y1 >= clip.Bottom
                || x0 == MathF.Floor(x0) && y0 == MathF.Floor(y0) && x1 == MathF.Floor(x1) && y1 == MathF.Floor(y1);
            r.Begin(SamplerState.PointClamp, covers ? BlendState.Opaque : null);
            if (r.CollectHoles(reach.Left, reach.Top, reach.Right, reach.Bottom, null))
            {
                // Texel for texel, so the copy can leave out what later opaque panels paint over. A copy is cheap
                // to draw, so only large panels are worth the extra pieces round them.
                r._holes.Clear();
                foreach (var hole in r._later)
                {
                    var inside = Rectangle.Intersect(hole, reach);
                    if (inside.Width * inside.Height >= CopyHoleMinScreens * box.Width * box.Height)
                        r._holes.Add(new Span(inside.Left, inside.Top, inside.Right, inside.Bottom));
                }
                foreach (var p in r._cutter.Cut(new Span(reach.Left, reach.Top, reach.Right, reach.Bottom), r._holes))
                    Copy(r, target, bands, covers, new Rectangle((int)p.X0, (int)p.Y0, (int)(p.X1 - p.X0), (int)(p.Y1 - p.Y0)), reach);
            }
            else
            {
                Copy(r, target, bands, covers, reach, reach);
            }
            r.QuadsDrawn++;
            r._area += w * h;
            r._lastTexture = target;
            r.TextureSwitches++;
            r.Begin();
            return true;
        }

        /// <summary>
        /// Puts the baked pixels of <paramref name="part"/> on the screen. Where the gradient is opaque over all of
        /// it, each run of one-coloured rows is a plain fill of that colour (the very pixels, and the software
        /// rasteriser fills a colour for much less than it copies a picture); else the picture is copied.
        /// </summary>
        private static void Copy(Renderer r, RenderTarget2D target, List<Band> bands, bool opaque, Rectangle part, Rectangle reach)
        {
            if (part.Width <= 0 || part.Height <= 0)
                return;
            if (!opaque)
            {
                r._batch.Draw(target, part, new Rectangle(part.X - reach.X, part.Y - reach.Y, part.Width, part.Height), Color.White);
                return;
            }
            foreach (var band in bands)
            {
                var y0 = Math.Max(part.Top, reach.Y + band.Top);
                var y1 = Math.Min(part.Bottom, reach.Y + band.Bottom);
                if (y1 > y0)
                    r._batch.Draw(r._shapes.Atlas, new Rectangle(part.X, y0, part.Width, y1 - y0), r._shapes.WhiteTexel, band.Colour);
            }
        }

        /// <summary>The runs of equal rows of a baked picture, read down its column <paramref name="column"/>.</summary>
        private static List<Band> Bands(RenderTarget2D target, int column)
        {
            var pixels = new Color[target.Height];
            target.GetData(0, new Rectangle(column, 0, 1, target.Height), pixels, 0, pixels.Length);
            var bands = new List<Band>();
            var start = 0;
            for (var y = 1; y <= pixels.Length; y++)
            {
                if (y < pixels.Length && pixels[y] == pixels[start])
                    continue;
                bands.Add(new Band(start, y, pixels[start]));
                start = y;
            }
            return bands;
        }

        private static RenderTarget2D Bake(Renderer r, Frame f, float u, float v, float w, float h, Color top, Color bottom, Rectangle reach)
        {
            r.End();
            var device = r._device;
            var previous = device.GetRenderTargets();
            var target = new RenderTarget2D(device, reach.Width, reach.Height, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            device.Clear(Color.Transparent);
            device.ScissorRectangle = new Rectangle(0, 0, reach.Width, reach.Height);
            // Moved by whole pixels, the quads cover the same pixel centres and sample the same texels.
            var at = f.At(u, v) - new XnaVector2(reach.X, reach.Y);
            r._batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, Smooth, DepthStencilState.None, r._scissor);
            r._batch.Draw(r._shapes.Atlas, at, r._shapes.WhiteTexel, top, f.Rotation, XnaVector2.Zero,
                new XnaVector2(w / r._shapes.WhiteTexel.Width, h / r._shapes.WhiteTexel.Height), SpriteEffects.None, 0f);
            r._batch.Draw(r._shapes.Atlas, at, r._shapes.RampSource, bottom, f.Rotation, XnaVector2.Zero,
                new XnaVector2(w / r._shapes.RampSource.Width, h / r._shapes.RampSource.Height), SpriteEffects.None, 0f);
            r._batch.End();
            device.SetRenderTargets(previous);
            return target;
        }
    }
}
