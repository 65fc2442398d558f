using System.Globalization;
using SnackStall.Platform;

namespace SnackStall.Scenario;

/// <summary>One line of a scenario script.</summary>
public sealed record ScenarioStep(int Line, string Verb, string Argument, string Source);

public sealed record ScenarioResult(bool Passed, int StepsRun, string? Failure)
{
    public override string ToString() => Passed ? $"passed ({StepsRun} steps)" : $"FAILED: {Failure}";
}

/// <summary>A parsed script: comments and blank lines dropped, steps keep their line numbers.</summary>
public sealed class ScenarioScript
{
    public ScenarioScript(string name, IReadOnlyList<ScenarioStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    public string Name { get; }
    public IReadOnlyList<ScenarioStep> Steps { get; }

    public static ScenarioScript Parse(string text, string name = "script")
    {
        var steps = new List<ScenarioStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trailing spaces stay: an expected text may end in one.
            var line = lines[i].TrimEnd('\r').TrimStart();
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;
            var space = line.IndexOf(' ');
            var verb = space < 0 ? line.TrimEnd() : line[..space];
            var arg = space < 0 ? "" : line[(space + 1)..].TrimStart();
            steps.Add(new ScenarioStep(i + 1, verb, arg, line));
        }
        return new ScenarioScript(name, steps);
    }

    public static ScenarioScript Load(string path) => Parse(File.ReadAllText(path), path);
}

/// <summary>Runs scenario scripts against a game; shared by tests, the simulator and the desktop app.</summary>
public sealed partial class ScenarioRunner
{
    private readonly Game _game;
    private readonly Action<string>? _screenshot;
    private ScenarioScript? _script;
    private int _next;
    private int _toastMark;
    private float? _waitLeft;

    public ScenarioRunner(Game game, Action<string>? screenshot = null)
    {
        _game = game;
        _screenshot = screenshot;
    }

    /// <summary>Resolves "run.FIELD" targets; set by the game once a run state exists.</summary>
    public static Func<object?>? RunStateProvider { get; set; }

    public ScenarioResult Run(ScenarioScript script)
    {
        Begin(script);
        while (true)
        {
            var status = StepNext();
            if (status != null)
                return status;
        }
    }

    /// <summary>Starts <paramref name="script"/>, at step <paramref name="from"/> when a host resumes it on a new game.</summary>
    public void Begin(ScenarioScript script, int from = 0)
    {
        _script = script;
        _next = from;
        _waitLeft = null;
        _toastMark = _game.ToastLog.Count;
    }

    public bool IsFinished => _script == null || _next >= _script.Steps.Count;

    /// <summary>The index of the step that runs next.</summary>
    public int NextStep => _next;

    /// <summary>The step run by the last call of <see cref="StepNext(float)"/> (a wait in progress included).</summary>
    public ScenarioStep? LastStep { get; private set; }

    /// <summary>Runs one step. Returns null while more steps remain, else the final result.</summary>
    public ScenarioResult? StepNext() => StepNext(float.PositiveInfinity);

    /// <summary>
    /// Runs one step, but plays at most <paramref name="frameSeconds"/> of a wait: a host that calls this once a
    /// frame with the frame's real time plays waits at the real pace instead of all at once, and the step after
    /// the wait runs on the frame after it ends. Returns null while more steps remain, else the final result.
    /// </summary>
    public ScenarioResult? StepNext(float frameSeconds)
    {
        if (_script == null)
            return new ScenarioResult(false, 0, "no script");
        if (_next >= _script.Steps.Count)
            return new ScenarioResult(true, _next, null);
        var step = _script.Steps[_next];
        LastStep = step;
        string? error;
        try
        {
            if (step.Verb == "wait" && !float.IsPositiveInfinity(frameSeconds))
            {
                if (PacedWait(step, frameSeconds, out error))
                    return null;
            }
            else
            {
                error = Execute(step);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _waitLeft = null;
            error = $"{e.GetType().Name}: {(e.InnerException ?? e).Message}";
        }
        if (error != null)
        {
            var failure = $"{_script.Name}:{step.Line}: {step.Source}: {error}";
            _script = null;
            return new ScenarioResult(false, _next, failure);
        }
        _next++;
        return _next >= _script.Steps.Count ? new ScenarioResult(true, _next, null) : null;
    }

    /// <summary>Plays one frame of a wait; true while some of it is left for later frames.</summary>
    private bool PacedWait(ScenarioStep step, float frameSeconds, out string? error)
    {
        error = null;
        if (_waitLeft == null)
        {
            _toastMark = _game.ToastLog.Count;
            var arg = step.Argument.TrimEnd();
            if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
            {
                error = $"wait needs a number of seconds, got '{arg}'";
                return false;
            }
            _waitLeft = seconds;
        }
        var left = _waitLeft.Value;
        if (left > 1e-6f)
        {
            var frame = Math.Min(Math.Max(0f, frameSeconds), left);
            _game.Advance(frame);
            left -= frame;
        }
        _waitLeft = left > 1e-6f ? left : null;
        return _waitLeft != null;
    }
}
