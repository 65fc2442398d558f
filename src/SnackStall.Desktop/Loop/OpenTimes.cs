using System.Globalization;
using System.Text;
using SnackStall.Scenario;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// What <c>--open-times</c> measures: the frames a player sees after each tap of a script, played at the real
/// pace (waits take their real time, see <see cref="ScenarioRunner.StepNext(float)"/>). Every tap starts an
/// opening; the tap's own frame and each frame after it up to the next tap belong to it, timed from one
/// presented frame to the next. Frames that run a step no player can make (set, call, seed, screenshot) are
/// left out, and so is everything before the first tap (the start-up).
/// </summary>
public sealed class OpenTimes
{
    /// <summary>Two display frames at 60 Hz: a longer frame is a visible hitch.</summary>
    public const double BudgetMs = 33.0;

    private readonly List<Opening> _openings = new();
    private bool _counted;

    public IReadOnlyList<Opening> Openings => _openings;

    /// <summary>Notes the step that ran in this frame's update (null when none did).</summary>
    public void StepRan(ScenarioStep? step)
    {
        _counted = false;
        if (step == null)
            return;
        if (step.Verb == "tap")
            _openings.Add(new Opening(step.Line, step.Argument.Trim()));
        _counted = _openings.Count > 0 && step.Verb is "tap" or "wait" or "expect" or "expect-text" or "expect-toast";
    }

    /// <summary>Adds a presented frame: <paramref name="ms"/> since the frame before, <paramref name="workMs"/> of it spent updating and drawing.</summary>
    public void FramePresented(double ms, double workMs)
    {
        if (!_counted)
            return;
        _counted = false;
        _openings[^1].Add(ms, workMs);
    }

    /// <summary>One line per tap, the worst frame first in each, and the worst of all at the end.</summary>
    public string Report(string window)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"open-times at {window}: worst frame per tap (ms from the frame before; work = update and draw)");
        text.AppendLine(inv, $"{"line",5} {"worst",8} {"work",8} {"at",4} {"frames",6}  tap");
        foreach (var o in _openings)
            text.AppendLine(inv, $"{o.Line,5} {o.WorstMs,8:F1} {o.WorstWorkMs,8:F1} {o.WorstFrame,4} {o.Frames,6}  {o.Path}{(o.WorstMs > BudgetMs ? "  OVER" : "")}");
        var worst = _openings.Where(o => o.Frames > 0).MaxBy(o => o.WorstMs);
        var over = _openings.Count(o => o.WorstMs > BudgetMs);
        text.Append(worst == null
            ? "open-times: no tap measured"
            : string.Create(inv, $"open-times: {_openings.Count} taps, {over} with a frame over {BudgetMs:F0} ms; worst {worst.WorstMs:F1} ms after line {worst.Line} ({worst.Path})"));
        return text.ToString();
    }

    public sealed class Opening
    {
        public Opening(int line, string path)
        {
            Line = line;
            Path = path;
        }

        public int Line { get; }
        public string Path { get; }
        public int Frames { get; private set; }
        public double WorstMs { get; private set; }
        public double WorstWorkMs { get; private set; }
        /// <summary>Which frame of the opening was the worst: 0 is the tap's own.</summary>
        public int WorstFrame { get; private set; }

        public void Add(double ms, double workMs)
        {
            if (Frames == 0 || ms > WorstMs)
            {
                WorstMs = ms;
                WorstWorkMs = workMs;
                WorstFrame = Frames;
            }
            Frames++;
        }
    }
}
