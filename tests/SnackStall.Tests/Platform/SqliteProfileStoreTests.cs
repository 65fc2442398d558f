/*
 * Runs SqliteProfileStore against real files and checks what survives on disk, what is refused and
 * what the caller is told. xUnit builds a new instance of the test class for each case, so each
 * case works in its own TempDir, which Dispose removes afterwards. The usual path is to open a
 * store, write, close it and open it again, because closing flushes pending writes and a second
 * Open on a held file is refused. Prepare builds the damaged or locked files for the failure
 * cases. A store must be closed before its file is reopened or cut.
 */
using Microsoft.Data.Sqlite;
using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

/// <summary>A fresh directory under the system temp folder, removed (with its permissions restored) afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The random name keeps cases that run side by side, or a leftover from a stopped run,
        // from sharing a database.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "snackstall-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    /// <summary>
    /// Built from the store's own FileName, so the tests inspect the very file that Open uses for
    /// this directory.
    /// </summary>
    public string DbFile => System.IO.Path.Combine(Path, SqliteProfileStore.FileName);

    public void Dispose()
    {
        if (!Directory.Exists(Path))
            return;
        if (!OperatingSystem.IsWindows())
        {
            // The folder comes first: without its execute and write bits the files inside could be
            // neither changed nor deleted. The ReadOnlyFolder case takes the write bit away.
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var file in Directory.GetFiles(Path))
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Directory.Delete(Path, recursive: true);
    }
}

public sealed class SqliteProfileStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Steps separated by ";": "i=5" sets an int, "s=text" sets a string, "del" deletes, "save" flushes,
    /// all on the key "k". The expected state must hold while the writes are pending and again after
    /// closing (which flushes) and reopening the file.
    /// </summary>
    [Theory]
    [InlineData("", false, 0, null)]
    [InlineData("i=5", true, 5, null)]
    [InlineData("i=-2147483648", true, int.MinValue, null)]
    [InlineData("s=小吃摊|{\"day\":3}", true, 0, "小吃摊|{\"day\":3}")]
    [InlineData("s=", true, 0, "")]
    [InlineData("i=5;s=a", true, 0, "a")]
    [InlineData("s=a;i=7", true, 7, null)]
    [InlineData("s=a;save;i=0", true, 0, null)]
    [InlineData("i=5;del", false, 0, null)]
    [InlineData("i=5;save;del", false, 0, null)]
    [InlineData("i=5;save;del;save", false, 0, null)]
    [InlineData("i=5;save;del;i=6", true, 6, null)]
    [InlineData("s=a;save;s=b;s=a", true, 0, "a")]
    public void WritesAreVisibleAtOnceAndSurviveClosing(string script, bool has, int asInt, string? asString)
    {
        // The block ends before the reopening below, since closing is what flushes steps with no
        // "save" after them and releases the file.
        using (var store = SqliteProfileStore.Open(_dir.Path))
        {
            // A bystander key: AssertState checks it too, so a write or delete on "k" that touched
            // other rows would show up.
            store.SetInt("other", 42);
            // Dropping empty entries makes the script "" run no step at all, which tests a key
            // that was never written. A string value in a script cannot contain ";".
            foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                // The last branch takes whatever is left as a string step and cuts its first two
                // characters, so "s=" stores an empty string. That still counts as a present key,
                // unlike "del".
                if (step == "del")
                    store.DeleteKey("k");
                else if (step == "save")
                    store.Save();
                else if (step.StartsWith("i=", StringComparison.Ordinal))
                    store.SetInt("k", int.Parse(step[2..], System.Globalization.CultureInfo.InvariantCulture));
                else
                    store.SetString("k", step[2..]);
            }
            AssertState(store);
        }

        using var reopened = SqliteProfileStore.Open(_dir.Path);
        AssertState(reopened);

        // HasKey is compared along with the values because a missing key also reads as 0 and null:
        // after "s=a;save;i=0" only HasKey tells the stored 0 from a deleted key. A value read as
        // the other type gives that type's default. Asking for "K" pins down that keys are
        // case-sensitive.
        void AssertState(SqliteProfileStore s)
        {
            Assert.Equal((has, asInt, asString), (s.HasKey("k"), s.GetInt("k"), s.GetString("k")));
            Assert.Equal(42, s.GetInt("other"));
            Assert.False(s.HasKey("K"));
        }
    }

    [Fact]
    public void NewFileUsesWriteAheadLogWithoutSharedMemoryFile()
    {
        // Neither "nested" nor "deeper" exists yet, so Open has to create the whole chain of
        // folders.
        using (var store = SqliteProfileStore.Open(Path.Combine(_dir.Path, "nested", "deeper")))
        {
            Assert.Equal(0, store.GetInt("chanchan"));
            Assert.Null(store.GetString("data"));
            store.SetInt("chanchan", 3);
            store.Save();
            // The log index lives in process memory, so nothing but the database and its log exist.
            Assert.False(File.Exists(store.FilePath + "-shm"));
        }

        // Read after the store has closed. Bytes 18 and 19 of an SQLite header are the write and
        // read format versions, and 2 in both marks a database in write-ahead-log mode.
        var header = File.ReadAllBytes(Path.Combine(_dir.Path, "nested", "deeper", SqliteProfileStore.FileName));
        Assert.Equal((2, 2), (header[18], header[19]));
    }

    [Fact]
    public void OpeningAnExistingProfileWritesNothing()
    {
        using (var store = SqliteProfileStore.Open(_dir.Path))
            store.SetString("data", "slot");
        // Taken after the first store closed, so its flush is already in the bytes. The second
        // store only reads, and the comparison after its closing covers both Open and Dispose.
        var before = File.ReadAllBytes(_dir.DbFile);

        using (var store = SqliteProfileStore.Open(_dir.Path))
            Assert.Equal("slot", store.GetString("data"));

        Assert.Equal(before, File.ReadAllBytes(_dir.DbFile));
    }

    /// <summary>
    /// The states Prepare can leave the file in.
    /// </summary>
    public enum BadFile { Garbage, Truncated, OtherProgramsDatabase, ReadOnlyFile, ReadOnlyFolder }

    /// <summary>
    /// Five kinds of bad file give only two failure values. Damage and a foreign database share
    /// NotADatabase and differ just in the text for the player, which is why the reason is checked
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(BadFile.Garbage, ProfileStoreFailure.NotADatabase, "文件已损坏")]
    [InlineData(BadFile.Truncated, ProfileStoreFailure.NotADatabase, "文件已损坏")]
    [InlineData(BadFile.OtherProgramsDatabase, ProfileStoreFailure.NotADatabase, "不是本游戏的存档")]
    [InlineData(BadFile.ReadOnlyFile, ProfileStoreFailure.ReadOnly, "只读")]
    [InlineData(BadFile.ReadOnlyFolder, ProfileStoreFailure.ReadOnly, "只读")]
    public void UnusableFileIsReportedAndLeftByteForByte(BadFile kind, ProfileStoreFailure expected, string reason)
    {
        Prepare(kind);
        // Read after Prepare, so the comparison at the end covers only what the refused Open did.
        var before = File.ReadAllBytes(_dir.DbFile);

        var e = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(_dir.Path));

        Assert.Equal(expected, e.Failure);
        Assert.Equal(_dir.DbFile, e.FilePath);
        Assert.Contains(_dir.DbFile, e.Message);
        // The path is part of this message, so the check also relies on the temp folder's path
        // being ASCII. The Chinese wording belongs in PlayerMessage alone.
        Assert.All(e.Message, c => Assert.True(c < 128, $"log message is not plain ASCII: {e.Message}"));
        Assert.StartsWith("存档文件无法打开：", e.PlayerMessage);
        Assert.Contains(reason, e.PlayerMessage);
        Assert.EndsWith("\n" + _dir.DbFile, e.PlayerMessage);
        Assert.Equal(before, File.ReadAllBytes(_dir.DbFile));
    }

    [Fact]
    public void AFolderWhereTheFileBelongsAndAFileHeldByAnotherCopyAreToldInChinese()
    {
        // A directory now sits at the exact path where the database file would go.
        Directory.CreateDirectory(_dir.DbFile);
        var folder = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(_dir.Path));
        Assert.Equal(ProfileStoreFailure.NotAFile, folder.Failure);
        Assert.Equal("存档文件无法打开：这个位置是文件夹，不是文件\n" + _dir.DbFile, folder.PlayerMessage);
        Assert.True(Directory.Exists(_dir.DbFile));

        // A separate subfolder is needed because the database path directly under the temp
        // directory is taken by the folder made above.
        var other = Path.Combine(_dir.Path, "other");
        // Stays open until the method ends, so the lock is held while the second Open is tried.
        using var holder = SqliteProfileStore.Open(other);
        var held = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(other));
        Assert.Equal("存档文件无法打开：另一个正在运行的游戏占用着它\n" + holder.FilePath, held.PlayerMessage);
    }

    /// <summary>
    /// Leaves a file at DbFile in the requested state with its handles closed, so that Open fails
    /// because of the file's state and not because somebody still holds it.
    /// </summary>
    private void Prepare(BadFile kind)
    {
        switch (kind)
        {
            case BadFile.Garbage:
                var bytes = new byte[8192];
                // A fixed seed gives the same garbage on each run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(_dir.DbFile, bytes);
                break;
            case BadFile.Truncated:
                // Fifty values of 2,000 characters come to 100,000 characters, so halving the file
                // cuts away real content while the header at its start stays intact. The store
                // must be closed before the cut.
                using (var store = SqliteProfileStore.Open(_dir.Path))
                {
                    for (var i = 0; i < 50; i++)
                        store.SetString("data" + i, new string('x', 2000));
                }
                using (var file = new FileStream(_dir.DbFile, FileMode.Open))
                    file.SetLength(file.Length / 2);
                break;
            case BadFile.OtherProgramsDatabase:
                // With pooling on, the library would keep the native handle open after the
                // connection is disposed, and the file would still be in use when the store opens
                // it.
                using (var other = new SqliteConnection($"Data Source={_dir.DbFile};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    // A perfectly valid database, only with a table that is not the store's, so
                    // the refusal must come from looking at the contents.
                    command.CommandText = "CREATE TABLE scores(name TEXT, points INTEGER)";
                    command.ExecuteNonQuery();
                }
                break;
            case BadFile.ReadOnlyFile:
            case BadFile.ReadOnlyFolder:
                // Write access is taken away only after a good profile has been written and
                // closed, so permissions are the one thing wrong with it.
                using (var store = SqliteProfileStore.Open(_dir.Path))
                    store.SetInt("chanchan", 5);
                if (kind == BadFile.ReadOnlyFile)
                    File.SetAttributes(_dir.DbFile, FileAttributes.ReadOnly);
                else if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
    }

    [Fact]
    public void ProfileInUseIsRefusedWithoutBreakingTheHolder()
    {
        // Gives the profile an older value, so that reading 2 at the end proves the holder's later
        // save arrived.
        using (var seed = SqliteProfileStore.Open(_dir.Path))
            seed.SetInt("chanchan", 1);

        using (var holder = SqliteProfileStore.Open(_dir.Path))
        {
            // POSIX file locks belong to the process, and closing any handle on a file drops them
            // all. A refused attempt in the same process could therefore free the holder's lock,
            // which the second attempt would reveal by succeeding.
            var first = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(_dir.Path));
            Assert.Equal(ProfileStoreFailure.InUse, first.Failure);
            // The refused attempt closed its own handle; the holder must still hold the lock.
            var second = Assert.Throws<ProfileStoreException>(() => SqliteProfileStore.Open(_dir.Path));
            Assert.Equal(ProfileStoreFailure.InUse, second.Failure);

            holder.SetInt("chanchan", 2);
            holder.Save();
        }

        using var reopened = SqliteProfileStore.Open(_dir.Path);
        Assert.Equal(2, reopened.GetInt("chanchan"));
    }

    /// <summary>
    /// A save that fails (here: the file may not grow, as on a full disk) keeps every change pending.
    /// Either a later save writes them, or closing fails loudly and the file still holds the last
    /// good save, never a part of the failed one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailedSaveKeepsChangesPendingAndWritesNoneOfThem(bool roomFreedBeforeClosing)
    {
        // Not in a using statement, because in one of the two cases Dispose itself is expected to
        // throw.
        var store = SqliteProfileStore.Open(_dir.Path);
        store.SetInt("chanchan", 1);
        store.SetString("data", "day 1");
        store.Save();

        // Set after the first save, so that save's contents are in place and later growth is what
        // fails.
        store.LimitFileToCurrentSize(true);
        store.SetInt("chanchan", 2);
        store.DeleteKey("data");
        // In UTF-8 this character takes three bytes, so the value needs about 600,000 bytes and
        // cannot fit in free space left in the file.
        store.SetString("data1", new string('满', 200_000));
        var e = Assert.Throws<ProfileStoreException>(store.Save);
        Assert.Equal(ProfileStoreFailure.DiskFull, e.Failure);
        Assert.Equal("存档无法保存：" + _dir.DbFile, e.PlayerMessage);
        // Reads answer from the pending changes even though the save failed: the new number, the
        // deletion and the long text are all visible.
        Assert.Equal((2, false, 200_000), (store.GetInt("chanchan"), store.HasKey("data"), store.GetString("data1")?.Length));

        if (roomFreedBeforeClosing)
        {
            store.LimitFileToCurrentSize(false);
            store.Save();
            store.Dispose();
        }
        else
        {
            // Closing tries the flush again and reports the failure. It must still let go of the
            // file, or the reopening below would be refused as in use.
            Assert.Throws<ProfileStoreException>(store.Dispose);
        }

        using var reopened = SqliteProfileStore.Open(_dir.Path);
        if (roomFreedBeforeClosing)
            Assert.Equal((2, false, 200_000), (reopened.GetInt("chanchan"), reopened.HasKey("data"), reopened.GetString("data1")?.Length));
        else
            Assert.Equal((1, "day 1", false), (reopened.GetInt("chanchan"), reopened.GetString("data"), reopened.HasKey("data1")));
    }

    [Theory]
    [InlineData("Linux", "/xdg", "/xdg/SnackStall")]
    [InlineData("Linux", "", "/home/p/.local/share/SnackStall")]
    [InlineData("Linux", "relative/dir", "/home/p/.local/share/SnackStall")]
    [InlineData("MacOS", "/xdg", "/home/p/Library/Application Support/SnackStall")]
    [InlineData("Windows", "/xdg", "/roaming/SnackStall")]
    public void DefaultDirectoryFollowsPlatformConventions(string os, string xdg, string expected)
    {
        // The variables go in through a lookup function, so the real process environment is
        // neither read nor changed. On Linux an empty or relative XDG_DATA_HOME falls back to the
        // home folder; the other two systems ignore it.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = "/roaming" };
        var dir = SqliteProfileStore.DefaultDirectory(Enum.Parse<SqliteProfileStore.HostOs>(os),
            name => env.GetValueOrDefault(name), "/home/p");
        // Separators are made alike on both sides, so the result does not depend on the system
        // running the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }
    /// <summary>
    /// A save commits into the write-ahead log and never folds it into the file itself (that copy and its
    /// disk sync are the slow part, left to the store's worker); the log folds in when asked, and a
    /// reopened file holds every save either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavesLeaveTheLogForTheCheckpoint(bool checkpointBeforeClosing)
    {
        // The size checks below count characters, a low bound, since each one takes more than one
        // byte when encoded: 100 blobs must exceed 2,000,000 bytes.
        var blob = new string('摊', 20_000);
        long before;
        // With the background worker on, a checkpoint could land between two saves and change the
        // file sizes being compared.
        using (var store = SqliteProfileStore.Open(_dir.Path, backgroundCheckpoints: false))
        {
            store.SetInt("start", 1);
            store.Save();
            // Folds the first save into the file, so the length taken next is a settled baseline
            // and any later growth would come from the loop.
            store.CheckpointNow();
            before = new FileInfo(_dir.DbFile).Length;
            for (var i = 0; i < 100; i++)
            {
                store.SetString("blob" + i, blob + i);
                store.Save();
            }
            Assert.Equal(before, new FileInfo(_dir.DbFile).Length);
            Assert.True(new FileInfo(_dir.DbFile + "-wal").Length > 100L * blob.Length);
            if (checkpointBeforeClosing)
            {
                var checkpoints = store.Checkpoints;
                store.CheckpointNow();
                Assert.Equal(checkpoints + 1, store.Checkpoints);
                Assert.True(new FileInfo(_dir.DbFile).Length > before + 100L * blob.Length);
            }
        }
        using var reopened = SqliteProfileStore.Open(_dir.Path);
        Assert.Equal(1, reopened.GetInt("start"));
        for (var i = 0; i < 100; i++)
            Assert.Equal(blob + i, reopened.GetString("blob" + i));
    }
}
