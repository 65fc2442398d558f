using SnackStall.Desktop.Rendering;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// What <c>--bench-frames</c> measures: the logic and draw time of each frame after a warm-up, and the bytes a
/// draw allocates; after the asked number of frames it prints the medians and the 95th percentiles.
/// </summary>
public sealed class BenchRecorder
{
    private const int Warmup = 30;

    private readonly List<double> _logic = new();
    private readonly List<double> _draw = new();
    private readonly List<double> _drawCpu = new();
    private long _allocated;
    private long _startFrame;

    /// <summary>The logic time of the frame being drawn, measured in its update.</summary>
    public double PendingLogicMs { get; set; }

    /// <summary>Measures from <paramref name="frame"/> on (after a script has set up the scene).</summary>
    public void Restart(long frame)
    {
        _startFrame = frame;
        _allocated = 0;
    }

    private bool Warm(long frame) => frame - _startFrame >= Warmup;

    public void Allocated(long frame, long bytes)
    {
        if (Warm(frame))
            _allocated += bytes;
    }

    /// <summary>Records a drawn frame; true once <paramref name="frames"/> are measured and the report is printed.</summary>
    public bool Record(long frame, int frames, double drawCpuMs, double drawMs, Letterbox box, Renderer renderer)
    {
        if (!Warm(frame))
            return false;
        _logic.Add(PendingLogicMs);
        _drawCpu.Add(drawCpuMs);
        _draw.Add(drawMs);
        if (_logic.Count < frames)
            return false;
        var total = _logic.Zip(_draw, (a, b) => a + b).ToList();
        Console.WriteLine($"bench: {_draw.Count} frames at {box.Width}x{box.Height}, " +
            $"{renderer.QuadsDrawn} quads and {renderer.StringsDrawn} strings per frame, " +
            $"{renderer.TextureSwitches} texture changes, {_allocated / _draw.Count} bytes allocated per draw");
        Console.WriteLine(Line("logic", _logic));
        Console.WriteLine(Line("draw", _draw));
        Console.WriteLine(Line("draw (tree walk and submission, before waiting for the GPU)", _drawCpu));
        Console.WriteLine(Line("total", total));
        return true;
    }

    private static string Line(string label, List<double> samples)
    {
        var sorted = samples.OrderBy(x => x).ToList();
        double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
        return $"bench {label}: median {At(0.5):F3} ms, p95 {At(0.95):F3} ms";
    }
}
