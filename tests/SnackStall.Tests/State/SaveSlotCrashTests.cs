using System.Diagnostics;
using SnackStall.Platform;
using SnackStall.Sim;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.State;

/// <summary>
/// Runs a busy run with autosave at ×100 in a real simulator process and kills it hard at seeded random
/// moments. After every kill the profile must open and its slot must parse and reload; the next process
/// then continues that run, so the slot is written over and over across the kills.
/// </summary>
[Collection("Singletons")]
public sealed class SaveSlotCrashTests
{
    public const int Kills = 24;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task EveryKillLeavesASlotThatReloads()
    {
        var random = new Random(20_261_223);
        var dir = Path.Combine(Path.GetTempPath(), "snackstall-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lastDay = 0;
            for (var kill = 0; kill < Kills; kill++)
            {
                await RunAndKill(dir, random.Next(1, 40));

                LoadData.ResetForTests();
                // The slot is checked against the shipped tables, as the game scene loads them.
                LoadData.Load(new FileAssets(FileAssets.FindDataDirectory()), new ListLog());
                using var store = SqliteProfileStore.Open(dir);
                var text = store.GetString("data");
                Assert.NotNull(text);
                var (data, fault) = SaveAndReload.Parse(text);
                Assert.True(data != null, $"kill {kill}: {fault}");
                Assert.True(data.day >= lastDay, $"kill {kill}: day went back from {lastDay} to {data.day}");
                lastDay = data.day;
                var (game, saver, continued) = SaveBench.OpenRun(store, kill);
                Assert.True(continued);
                Assert.Equal(data.day, PlayerAttribute.getInstance().day);
                saver.saveCycle = false;
            }
            Assert.True(lastDay > 1);
        }
        finally
        {
            LoadData.ResetForTests();
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    private static async Task RunAndKill(string dir, int lines)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SnackStall.Sim.dll"));
        start.ArgumentList.Add("--busy-run");
        start.ArgumentList.Add(dir);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            // The slot is first written 4 game seconds in; lines come every 5 game seconds.
            for (var seen = 0; seen < lines + 1;)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                if (line == null)
                {
                    await process.WaitForExitAsync(timeout.Token);
                    Assert.Fail($"the busy run exited with {process.ExitCode}: {await errors}");
                }
                if (line.StartsWith("day ", StringComparison.Ordinal))
                    seen++;
            }
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(timeout.Token);
        }
    }
}
