namespace SnackStall.Desktop.Rendering;

/// <summary>What the last frame cost: quads, strings, texture switches and what was left out, for the benchmarks.</summary>
public sealed partial class Renderer
{
    /// <summary>Area of the quads submitted in the last frame, in screens (before clipping).</summary>
    public float ScreensFilled => _area / MathF.Max(1f, _box.Width * (float)_box.Height);

    private float _area;

    /// <summary>Nodes not drawn in the last frame because nothing of them could be seen.</summary>
    public int NodesSkipped { get; private set; }

    /// <summary>Quads not drawn in the last frame because a later opaque panel paints over them.</summary>
    public int QuadsHidden { get; private set; }

    /// <summary>Sprites and strings submitted in the last frame.</summary>
    public int QuadsDrawn { get; private set; }
    public int StringsDrawn { get; private set; }

    /// <summary>Times the texture changed between consecutive quads (each change costs a draw call).</summary>
    public int TextureSwitches { get; private set; }
}
