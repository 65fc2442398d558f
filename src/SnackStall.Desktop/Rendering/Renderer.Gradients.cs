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
    /// <para>
    /// A picture is made at the start of the frame after the gradient asked for it, before anything is drawn on
    /// the window, and its rows are read back at once: the read then waits for the picture alone, where in the
    /// middle of a frame it waits for everything drawn so far. A gradient that lands opaque needs only its rows,
    /// so its picture is one column wide (a vertical gradient is one colour along each row); the whole picture
    /// is made only for one that lands with see-through edges. A few are made a frame; until its picture is
    /// there a gradient is drawn as usual (the same pixels), so after a change of shape the new backdrops are
    /// spread over the next frames instead of all landing in one.
    /// </para>
    /// </summary>
    private sealed class GradientCache
    {
        /// <summary>Gradients kept (their rows), and whole pictures kept among them.</summary>
        private const int Capacity = 16;
        private const int PictureCapacity = 6;
        private const float MinScreens = 0.1f;
        private const float CopyHoleMinScreens = 0.01f;

        /// <summary>Pictures made at the start of a frame, at most.</summary>
        private const int BakesPerFrame = 2;

        /// <summary>
        /// The gradients kept: their pictures, the rows from <c>First</c> to <c>Last</c> opaque (the rest,
        /// at the edges, hold no pixel of the gradient), and the whole picture where one was made.
        /// </summary>
        private readonly List<Baked> _baked = new();

        private sealed class Baked
        {
            public required Key Key;
            public int First;
            public int Last;
            public RenderTarget2D? Target;

            /// <summary>The picture one column wide (or the whole one, at <c>ColumnX</c>) its rows are copied from.</summary>
            public RenderTarget2D? Column;
            public int ColumnX;
        }

        private readonly HashSet<Key> _seen = new();
        private readonly HashSet<Key> _seenBefore = new();
        private long _frame = -1;

        /// <summary>The window of the last frame a gradient was drawn in, and whether this frame's differs.</summary>
        private Letterbox _lastBox;
        private bool _newBox;

        private readonly record struct Key(uint Top, uint Bottom, float X, float Y, float U, float V, float W, float H, int Width, int Height);

        /// <summary>A picture asked for: where the gradient's corner lies in its reach, and whether the whole picture is needed.</summary>
        private readonly record struct Wanted(Key Key, XnaVector2 At, float W, float H, Color Top, Color Bottom, Rectangle Reach, bool Whole);

        private readonly List<Wanted> _wanted = new();

        /// <summary>Pictures still to be made (the next at the start of the next frame drawn).</summary>
        public int Pending => _wanted.Count;

        public bool TryDraw(Renderer r, Frame f, float u, float v, float w, float h, Color top, Color bottom)
        {
            var box = r._box;
            if (f.Rotation != 0f || w * h < MinScreens * box.Width * box.Height)
                return false;
            if (r._frameNumber != _frame)
            {
                _frame = r._frameNumber;
                _newBox = r._box != _lastBox;
                _lastBox = r._box;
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
            // A gradient over the whole clip is opaque everywhere it lands, and so is one with its edges on whole
            // pixels: copied without blending, the same pixels come out and the ones below need not be read.
            var clip = r._clips[r._clipDepth];
            var covers = x0 <= clip.Left && x1 >= clip.Right && y0 <= clip.Top && y1 >= clip.Bottom
                || x0 == MathF.Floor(x0) && y0 == MathF.Floor(y0) && x1 == MathF.Floor(x1) && y1 == MathF.Floor(y1);
            var baked = _baked.Find(b => b.Key == key);
            // Landing opaque, it is put down as its rows (which must all hold the gradient where the clip lets it
            // land); else its whole picture is copied.
            if (baked == null || (covers ? baked.Column == null : baked.Target == null))
            {
                // Asked for once it stayed put for a frame, or at once in a new window (everything is new there);
                // made at the start of the next frame.
                if ((_seenBefore.Contains(key) || _newBox) && !_wanted.Exists(b => b.Key == key))
                    _wanted.Add(new Wanted(key, f.At(u, v) - new XnaVector2(reach.X, reach.Y), w, h, top, bottom, reach, !covers));
                return false;
            }
            if (covers && (Math.Max(reach.Top, clip.Top) - reach.Y < baked.First || Math.Min(reach.Bottom, clip.Bottom) - reach.Y > baked.Last + 1))
                return false;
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
                    Copy(r, baked, covers, new Rectangle((int)p.X0, (int)p.Y0, (int)(p.X1 - p.X0), (int)(p.Y1 - p.Y0)), reach);
            }
            else
            {
                Copy(r, baked, covers, reach, reach);
            }
            r.QuadsDrawn++;
            r._area += w * h;
            r._lastTexture = covers ? baked.Column : baked.Target;
            r.TextureSwitches++;
            r.Begin();
            return true;
        }

        /// <summary>
        /// Puts the baked pixels of <paramref name="part"/> on the screen. Where the gradient is opaque over all of
        /// it, its rows come from the picture one column wide, stretched across texel for texel down (one quad,
        /// where a plain fill for each run of equal rows took hundreds across a backdrop); else the whole picture
        /// is copied.
        /// </summary>
        private static void Copy(Renderer r, Baked baked, bool opaque, Rectangle part, Rectangle reach)
        {
            if (part.Width <= 0 || part.Height <= 0)
                return;
            if (!opaque)
            {
                r._batch.Draw(baked.Target!, part, new Rectangle(part.X - reach.X, part.Y - reach.Y, part.Width, part.Height), Color.White);
                return;
            }
            r._batch.Draw(baked.Column!, part, new Rectangle(baked.ColumnX, part.Y - reach.Y, 1, part.Height), Color.White);
        }

        /// <summary>
        /// Makes the pictures asked for in the last frame, a few at a time, while nothing of this frame is drawn yet
        /// (a gradient asked for no longer is forgotten). Call before the frame's first drawing.
        /// </summary>
        public void BakeWanted(Renderer r)
        {
            if (_wanted.Count == 0)
                return;
            // Only what was seen in the last frame is still wanted.
            if (r._frameNumber != _frame + 1 || r.Capture == null)
            {
                _wanted.Clear();
                return;
            }
            _wanted.RemoveAll(b => !_seen.Contains(b.Key));
            var made = 0;
            while (_wanted.Count > 0 && made < BakesPerFrame)
            {
                var wanted = _wanted[0];
                _wanted.RemoveAt(0);
                var baked = _baked.Find(b => b.Key == wanted.Key);
                if (baked != null && (wanted.Whole ? baked.Target != null : baked.Column != null))
                    continue;
                if (baked == null)
                {
                    if (_baked.Count >= Capacity)
                    {
                        Forget(_baked[0]);
                        _baked.RemoveAt(0);
                    }
                    baked = new Baked { Key = wanted.Key };
                    _baked.Add(baked);
                }
                if (wanted.Whole)
                {
                    var pictures = _baked.FindAll(b => b.Target != null);
                    if (pictures.Count >= PictureCapacity)
                    {
                        if (pictures[0].Column == pictures[0].Target)
                            pictures[0].Column = null;
                        pictures[0].Target!.Dispose();
                        pictures[0].Target = null;
                    }
                }
                Bake(r, wanted, baked);
                made++;
            }
        }

        /// <summary>
        /// Draws the gradient into a picture of the pixels it reaches (or of one column across its middle) and reads
        /// its runs of equal rows down that column, while the picture is the frame buffer drawn to.
        /// </summary>
        private static void Bake(Renderer r, Wanted wanted, Baked baked)
        {
            var device = r._device;
            var previous = device.GetRenderTargets();
            var reach = wanted.Reach;
            // A column well inside the gradient, so each row's pixel there is the gradient's where the row has one.
            var column = reach.Width / 2;
            var width = wanted.Whole ? reach.Width : 1;
            var target = new RenderTarget2D(device, width, reach.Height, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            device.Clear(Color.Transparent);
            device.ScissorRectangle = new Rectangle(0, 0, width, reach.Height);
            // Moved by whole pixels, the quads cover the same pixel centres and sample the same texels.
            var at = wanted.Whole ? wanted.At : wanted.At - new XnaVector2(column, 0f);
            var (w, h) = (wanted.W, wanted.H);
            r._batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, Smooth, DepthStencilState.None, r._scissor);
            r._batch.Draw(r._shapes.Atlas, at, r._shapes.WhiteTexel, wanted.Top, 0f, XnaVector2.Zero,
                new XnaVector2(w / r._shapes.WhiteTexel.Width, h / r._shapes.WhiteTexel.Height), SpriteEffects.None, 0f);
            r._batch.Draw(r._shapes.Atlas, at, r._shapes.RampSource, wanted.Bottom, 0f, XnaVector2.Zero,
                new XnaVector2(w / r._shapes.RampSource.Width, h / r._shapes.RampSource.Height), SpriteEffects.None, 0f);
            r._batch.End();
            // A picture's first row in memory is its top row.
            var pixels = r.Capture!.Read(wanted.Whole ? column : 0, 0, 1, reach.Height);
            baked.First = reach.Height;
            baked.Last = -1;
            for (var y = 0; y < pixels.Length; y++)
            {
                if (pixels[y].A == 255)
                {
                    baked.First = Math.Min(baked.First, y);
                    baked.Last = y;
                }
            }
            device.SetRenderTargets(previous);
            if (wanted.Whole)
                baked.Target = target;
            if (baked.Column == null || !wanted.Whole)
            {
                if (baked.Column != baked.Target)
                    baked.Column?.Dispose();
                baked.Column = target;
                baked.ColumnX = wanted.Whole ? column : 0;
            }
        }

        private static void Forget(Baked baked)
        {
            if (baked.Column != baked.Target)
                baked.Column?.Dispose();
            baked.Target?.Dispose();
            baked.Column = null;
            baked.Target = null;
        }
    }
}
