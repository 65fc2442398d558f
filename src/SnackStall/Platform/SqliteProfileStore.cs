using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace SnackStall.Platform;

/// <summary>
/// The profile kept in one SQLite file. The whole table lives in memory from the moment the file is
/// opened, so reads never touch the disk; writes stay pending until <see cref="Save"/>, which commits
/// all of them in one transaction. A crash therefore loses at most what was not yet saved and never
/// leaves half a value behind. The file is held under an exclusive lock for as long as the store is
/// open, so a second copy of the game cannot open the same profile.
/// </summary>
public sealed class SqliteProfileStore : IProfileStore, IBackedUpStore, IDisposable
{
    public const string FileName = "profile.db";
    private const string AppFolder = "SnackStall";

    private const int KindInt = 0;
    private const int KindString = 1;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Dictionary<string, Entry> _entries;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly WalCheckpointer _checkpoints;
    private bool _disposed;
    private Task _backups = Task.CompletedTask;

    private SqliteProfileStore(string path, SqliteConnection connection, Dictionary<string, Entry> entries, bool backgroundCheckpoints)
    {
        FilePath = path;
        _connection = connection;
        _entries = entries;
        _checkpoints = new WalCheckpointer(connection.Handle!, backgroundCheckpoints);

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT OR REPLACE INTO profile(key, kind, ivalue, svalue) VALUES ($key, $kind, $ivalue, $svalue)";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$ivalue", SqliteType.Integer);
        _upsert.Parameters.Add("$svalue", SqliteType.Text);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM profile WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Where backup lines go (the host's log); none by default.</summary>
    public ILog? Log { get; set; }

    /// <summary>The clock that dates backups; the system's UTC time unless a test sets one.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The backups taken so far in this process (the last one may still be running; see <see cref="WaitForBackups"/>).</summary>
    public int BackupsTaken { get; private set; }

    /// <summary>
    /// Saves what is pending, then copies the profile into <c>backups/</c> on a worker thread (see
    /// <see cref="ProfileBackups"/>). A save that fails leaves the backup for the next occasion.
    /// </summary>
    public void BackUp(string reason)
    {
        ThrowIfDisposed();
        try
        {
            Flush();
        }
        catch (ProfileStoreException e)
        {
            Log?.Write(LogKind.Warning, $"no backup ({reason}): the profile could not be saved first: {e.Message}");
            return;
        }
        var now = UtcNow();
        var directory = Path.GetDirectoryName(FilePath)!;
        _backups = _backups.ContinueWith(_ =>
        {
            try
            {
                var backup = ProfileBackups.Take(_connection, _checkpoints.Gate, directory, now, out var failure);
                if (backup != null)
                {
                    BackupsTaken++;
                    Log?.Write(LogKind.Info, $"backup ({reason}): {backup.Path}");
                }
                else
                {
                    Log?.Write(LogKind.Warning, $"backup ({reason}) not kept: {failure}");
                }
            }
            catch (Exception e)
            {
                // A backup is a precaution: whatever stops it must not stop the game or its exit.
                Log?.Write(LogKind.Exception, $"backup ({reason}) failed: {e.GetType().Name}: {e.Message}", e.ToString());
            }
        }, TaskScheduler.Default);
    }

    public (ProfileBackups.Backup Backup, string Text)? NewestBackedUp(string key, Func<string, bool> usable)
    {
        foreach (var backup in ProfileBackups.List(Path.GetDirectoryName(FilePath)!))
        {
            if (ProfileBackups.ReadString(backup.Path, key) is { } text && usable(text))
                return (backup, text);
        }
        return null;
    }

    /// <summary>The first start of a (local) day takes a backup: one a day at least, whatever the player does.</summary>
    public void BackUpIfNoneToday()
    {
        var newest = ProfileBackups.List(Path.GetDirectoryName(FilePath)!).FirstOrDefault();
        if (newest == null || newest.TakenUtc.ToLocalTime().Date != UtcNow().ToLocalTime().Date)
            BackUp("first start today");
    }

    /// <summary>Waits until the backups asked for so far are written (tests; closing the store waits too).</summary>
    public void WaitForBackups() => _backups.Wait();

    /// <summary>
    /// Opens (or creates) <see cref="FileName"/> in <paramref name="directory"/>, creating the directory
    /// when needed. A file that cannot be used is reported with a <see cref="ProfileStoreException"/> and
    /// left exactly as it was.
    /// </summary>
    public static SqliteProfileStore Open(string directory) => Open(directory, backgroundCheckpoints: true);

    /// <summary>Tests open the store with <paramref name="backgroundCheckpoints"/> off and fold the log in themselves.</summary>
    internal static SqliteProfileStore Open(string directory, bool backgroundCheckpoints)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var path = Path.GetFullPath(Path.Combine(directory, FileName));
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw OpenFailure(path, ProfileStoreFailure.ReadOnly, "its folder cannot be created", e);
        }

        if (Directory.Exists(path))
            throw OpenFailure(path, ProfileStoreFailure.NotAFile, "a folder sits where the file belongs");

        // Root and administrators may write through a read-only mark; the game honours it anyway.
        if (IsWriteProtected(path, isDirectory: false))
            throw OpenFailure(path, ProfileStoreFailure.ReadOnly, "the file is marked read-only");
        if (IsWriteProtected(Path.GetDirectoryName(path)!, isDirectory: true))
            throw OpenFailure(path, ProfileStoreFailure.ReadOnly, "its folder is marked read-only");

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file locked after Dispose.
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            var db = connection.Handle!;
            // Until the file has been checked, closing must not fold a leftover log into it.
            raw.sqlite3_db_config(db, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            if (raw.sqlite3_db_readonly(db, "main") == 1)
                throw OpenFailure(path, ProfileStoreFailure.ReadOnly, "the file or its folder cannot be written");

            // Exclusive mode set before the first read keeps the write-ahead log index in process memory
            // (no -shm file) and holds the file lock until the connection closes. The lock is taken right
            // away, without the library's busy retries, so a second copy of the game fails at once.
            Exec(db, "PRAGMA locking_mode = EXCLUSIVE");
            Exec(db, "BEGIN EXCLUSIVE");
            Exec(db, "COMMIT");

            var entries = LoadOrCreate(connection, path);
            raw.sqlite3_db_config(db, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);
            return new SqliteProfileStore(path, connection, entries, backgroundCheckpoints);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            var (failure, cause) = Describe(e);
            throw OpenFailure(path, failure, cause, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Where the profile lives: <c>$XDG_DATA_HOME/SnackStall</c> (else <c>~/.local/share/SnackStall</c>) on
    /// Linux, <c>%APPDATA%\SnackStall</c> on Windows, <c>~/Library/Application Support/SnackStall</c> on macOS.
    /// </summary>
    public static string DefaultDirectory()
    {
        var os = OperatingSystem.IsWindows() ? HostOs.Windows
            : OperatingSystem.IsMacOS() ? HostOs.MacOS
            : HostOs.Linux;
        var appData = os == HostOs.Windows
            ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : null;
        return DefaultDirectory(os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), appData);
    }

    internal enum HostOs { Linux, Windows, MacOS }

    internal static string DefaultDirectory(HostOs os, Func<string, string?> environment, string home,
        string? appData = null)
    {
        switch (os)
        {
            case HostOs.Windows:
                var roaming = NonEmpty(appData) ?? NonEmpty(environment("APPDATA"))
                    ?? Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(roaming, AppFolder);
            case HostOs.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolder);
            default:
                // A relative XDG_DATA_HOME is invalid and ignored.
                var xdg = NonEmpty(environment("XDG_DATA_HOME"));
                var dataHome = xdg is not null && Path.IsPathFullyQualified(xdg)
                    ? xdg
                    : Path.Combine(home, ".local", "share");
                return Path.Combine(dataHome, AppFolder);
        }
    }

    public int GetInt(string key)
    {
        ThrowIfDisposed();
        return _entries.TryGetValue(key, out var e) && e.Text is null ? e.Int : 0;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(value, null));

    public string? GetString(string key)
    {
        ThrowIfDisposed();
        return _entries.TryGetValue(key, out var e) ? e.Text : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(0, value));
    }

    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        // The table in memory mirrors the file plus pending writes, so a key absent here is absent there.
        if (_entries.Remove(key))
            _dirty.Add(key);
    }

    /// <summary>
    /// Commits every pending change in one transaction. On failure nothing is lost: the changes stay
    /// pending (and readable) and a <see cref="ProfileStoreException"/> is thrown.
    /// </summary>
    public void Save()
    {
        ThrowIfDisposed();
        Flush();
    }

    /// <summary>
    /// Saves pending changes and closes the file. If saving fails the file is closed anyway and the
    /// <see cref="ProfileStoreException"/> is rethrown so the host can log it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            // A backup in progress reads through the connection: it finishes before the connection closes.
            _backups.Wait();
            Flush();
        }
        finally
        {
            _checkpoints.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>Caps the file at its current size so the next growing save fails as on a full disk.</summary>
    internal void LimitFileToCurrentSize(bool limited)
    {
        lock (_checkpoints.Gate)
            LimitFile(limited);
    }

    /// <summary>Folds the write-ahead log into the file now (tests; the game leaves it to the worker).</summary>
    internal void CheckpointNow() => _checkpoints.CheckpointNow();

    internal int Checkpoints => _checkpoints.Checkpoints;

    private void LimitFile(bool limited)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = limited ? "PRAGMA max_page_count = 1" : "PRAGMA max_page_count = 1073741823";
        command.ExecuteNonQuery();
    }

    private void Put(string key, Entry entry)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == entry)
            return;
        _entries[key] = entry;
        _dirty.Add(key);
    }

    private void Flush()
    {
        if (_dirty.Count == 0)
            return;
        lock (_checkpoints.Gate)
            FlushLocked();
        _checkpoints.Saved();
    }

    private void FlushLocked()
    {
        // A file made read-only while the game runs is honoured like one found read-only at the start, even
        // though the open file handle (or root) could still write through the mark.
        if (IsWriteProtected(FilePath, isDirectory: false))
        {
            throw new ProfileStoreException(FilePath, ProfileStoreFailure.ReadOnly,
                $"Cannot save the profile store {FilePath}: the file is marked read-only. The {_dirty.Count} unsaved " +
                "change(s) are kept in memory for the next save.",
                "存档无法保存（文件只读）：" + FilePath);
        }
        try
        {
            using var transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            foreach (var key in _dirty)
            {
                if (_entries.TryGetValue(key, out var entry))
                {
                    _upsert.Parameters["$key"].Value = key;
                    _upsert.Parameters["$kind"].Value = entry.Text is null ? KindInt : KindString;
                    _upsert.Parameters["$ivalue"].Value = entry.Text is null ? entry.Int : DBNull.Value;
                    _upsert.Parameters["$svalue"].Value = (object?)entry.Text ?? DBNull.Value;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete.Parameters["$key"].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            var (failure, cause) = Describe(e);
            throw new ProfileStoreException(FilePath, failure,
                $"Cannot save the profile store {FilePath}: {cause}. The {_dirty.Count} unsaved change(s) are " +
                $"kept in memory for the next save. (SQLite: {e.Message})",
                "存档无法保存：" + FilePath, e);
        }
        _dirty.Clear();
    }

    private static Dictionary<string, Entry> LoadOrCreate(SqliteConnection connection, string path)
    {
        var objects = new List<string>();
        using (var schema = connection.CreateCommand())
        {
            schema.CommandText = "SELECT name FROM sqlite_schema";
            using var reader = schema.ExecuteReader();
            while (reader.Read())
                objects.Add(reader.GetString(0));
        }

        if (objects.Count == 0)
        {
            // A new or empty file: the only write an open ever makes.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS profile(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, svalue TEXT)");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }

        if (!objects.Contains("profile"))
            throw OpenFailure(path, ProfileStoreFailure.NotADatabase, "it is a database of some other program");

        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok")
                throw OpenFailure(path, ProfileStoreFailure.NotADatabase, $"it is damaged ({verdict})");
        }

        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");

        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var rows = connection.CreateCommand();
        rows.CommandText = "SELECT key, kind, ivalue, svalue FROM profile";
        using var row = rows.ExecuteReader();
        while (row.Read())
        {
            var key = row.GetString(0);
            var kind = row.GetInt64(1);
            if (kind == KindInt && !row.IsDBNull(2) && row.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
                entries[key] = new Entry((int)row.GetInt64(2), null);
            else if (kind == KindString && !row.IsDBNull(3))
                entries[key] = new Entry(0, row.GetString(3));
            else
                throw OpenFailure(path, ProfileStoreFailure.NotADatabase, $"it is damaged (bad entry \"{key}\")");
        }
        return entries;
    }

    private static void Exec(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_exec(db, sql);
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static (ProfileStoreFailure, string) Describe(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED =>
            (ProfileStoreFailure.InUse, "it is in use by another running copy of the game"),
        raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT =>
            (ProfileStoreFailure.NotADatabase, "it is not a profile database or it is damaged"),
        raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_CANTOPEN or raw.SQLITE_AUTH =>
            (ProfileStoreFailure.ReadOnly, "the file or its folder cannot be written"),
        raw.SQLITE_FULL => (ProfileStoreFailure.DiskFull, "the disk is full"),
        raw.SQLITE_IOERR => (ProfileStoreFailure.IoError, "the disk reported a read or write error"),
        _ => (ProfileStoreFailure.Other, e.Message),
    };

    private static ProfileStoreException OpenFailure(string path, ProfileStoreFailure failure, string cause,
        Exception? inner = null)
    {
        var detail = inner is SqliteException s ? $" (SQLite: {s.Message})" : "";
        return new ProfileStoreException(path, failure,
            $"Cannot open the profile store {path}: {cause}. The file was left untouched.{detail}",
            $"存档文件无法打开：{ProfileStoreException.ReasonInChinese(failure)}\n{path}", inner);
    }

    private static bool IsWriteProtected(string path, bool isDirectory)
    {
        if (isDirectory ? !Directory.Exists(path) : !File.Exists(path))
            return false;
        if (OperatingSystem.IsWindows())
            return !isDirectory && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        return (File.GetUnixFileMode(path) & anyWrite) == 0;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>One value: a string when <see cref="Text"/> is set, else the integer <see cref="Int"/>.</summary>
    private readonly record struct Entry(int Int, string? Text);
}
