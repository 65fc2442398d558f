using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;

namespace SnackStall.Sim.Endurance;

/// <summary>
/// Kills child processes at random moments and checks what each kill left. Three kills in four hit a busy
/// endless run at ×100 with autosave on (a save every 0.04 real seconds, so some kills land inside a flush);
/// the fourth hits the store torture, which does little but flush, so it is nearly always inside one. After
/// every kill the file must pass <c>PRAGMA integrity_check</c>; the run's slot must reload and have lost at
/// most one autosave period of the play the child had reported; the torture's last value must be whole and
/// no older than its last reported flush, nor newer than the flush that was in flight.
/// </summary>
public static class KillTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(int kills, int seed, TextWriter output)
    {
        var random = new Random(seed);
        // Slots are checked against the shipped tables, as the game scene loads them.
        Tables.LoadData.Load(new FileAssets(FileAssets.FindDataDirectory()), new ListLog());
        var root = Directory.CreateTempSubdirectory("snackstall-kill-");
        var runDir = Path.Combine(root.FullName, "run");
        var tortureDir = Path.Combine(root.FullName, "torture");
        var wall = Stopwatch.StartNew();
        double worstLost = 0;
        var runKills = 0;
        var tortureKills = 0;
        var lastProgress = 0.0;
        var lastDay = 0;
        string? failure = null;
        try
        {
            for (var kill = 0; kill < kills && failure == null; kill++)
            {
                if (kill % 4 == 3)
                {
                    tortureKills++;
                    failure = TortureKill(tortureDir, random);
                    continue;
                }
                runKills++;
                var (reported, error) = KillChild(["--seed", (seed + kill).ToString(CultureInfo.InvariantCulture),
                    "--mode", GameMode.Endless.ToString(CultureInfo.InvariantCulture), "--busy-run", runDir],
                    "day ", random.Next(2, 40), random);
                if (error != null)
                {
                    failure = error;
                    break;
                }
                var reportedProgress = reported == null ? 0.0 : double.Parse(reported.Split(" at ")[1], CultureInfo.InvariantCulture);
                var (progress, day, fault) = CheckRun(runDir, seed + kill);
                if (fault != null)
                {
                    failure = $"kill {kill}: {fault}";
                    break;
                }
                // The child may have played past its last report, never less than what it had reported.
                var lost = Math.Max(lastProgress, reportedProgress) - progress;
                worstLost = Math.Max(worstLost, lost);
                // The autosave fires on the first tick at or past its period, so one period is up to a tick longer.
                if (lost > AutosavePeriod + Game.MaxStep + 1e-3)
                    failure = $"kill {kill}: the slot is {lost:0.00} game s behind what the run had reported (more than one autosave period)";
                if (progress < lastProgress)
                    failure = $"kill {kill}: the slot went back from {lastProgress:0.00} to {progress:0.00} game s";
                lastProgress = Math.Max(lastProgress, progress);
                lastDay = day;
            }
        }
        finally
        {
            root.Delete(true);
        }
        wall.Stop();
        output.WriteLine($"kill test: {runKills + tortureKills} kills ({runKills} of a busy run at x100, {tortureKills} of the store " +
            $"torture), the run reached day {lastDay}; integrity_check ok after every kill, worst progress lost " +
            $"{worstLost.ToString("0.00", CultureInfo.InvariantCulture)} game s (autosave period {AutosavePeriod} s), " +
            $"{wall.Elapsed.TotalSeconds:0.0} s; " + (failure == null ? "no failures" : "FAILED: " + failure));
        return failure == null ? 0 : 1;
    }

    private static float AutosavePeriod => Tables.Tuning.Default.Save.AutosavePeriod;

    /// <summary>Starts the simulator with <paramref name="args"/>, waits for <paramref name="lines"/> lines
    /// starting with <paramref name="prefix"/> and a random moment more, then kills it. Answers the last such line.</summary>
    private static (string? Last, string? Error) KillChild(string[] args, string prefix, int lines, Random random)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SnackStall.Sim.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string? last = null;
        var lastLock = new object();
        var seen = 0;
        var enough = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith(prefix, StringComparison.Ordinal))
                    continue;
                lock (lastLock)
                {
                    last = line;
                    if (++seen >= lines)
                        enough.Set();
                }
            }
            enough.Set();
        });
        try
        {
            if (!enough.Wait(Patience))
                return (null, $"the child {string.Join(' ', args)} reported nothing for {Patience.TotalSeconds} s");
            if (process.HasExited)
                return (null, $"the child {string.Join(' ', args)} exited with {process.ExitCode}: {errors.Result}");
            // A random moment after the report: somewhere in the next chunk of play, or in a flush.
            Thread.Sleep(random.Next(0, 30));
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
            reader.Wait(Patience);
        }
        lock (lastLock)
            return (last, null);
    }

    private static string? IntegrityCheck(string dir)
    {
        var path = Path.Combine(dir, SqliteProfileStore.FileName);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        var verdict = command.ExecuteScalar() as string;
        return verdict == "ok" ? null : $"integrity_check says {verdict}";
    }

    private static (double Progress, int Day, string? Fault) CheckRun(string dir, int seed)
    {
        double progress;
        int day;
        try
        {
            using (var store = SqliteProfileStore.Open(dir))
            {
                var text = store.GetString(SaveAndReload.SlotKey(GameMode.Endless)!);
                if (text == null)
                    return (0, 0, "no slot");
                var (data, fault) = SaveAndReload.Parse(text);
                if (data == null)
                    return (0, 0, "the slot does not read: " + fault);
                var (game, saver, continued) = SaveBench.OpenRun(store, seed, GameMode.Endless);
                saver.saveCycle = false;
                if (!continued)
                    return (0, 0, "the slot did not continue");
                var date = Date.Find(game)!;
                progress = SaveBench.Progress(data.day, data.progressInDate, date.refreshTime);
                day = data.day;
                if (PlayerAttribute.getInstance().day != data.day)
                    return (0, 0, $"the continued run is on day {PlayerAttribute.getInstance().day}, the slot on {data.day}");
            }
        }
        catch (Exception e) when (e is ProfileStoreException or InvalidOperationException)
        {
            return (0, 0, e.Message);
        }
        return IntegrityCheck(dir) is { } bad ? (0, 0, bad) : (progress, day, null);
    }

    /// <summary>The first counter after <paramref name="flushed"/> at which the torture saves.</summary>
    private static int NextFlushPoint(int flushed)
    {
        var point = 0;
        for (var n = 0; point <= flushed; n++)
            point += StoreTorture.FlushInterval(n);
        return point;
    }

    private static string? TortureKill(string dir, Random random)
    {
        var (last, error) = KillChild(["--store-torture", dir], "flushed ", random.Next(1, 60), random);
        if (error != null)
            return error;
        var flushed = last == null ? 0 : int.Parse(last["flushed ".Length..], CultureInfo.InvariantCulture);
        try
        {
            using (var store = SqliteProfileStore.Open(dir))
            {
                var counter = store.GetInt("counter");
                if (counter < flushed)
                    return $"store torture: counter {counter} is older than the reported flush {flushed}";
                // The save in flight when the process died may or may not have landed; nothing newer may.
                if (counter > NextFlushPoint(flushed))
                    return $"store torture: counter {counter} is newer than the save in flight after {flushed}";
                if (store.GetString("blob") != StoreTorture.MakeBlob(counter))
                    return $"store torture: the blob does not match counter {counter}";
            }
        }
        catch (ProfileStoreException e)
        {
            return "store torture: " + e.Message;
        }
        return IntegrityCheck(dir) is { } bad ? "store torture: " + bad : null;
    }
}
