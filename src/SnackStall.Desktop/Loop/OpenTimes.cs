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

    /// <summary>
    /// Adds a presented frame: <paramref name="ms"/> since the frame before, of it <paramref name="updateMs"/> in the
    /// update and <paramref name="drawMs"/> drawing and presenting, with <paramref name="collections"/> garbage collections.
    /// </summary>
    public void FramePresented(double ms, double updateMs, double drawMs, int collections)
    {
        if (!_counted)
            return;
        _counted = false;
        _openings[^1].Add(new Frame(ms, updateMs, drawMs, collections));
    }

    public readonly record struct Frame(double Ms, double UpdateMs, double DrawMs, int Collections);

    /// <summary>One line per tap, the worst frame first in each, and the worst of all at the end.</summary>
    public string Report(string window)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"open-times at {window}: worst frame per tap (ms from the frame before, of it the update and the draw;");
        text.AppendLine(inv, $"at = which frame after the tap, gc = collections in it)");
        text.AppendLine(inv, $"{"line",5} {"worst",7} {"update",7} {"draw",7} {"gc",3} {"at",4} {"frames",6}  tap");
        foreach (var o in _openings)
        {
            var w = o.Worst;
            text.AppendLine(inv, $"{o.Line,5} {w.Ms,7:F1} {w.UpdateMs,7:F1} {w.DrawMs,7:F1} {w.Collections,3} {o.WorstFrame,4} {o.Frames,6}  {o.Path}{(w.Ms > BudgetMs ? "  OVER" : "")}");
        }
        var worst = _openings.Where(o => o.Frames > 0).MaxBy(o => o.Worst.Ms);
        var over = _openings.Count(o => o.Worst.Ms > BudgetMs);
        text.Append(worst == null
            ? "open-times: no tap measured"
            : string.Create(inv, $"open-times: {_openings.Count} taps, {over} with a frame over {BudgetMs:F0} ms; worst {worst.Worst.Ms:F1} ms after line {worst.Line} ({worst.Path})"));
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
        public Frame Worst { get; private set; }
        /// <summary>Which frame of the opening was the worst: 0 is the tap's own.</summary>
        public int WorstFrame { get; private set; }

        public void Add(Frame frame)
        {
            if (Frames == 0 || frame.Ms > Worst.Ms)
            {
                Worst = frame;
                WorstFrame = Frames;
            }
            Frames++;
        }
    }
}
