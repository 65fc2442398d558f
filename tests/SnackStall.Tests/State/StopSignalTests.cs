using System.Diagnostics;
using System.Globalization;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Sim;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.State;

/// <summary>
/// A busy run in a real simulator process stopped by TERM, INT or HUP leaves like a normal exit: exit code 0,
/// "stopped" printed after the store has been flushed, and the slot holds at least all the play the process
/// had reported (a hard kill may lose up to one autosave period; a signal loses nothing).
/// </summary>
public sealed class StopSignalTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task ASignalFlushesOnceAndExitsCleanly(string signal)
    {
        if (OperatingSystem.IsWindows())
            return;
        var dir = Path.Combine(Path.GetTempPath(), "snackstall-signal-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "SnackStall.Sim.dll"), "--mode", "1", "--busy-run", dir })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            try
            {
                var errors = process.StandardError.ReadToEndAsync(timeout.Token);
                var reported = 0.0;
                for (var seen = 0; seen < 7;)
                {
                    var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new Xunit.Sdk.XunitException("exited early: " + await errors);
                    if (!line.StartsWith("day ", StringComparison.Ordinal))
                        continue;
                    reported = double.Parse(line.Split(" at ")[1], CultureInfo.InvariantCulture);
                    seen++;
                }
                using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]))
                    await kill.WaitForExitAsync(timeout.Token);
                var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
                await process.WaitForExitAsync(timeout.Token);

                Assert.Equal(0, process.ExitCode);
                Assert.Contains($"SIG{signal} received", rest);
                Assert.EndsWith("stopped", rest.TrimEnd());

                LoadData.ResetForTests();
                LoadData.Load(new FileAssets(FileAssets.FindDataDirectory()), new ListLog());
                using var store = SqliteProfileStore.Open(dir);
                var (data, fault) = SaveAndReload.Parse(store.GetString(SaveAndReload.SlotKey(GameMode.Endless)!)!);
                Assert.True(data != null, fault);
                var (game, saver, _) = SaveBench.OpenRun(store, 1, GameMode.Endless);
                saver.saveCycle = false;
                var saved = SaveBench.Progress(data.day, data.progressInDate, Calendar.Date.Find(game)!.refreshTime);
                Assert.True(saved >= reported, $"saved {saved} game s, reported {reported}");
            }
            finally
            {
                // A signal that was ignored (a shell started under nohup) would leave the busy run spinning.
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            LoadData.ResetForTests();
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
