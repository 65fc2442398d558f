namespace SnackStall.Platform;

public sealed class GameTime
{
    /// <summary>Global time scale; 0 pauses everything that runs on scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current tick.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds of the last host frame (not split into ticks).</summary>
    public float FrameDeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }
}

/// <summary>Calls scheduled after a number of scaled seconds, owned by a component (cancelled with it) or free.</summary>
public sealed class DelayedCalls
{
    private readonly List<Entry> _entries = new();

    private sealed class Entry
    {
        public required Action Action;
        public required double DueAt;
        public Component? Owner;
        public bool Cancelled;
    }

    private double _now;

    public int Count => _entries.Count;

    public void Schedule(Action action, float seconds, Component? owner = null) =>
        _entries.Add(new Entry { Action = action, DueAt = _now + Math.Max(0f, seconds), Owner = owner });

    public void Cancel(Component owner)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner)
                e.Cancelled = true;
        }
    }

    public void Clear() => _entries.Clear();

    internal void Tick(float scaledDt)
    {
        _now += scaledDt;
        if (_entries.Count == 0)
            return;
        // Nothing is due before the earliest call; most ticks stop here.
        var earliest = double.MaxValue;
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.DueAt < earliest)
                earliest = e.DueAt;
        }
        if (earliest > _now + 1e-9)
        {
            if (earliest == double.MaxValue)
                _entries.Clear();
            return;
        }
        _due.Clear();
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.DueAt <= _now + 1e-9)
                _due.Add(e);
        }
        _entries.RemoveAll(e => e.Cancelled || e.Owner is { IsDestroyed: true } || e.DueAt <= _now + 1e-9);
        _due.Sort((a, b) => a.DueAt.CompareTo(b.DueAt));
        foreach (var e in _due)
        {
            if (e.Owner is { IsDestroyed: true })
                continue;
            e.Action();
        }
        _due.Clear();
    }

    private readonly List<Entry> _due = new();
}
