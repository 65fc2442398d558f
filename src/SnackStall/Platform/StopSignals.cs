using System.Runtime.InteropServices;

namespace SnackStall.Platform;

/// <summary>
/// Turns the ordinary ways of stopping a program (<c>kill -TERM</c>, Ctrl+C in a terminal, the terminal
/// closing, a system shutdown) into a request the frame loop sees, so that it leaves the way the window's
/// close does: one flush of the store, "stopped" in the log, exit code 0. A second signal while the first is
/// still being handled stops the process at once, for a loop that no longer turns.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _signal;

    private StopSignals()
    {
    }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Requested => Volatile.Read(ref _signal) != 0;

    /// <summary>The signal's name ("SIGTERM"), or null before one arrived.</summary>
    public string? Name => Volatile.Read(ref _signal) switch
    {
        0 => null,
        var s => ((PosixSignal)s).ToString(),
    };

    /// <summary>Starts listening for SIGTERM, SIGINT and SIGHUP (those the platform offers).</summary>
    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        return signals;
    }

    /// <summary>Marks a stop as requested, as a signal would (for tests and hosts without signals).</summary>
    public void Request(PosixSignal signal = PosixSignal.SIGTERM) => Interlocked.CompareExchange(ref _signal, (int)signal, 0);

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal asks the loop to stop; a repeated one gets the default behaviour and ends the process.
        context.Cancel = Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
