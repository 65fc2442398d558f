/*
 * Makes the profile file refuse writes during play and checks that the run continues, the player
 * is told once per streak and nothing written meanwhile is lost. Break switches a fault on and off
 * on a live store, while RunFixture plays and saves through that store. Recovery is tested through
 * an explicit save and through disposal, and the result is read from a newly opened store.
 */
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tests.Platform;

namespace SnackStall.Tests.State;

/// <summary>
/// A save that cannot reach the disk does not end play: the run goes on, the player is told once, every
/// write stays pending, and the first flush that works again (the next autosave, or the exit) stores it all.
/// </summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public enum Fault { FileMadeReadOnly, DiskFull }

    /// <summary>
    /// Calling it with broken set to false undoes the same fault, so both calls must name the same
    /// one. The read-only case needs two branches because Windows uses file attributes and other
    /// systems use permission bits.
    /// </summary>
    private static void Break(SqliteProfileStore store, string file, Fault fault, bool broken)
    {
        if (fault == Fault.FileMadeReadOnly && OperatingSystem.IsWindows())
            File.SetAttributes(file, broken ? FileAttributes.ReadOnly : FileAttributes.Normal);
        else if (fault == Fault.FileMadeReadOnly)
            File.SetUnixFileMode(file, broken ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        else
            store.LimitFileToCurrentSize(broken);
    }

    [Theory]
    [InlineData(Fault.FileMadeReadOnly, false)]
    [InlineData(Fault.FileMadeReadOnly, true)]
    [InlineData(Fault.DiskFull, false)]
    [InlineData(Fault.DiskFull, true)]
    public void PlayGoesOnAndTheFirstWorkingFlushStoresEverything(Fault fault, bool recoverAtExit)
    {
        RunFixture.ResetTables([Stall.StallFixture.Meal(5, prices: "10|10|10|10|10", cycles: "1|1|1|1|1", spend: "0"),
            Stall.StallFixture.Meal(15), Stall.StallFixture.Meal(20)]);
        PlayerAttribute.getInstance().InitAttribute();
        var store = SqliteProfileStore.Open(_dir.Path);
        var f = RunFixture.Open(store);
        f.Place(0, 5);
        f.Saver.saveCycle = true;
        f.Wait(5f);
        Assert.True(store.HasKey("data"));

        Break(store, _dir.DbFile, fault, broken: true);
        // Something that makes the file grow, so that a full disk shows.
        store.SetString("big", new string('满', 100_000));
        // Twenty seconds cover several autosaves, each of which fails; the range of 4 to 6 logged
        // errors leaves room for where the first and last one fall.
        f.Wait(20f);
        var sold = f.Run.mealsCount[5];
        var money = f.Run.money;

        Assert.True(f.Saver.FlushFailing);
        Assert.Single(f.Toasts, SaveAndReload.SaveFailedToast);
        var failures = ((ListLog)f.Game.Services.Log).Entries.Count(e => e.Kind == LogKind.Error && e.Message.StartsWith("save failed"));
        Assert.InRange(failures, 4, 6);
        Assert.True(sold >= 20);

        Break(store, _dir.DbFile, fault, broken: false);
        // When recoverAtExit is set, no further save is requested, so disposing the store has to
        // write what is pending.
        if (!recoverAtExit)
        {
            f.Saver.saveCycle = false;
            f.Saver.SaveData();
            Assert.False(f.Saver.FlushFailing);
        }
        // Expected values are read from the live store before disposal, then compared with what
        // the file gives back.
        var slot = store.GetString("data");
        var sales = store.GetInt("totalSellCount");
        var big = store.GetString("big");
        store.Dispose();

        using var reopened = SqliteProfileStore.Open(_dir.Path);
        Assert.Equal(slot, reopened.GetString("data"));
        Assert.Equal(sales, reopened.GetInt("totalSellCount"));
        Assert.Equal(big, reopened.GetString("big"));
        var (data, _) = SaveAndReload.Parse(slot!);
        // The slot may be slightly older than the run it is compared with, hence the allowance of
        // one sale and 60 yuan.
        Assert.True(data!.mealCount[0] >= sold - 1);
        Assert.InRange(data.money, money - 60, money);
    }

    [Fact]
    public void ASecondStreakOfFailuresIsToldAgain()
    {
        RunFixture.ResetTables([Stall.StallFixture.Meal(5), Stall.StallFixture.Meal(15), Stall.StallFixture.Meal(20)]);
        PlayerAttribute.getInstance().InitAttribute();
        using var store = SqliteProfileStore.Open(_dir.Path);
        var f = RunFixture.Open(store);
        // Three failed saves make one streak and the working save ends it, so six failures must
        // give exactly two toasts. Raising the day gives each save new content to write.
        for (var streak = 0; streak < 2; streak++)
        {
            Break(store, _dir.DbFile, Fault.FileMadeReadOnly, broken: true);
            for (var i = 0; i < 3; i++)
            {
                f.Run.day++;
                f.Saver.SaveData();
            }
            Break(store, _dir.DbFile, Fault.FileMadeReadOnly, broken: false);
            f.Run.day++;
            f.Saver.SaveData();
        }
        Assert.Equal(2, f.Toasts.Count(t => t == SaveAndReload.SaveFailedToast));
    }
}
