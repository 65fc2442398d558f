using SQLitePCL;

namespace SnackStall.Platform;

/// <summary>
/// Folds the profile's write-ahead log back into the database file on a thread of its own, a moment after
/// a save, so the copy and its disk sync never land on the frame loop. SQLite's own checkpoint at commit is
/// turned off for the connection. Every use of the connection, the saves included, holds <see cref="Gate"/>;
/// a save only waits when it arrives during a checkpoint, and saves are seconds apart.
/// A checkpoint only copies what is already committed, so it changes nothing a crash could lose.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>How long the store must stay quiet after a save before the log is folded in.</summary>
    public static readonly TimeSpan QuietDelay = TimeSpan.FromMilliseconds(150);

    private readonly sqlite3 _db;
    private readonly Thread? _worker;
    private readonly AutoResetEvent _saved = new(false);
    private volatile bool _stopping;

    /// <param name="background">False for tests: checkpoints then run only through <see cref="CheckpointNow"/>.</param>
    public WalCheckpointer(sqlite3 db, bool background)
    {
        _db = db;
        var rc = raw.sqlite3_exec(db, "PRAGMA wal_autocheckpoint = 0");
        if (rc != raw.SQLITE_OK)
            SqliteExceptionFor(rc);
        if (!background)
            return;
        _worker = new Thread(Run) { IsBackground = true, Name = "profile checkpoints" };
        _worker.Start();
    }

    /// <summary>Held by whoever uses the connection.</summary>
    public object Gate { get; } = new();

    /// <summary>Checkpoints run so far (for tests and diagnostics).</summary>
    public int Checkpoints { get; private set; }

    /// <summary>Called after a save has committed: a checkpoint follows once the store is quiet.</summary>
    public void Saved() => _saved.Set();

    /// <summary>Folds the log into the file now, on the calling thread (a passive checkpoint: it never waits).</summary>
    public void CheckpointNow()
    {
        lock (Gate)
        {
            if (_stopping)
                return;
            // A failed checkpoint leaves the log as it was; the next one, or closing, tries again.
            if (raw.sqlite3_exec(_db, "PRAGMA wal_checkpoint(PASSIVE)") == raw.SQLITE_OK)
                Checkpoints++;
        }
    }

    private void Run()
    {
        while (true)
        {
            _saved.WaitOne();
            // Further saves during the quiet delay fold into the same checkpoint.
            while (!_stopping && _saved.WaitOne(QuietDelay))
            {
            }
            if (_stopping)
                return;
            CheckpointNow();
        }
    }

    private static void SqliteExceptionFor(int rc) => throw new Microsoft.Data.Sqlite.SqliteException($"SQLite error {rc}", rc);

    /// <summary>Stops the worker; the connection's close does the last checkpoint.</summary>
    public void Dispose()
    {
        lock (Gate)
            _stopping = true;
        _saved.Set();
        _worker?.Join();
        _saved.Dispose();
    }
}
