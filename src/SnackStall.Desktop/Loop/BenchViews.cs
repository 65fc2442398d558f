using System.Diagnostics;
using SnackStall.Desktop.Rendering;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// The views <c>--bench-views</c> measures, one after another: each is set up by its script on a fresh
/// profile, then drawn for a warm-up and a number of measured frames, timed from one presented frame to
/// the next (the same yardstick as the bare probe). Prints one line per view, with the main thread's own
/// CPU time per frame where the system tells it (the rest of a frame is the rasteriser's threads and the wait
/// for them), so a saving on the screen that moves work onto the game's thread shows.
/// </summary>
public sealed class BenchViews : IDisposable
{
    public const int Warmup = 30;

    private readonly int _frames;
    private readonly IReadOnlyList<string> _names;
    private readonly string _scripts;
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"snackstall-bench-{Environment.ProcessId}");
    private readonly List<double> _samples = new();
    private readonly List<double> _cpu = new();
    private double _cpuBefore;
    private readonly Stopwatch _clock = new();
    private int _index = -1;
    private int _seen;

    public BenchViews(int frames, IReadOnlyList<string> names, string dataDirectory)
    {
        _frames = frames;
        _names = names;
        _scripts = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataDirectory))!, "scripts", "bench");
    }

    public string Name => _names[_index];
    public string Script => Path.Combine(_scripts, Name + ".script");
    public string ProfileDirectory => Path.Combine(_root, Name);
    public bool Measuring { get; private set; }

    /// <summary>Moves to the next view; false after the last.</summary>
    public bool MoveNext()
    {
        Measuring = false;
        if (++_index >= _names.Count)
            return false;
        Directory.CreateDirectory(ProfileDirectory);
        return true;
    }

    public void StartMeasuring()
    {
        Measuring = true;
        _seen = 0;
        _samples.Clear();
        _cpu.Clear();
    }

    private double _rasterBefore = double.NaN;

    /// <summary>Counts a presented frame; true once the view has all its frames (and its line is printed).</summary>
    public bool FramePresented(Renderer renderer)
    {
        _seen++;
        var cpu = ThreadCpuMilliseconds();
        if (_seen == Warmup)
            _rasterBefore = RasteriserCpuMilliseconds();
        if (_seen > Warmup)
        {
            _samples.Add(_clock.Elapsed.TotalMilliseconds);
            _cpu.Add(cpu - _cpuBefore);
        }
        _clock.Restart();
        _cpuBefore = cpu;
        if (_samples.Count < _frames)
            return false;
        _samples.Sort();
        _cpu.Sort();
        var cpuMedian = _cpu[_cpu.Count / 2];
        var raster = (RasteriserCpuMilliseconds() - _rasterBefore) / _samples.Count;
        Console.WriteLine($"view {Name}: median {At(0.5):F3} ms, p95 {At(0.95):F3} ms, max {_samples[^1]:F3} ms " +
            $"({_samples.Count} frames; {renderer.QuadsDrawn} quads, {renderer.StringsDrawn} strings, {renderer.TextureSwitches} texture changes, " +
            $"{renderer.ScreensFilled:F1} screens of quads, {renderer.LayersCopied} still panels copied ({renderer.LayersBaked} drawn afresh)" + (double.IsNaN(cpuMedian) ? ")" : $"; main thread CPU median {cpuMedian:F3} ms" +
            (double.IsNaN(raster) ? ")" : $"; rasteriser CPU {raster:F3} ms a frame)")));
        Measuring = false;
        return true;
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time the calling thread has used, in milliseconds (NaN where the system does not say).</summary>
    private static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0)
            return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// CPU time the software rasteriser's threads (Mesa's llvmpipe) have used, in milliseconds, from the kernel's
    /// per-thread run time; NaN where there are none (a real GPU) or the system does not say. Unlike the wall
    /// time of a frame, it hardly moves when other work shares the machine.
    /// </summary>
    internal static double RasteriserCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        var total = 0L;
        var found = false;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                    continue;
                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                var end = stat.IndexOf(' ', StringComparison.Ordinal);
                if (end > 0 && long.TryParse(stat.AsSpan(0, end), out var ns))
                {
                    total += ns;
                    found = true;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return double.NaN;
        }
        return found ? total / 1e6 : double.NaN;
    }

    private static string? _xServerStat;
    private static bool _xServerSought;

    /// <summary>
    /// CPU time the X server the window is on has used, in milliseconds, when it runs on this machine under a user
    /// whose processes can be read (an Xvfb started for a benchmark); NaN otherwise. It shows what of a frame the
    /// window system spends, e.g. taking a window's new size.
    /// </summary>
    internal static double XServerCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        try
        {
            if (!_xServerSought)
            {
                _xServerSought = true;
                _xServerStat = FindXServer(Environment.GetEnvironmentVariable("DISPLAY"));
            }
            if (_xServerStat == null)
                return double.NaN;
            var stat = File.ReadAllText(_xServerStat);
            var end = stat.IndexOf(' ', StringComparison.Ordinal);
            return end > 0 && long.TryParse(stat.AsSpan(0, end), out var ns) ? ns / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return double.NaN;
        }
    }

    /// <summary>The run-time file of the process serving <paramref name="display"/> (":99"): an X server with it among its arguments.</summary>
    private static string? FindXServer(string? display)
    {
        if (string.IsNullOrEmpty(display) || !display.StartsWith(':'))
            return null;
        foreach (var process in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                var args = File.ReadAllText(Path.Combine(process, "cmdline")).Split('\0');
                var name = Path.GetFileName(args[0]);
                if (name is "Xvfb" or "Xorg" or "X" && args.Contains(display))
                    return Path.Combine(process, "schedstat");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that ended or is not ours.
            }
        }
        return null;
    }

    private double At(double q) => _samples[Math.Clamp((int)Math.Ceiling(q * _samples.Count) - 1, 0, _samples.Count - 1)];

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_root))
                Directory.Delete(_root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
