using SnackStall.Platform;

namespace SnackStall.State;

/// <summary>
/// A component of the run with a creation step that runs once: before its first tick (from
/// <see cref="Start"/>), or earlier when another component needs it set up and calls
/// <see cref="EnsureCreated"/> first (a save being loaded, a row filling its slots).
/// </summary>
public abstract class RunComponent : Component
{
    private bool _created;

    /// <summary>The run being played.</summary>
    protected static PlayerAttribute Run => PlayerAttribute.getInstance();

    public override void Start() => EnsureCreated();

    /// <summary>Runs <see cref="OnCreate"/> the first time it is called; later calls do nothing.</summary>
    public void EnsureCreated()
    {
        if (_created)
            return;
        _created = true;
        OnCreate();
    }

    /// <summary>The creation step: finds the nodes and components it works with and shows the run's state.</summary>
    protected abstract void OnCreate();
}
