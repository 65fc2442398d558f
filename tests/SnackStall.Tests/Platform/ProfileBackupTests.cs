/*
 * Runs backups on real SQLite profiles in a directory of its own for each test case. Open gives a
 * store the test's clock, so a test moves _now to make minutes or days pass. BackUp copies in the
 * background, so each test calls WaitForBackups before it counts, lists or reads the copies. The
 * later tests damage the profile file or a single saved slot and follow the way back from a
 * backup, down to the player's answer in the menu.
 */
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Platform;

/// <summary>Rolling backups of a real profile file: taken, checked, kept five deep, and restored in place of a damaged file.</summary>
public sealed class ProfileBackupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "snackstall-backups-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The time seen by the stores that Open makes. It starts at 09:00 UTC, so adding an hour stays
    /// within the day.
    /// </summary>
    private DateTime _now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    private SqliteProfileStore Open()
    {
        var store = SqliteProfileStore.Open(_dir);
        // The lambda reads the field at each call, so changing _now later also moves the clock of
        // a store that is already open.
        store.UtcNow = () => _now;
        return store;
    }

    [Fact]
    public void SevenBackupsLeaveTheNewestFiveEachAWholeProfile()
    {
        using (var store = Open())
        {
            // The backups are stamped 09:00 to 09:06 with balances 1 to 7. With five kept, 1 and 2
            // have to go.
            for (var i = 1; i <= 7; i++)
            {
                store.SetInt("chanchan", i);
                store.BackUp("test");
                // A copy holds what is saved when it runs, off the caller's thread; each one is awaited here.
                store.WaitForBackups();
                _now = _now.AddMinutes(1);
            }
            Assert.Equal(7, store.BackupsTaken);
        }
        var backups = ProfileBackups.List(_dir);
        Assert.Equal(ProfileBackups.Kept, backups.Count);
        Assert.All(backups, b => Assert.Null(ProfileBackups.Verify(b.Path)));
        // Newest first: the last one holds the last balance, the oldest kept the third.
        Assert.Equal(new DateTime(2026, 3, 1, 9, 6, 0, DateTimeKind.Utc), backups[0].TakenUtc);
        Assert.Equal([7, 6, 5, 4, 3], backups.Select(b => Balance(b.Path)));
        // A leftover .part file would mean that a copy was not finished or not cleaned up.
        Assert.Empty(Directory.GetFiles(ProfileBackups.FolderOf(_dir), "*.part"));
    }

    /// <summary>
    /// Reads a balance out of a backup. The store opens a directory and expects its own file name
    /// in it, so the backup is copied under that name into a fresh folder, and the backup itself is
    /// never opened.
    /// </summary>
    private int Balance(string backup)
    {
        var copy = Path.Combine(_dir, "read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        File.Copy(backup, Path.Combine(copy, SqliteProfileStore.FileName));
        using var store = SqliteProfileStore.Open(copy);
        return store.GetInt("chanchan");
    }

    [Fact]
    public void TheFirstStartOfADayTakesOneAndTheNextStartThatDayNone()
    {
        using (var store = Open())
        {
            store.BackUpIfNoneToday();
            store.WaitForBackups();
        }
        using (var store = Open())
        {
            _now = _now.AddHours(1);
            store.BackUpIfNoneToday();
            store.WaitForBackups();
            // The count belongs to this store object and starts at 0, although the first store has
            // already left a backup in the folder.
            Assert.Equal(0, store.BackupsTaken);
            _now = _now.AddDays(1);
            store.BackUpIfNoneToday();
            store.WaitForBackups();
            Assert.Equal(1, store.BackupsTaken);
        }
        Assert.Equal(2, ProfileBackups.List(_dir).Count);
    }

    [Fact]
    public void TheEndOfARunTakesABackup()
    {
        using var store = Open();
        var f = GameSceneFixture.Create(store);
        f.NewRun(1);
        f.Wait(2f);
        // Ending the run is what asks for the backup; the test only waits for it and never calls
        // BackUp.
        f.One<Date>().OverGame(false);
        store.WaitForBackups();
        var backup = Assert.Single(ProfileBackups.List(_dir));
        // The run's end is in it: the loss reward was paid before the copy.
        Assert.Equal(50, Balance(backup.Path));
    }

    public static TheoryData<string> Damages() => new() { "random bytes", "a folder in its place" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedProfileComesBackFromTheNewestBackupThatOpensAndIsKeptAside(string damage)
    {
        using (var store = Open())
        {
            store.SetInt("chanchan", 42);
            store.BackUp("good");
            _now = _now.AddMinutes(1);
            store.WaitForBackups();
        }
        // A newer backup that is itself damaged is passed over.
        var broken = Path.Combine(ProfileBackups.FolderOf(_dir), "profile-20260301-091000-000.db");
        // Its name says 09:10, later than the good backup of 09:00, so it would be picked if the
        // newest were taken without opening it.
        File.WriteAllBytes(broken, new byte[4096]);
        var profile = Path.Combine(_dir, SqliteProfileStore.FileName);
        File.Delete(profile);
        // A fixed pattern instead of real randomness, so the file set aside can be compared byte
        // for byte.
        var garbage = Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray();
        if (damage == "random bytes")
            File.WriteAllBytes(profile, garbage);
        else
            Directory.CreateDirectory(profile);
        // A plain Open has to fail and must not quietly start an empty profile in place of the
        // damaged one.
        Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(_dir));

        var backup = ProfileBackups.NewestThatOpens(_dir);
        Assert.NotNull(backup);
        Assert.NotEqual(broken, backup.Path);
        // Returns where the damaged file or folder was moved, which the checks below use to show
        // that it was kept.
        var aside = ProfileBackups.Restore(_dir, backup, _now);

        using (var store = SqliteProfileStore.Open(_dir))
            Assert.Equal(42, store.GetInt("chanchan"));
        if (damage == "random bytes")
            Assert.Equal(garbage, File.ReadAllBytes(aside));
        else
            Assert.True(Directory.Exists(aside));
    }

    /// <summary>
    /// The damage here is in one saved slot inside a profile that still opens, so the menu has to
    /// find it, not the opening of the store.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARefusedSlotIsOfferedFromTheNewestBackupWhereItReadsWhole(bool restore)
    {
        string damaged;
        using (var store = Open())
        {
            var f = GameSceneFixture.Create(store);
            f.NewRun(1);
            f.Wait(5f);
            f.One<SnackStall.State.SaveAndReload>().SaveData();
            store.BackUp("good run");
            store.WaitForBackups();
            // Raises the day from 1 to 2000000 and leaves the text otherwise whole. This relies on
            // the exact spacing of the saved JSON: if that changes, Replace finds nothing and the
            // slot is never refused.
            damaged = store.GetString("data")!.Replace("\"day\": 1,", "\"day\": 2000000,", StringComparison.Ordinal);
            store.SetString("data", damaged);
            store.Save();
        }
        using (var store = Open())
        {
            var g = GameSceneFixture.Create(store);
            g.Menu.EnterContinueGamePanel();
            g.Wait(1f);
            Assert.False(g.Menu.InRun);
            var offer = g.One<SnackStall.Frontend.SlotRestore>();
            Assert.True(offer.IsOpen);
            if (restore)
            {
                // Taps the button on the screen where the player would, so the panel's layout and
                // its click handler are tested too.
                var yes = g.Game.Scene.Find("Canvas/SlotRestore/Panel/Yes")!.Position;
                g.Game.TapAt(new System.Numerics.Vector2(yes.X, yes.Y));
            }
            else
                offer.Refuse();
            g.Wait(1f);
            Assert.Equal(restore, g.Menu.InRun);
            Assert.False(offer.IsOpen);
            // Accepting keeps the damaged text under a second key before the slot is replaced.
            // Refusing writes no such key and leaves the slot as it was.
            Assert.Equal(restore ? damaged : null, store.GetString("data" + SnackStall.Frontend.SlotRestore.DamagedSuffix));
            if (restore)
                Assert.Equal(1, g.Run.day);
            else
                Assert.Equal(damaged, store.GetString("data"));
        }
    }
}
