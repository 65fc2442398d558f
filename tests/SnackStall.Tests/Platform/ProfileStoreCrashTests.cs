/*
 * Starts the simulator's store torture as a second process that keeps saving to a profile, and
 * tries to open the same profile from the test. Torture wraps that process: it reads the "flushed
 * n" lines from stdout, collects stderr for the failure message, and kills the process tree. The
 * test waits for a first save, expects its own open to be refused, waits for more saves, kills the
 * holder and then checks what is on disk.
 */
using System.Diagnostics;
using SnackStall.Platform;
using SnackStall.Sim;

namespace SnackStall.Tests.Platform;

/// <summary>
/// Runs the simulator's store torture in a real process beside the test. (The kills at random moments, and
/// what each must leave, are the simulator's --kill-test, which CI runs once.)
/// </summary>
public sealed class ProfileStoreCrashTests
{
    /// <summary>
    /// One allowance for all waits on a process together, since the timer starts when its Torture
    /// is made.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task ProfileHeldByAnotherProcessIsRefusedAndTheHolderCarriesOn()
    {
        using var dir = new TempDir();
        // Declared after the directory and so disposed before it: the process is gone before its
        // folder is cleaned up.
        using var torture = Torture.Start(dir.Path);
        var before = await torture.WaitForFlushes(1);

        var e = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(dir.Path));
        Assert.Equal(ProfileStoreFailure.InUse, e.Failure);

        var after = await torture.WaitForFlushes(3);
        Assert.True(after > before);
        await torture.KillAndDrain();

        using var store = SqliteProfileStore.Open(dir.Path);
        var counter = store.GetInt("counter");
        // The holder may have saved again between the last line read and the kill, so the counter
        // can be higher than the reported one but never lower.
        Assert.True(counter >= after);
        // The blob is computed from the counter, so a match shows that both values come from the
        // same save.
        Assert.Equal(StoreTorture.MakeBlob(counter), store.GetString("blob"));
    }

    private sealed class Torture : IDisposable
    {
        private readonly Process _process;
        private readonly CancellationTokenSource _timeout = new(Patience);
        /// <summary>
        /// Filled from the process's event thread and read by the test, so each use takes a lock on
        /// it.
        /// </summary>
        private readonly System.Text.StringBuilder _stderr = new();
        private int _lastReported;

        private Torture(Process process) => _process = process;

        public static Torture Start(string dir)
        {
            // The dotnet command sets this variable for the processes it starts; without it,
            // dotnet is looked up on the path.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SnackStall.Sim.dll"));
            start.ArgumentList.Add("--store-torture");
            start.ArgumentList.Add(dir);
            var torture = new Torture(Process.Start(start)!);
            torture._process.ErrorDataReceived += (_, line) =>
            {
                lock (torture._stderr)
                    torture._stderr.AppendLine(line.Data);
            };
            // Stderr has to be drained all the time, or a full pipe would block the child. The
            // handler is attached first so that no line is missed.
            torture._process.BeginErrorReadLine();
            return torture;
        }

        /// <summary>Reads stdout until <paramref name="count"/> more saves were reported; returns the last one.</summary>
        public async Task<int> WaitForFlushes(int count)
        {
            for (var seen = 0; seen < count;)
            {
                var line = await _process.StandardOutput.ReadLineAsync(_timeout.Token);
                if (line is null)
                {
                    // A null line means that stdout has closed. ExitCode can be read only after
                    // the process has ended, so that is awaited before the failure is reported.
                    await _process.WaitForExitAsync(_timeout.Token);
                    lock (_stderr)
                        Assert.Fail($"torture exited with {_process.ExitCode}: {_stderr}");
                }
                if (TryParse(line, out var n))
                {
                    _lastReported = n;
                    seen++;
                }
            }
            return _lastReported;
        }

        /// <summary>Kills the process tree and returns the last save it managed to report in full.</summary>
        public async Task<int> KillAndDrain()
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync(_timeout.Token);
            var rest = await _process.StandardOutput.ReadToEndAsync(_timeout.Token);
            // Only lines that reached their newline count: the kill may cut the last one short.
            var complete = rest.LastIndexOf('\n');
            // With "flushed 12\nflushed 1" left in the pipe, only the 12 counts: the 1 may be the
            // start of 13. Without any newline, complete is -1 and the slice is empty.
            foreach (var line in rest[..(complete + 1)].Split('\n'))
            {
                if (TryParse(line, out var n))
                    _lastReported = n;
            }
            return _lastReported;
        }

        public void Dispose()
        {
            // Still running when an assertion failed before the kill, so it is ended here and does
            // not outlive the test.
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
            _timeout.Dispose();
        }

        private static bool TryParse(string? line, out int n)
        {
            n = 0;
            // The prefix is 8 characters long, so the number starts at index 8. Any other line
            // gives false with n at 0.
            return line is not null && line.StartsWith("flushed ", StringComparison.Ordinal)
                && int.TryParse(line.AsSpan(8), System.Globalization.CultureInfo.InvariantCulture, out n);
        }
    }
}
