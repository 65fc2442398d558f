using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SnackStall.Platform;

/// <summary>A store that keeps backups of itself; the game asks for one at the moments that matter (a run's end).</summary>
public interface IBackedUpStore
{
    /// <summary>Takes a backup of what is saved so far, off the frame loop; <paramref name="reason"/> goes to the log.</summary>
    void BackUp(string reason);

    /// <summary>The text of <paramref name="key"/> in the newest backup where <paramref name="usable"/> accepts it, with that backup.</summary>
    (ProfileBackups.Backup Backup, string Text)? NewestBackedUp(string key, Func<string, bool> usable);
}

/// <summary>
/// Rolling copies of profile.db in <c>backups/</c> beside it, so a profile that can no longer be opened
/// never leaves the player with nothing. A copy is taken with SQLite's online backup from the open store,
/// written under a temporary name, checked with <c>PRAGMA integrity_check</c> and only then given its
/// place among the newest <see cref="Kept"/>; the oldest beyond those go. Restoring moves the damaged file
/// (or folder) aside under a dated name and never deletes it.
/// </summary>
public static class ProfileBackups
{
    public const string Folder = "backups";
    public const int Kept = 5;

    private const string Prefix = "profile-";
    private const string Suffix = ".db";
    private const string Stamp = "yyyyMMdd-HHmmss-fff";

    /// <summary>One backup: its file and when it was taken (UTC).</summary>
    public sealed record Backup(string Path, DateTime TakenUtc)
    {
        /// <summary>The time as the player reads it, in the machine's own time zone.</summary>
        public string LocalText => TakenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }

    public static string FolderOf(string profileDirectory) => Path.Combine(profileDirectory, Folder);

    /// <summary>The backups of a profile folder, newest first.</summary>
    public static List<Backup> List(string profileDirectory)
    {
        var folder = FolderOf(profileDirectory);
        var list = new List<Backup>();
        if (!Directory.Exists(folder))
            return list;
        foreach (var file in Directory.GetFiles(folder, Prefix + "*" + Suffix))
        {
            var name = Path.GetFileName(file);
            var stamp = name[Prefix.Length..^Suffix.Length];
            if (DateTime.TryParseExact(stamp, Stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var taken))
                list.Add(new Backup(file, taken));
        }
        list.Sort((a, b) => b.TakenUtc.CompareTo(a.TakenUtc));
        return list;
    }

    /// <summary>The newest backup that opens as a whole profile, or null.</summary>
    public static Backup? NewestThatOpens(string profileDirectory) => List(profileDirectory).FirstOrDefault(b => Verify(b.Path) == null);

    /// <summary>A string key of a backup file, or null when the backup lacks it or cannot be read.</summary>
    public static string? ReadString(string backupPath, string key)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = backupPath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT svalue FROM profile WHERE key = $key AND svalue IS NOT NULL";
            read.Parameters.AddWithValue("$key", key);
            return read.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>Null when the file is a whole profile database; else what is wrong with it.</summary>
    public static string? Verify(string path)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            if (check.ExecuteScalar() as string is not "ok" and var verdict)
                return $"integrity_check: {verdict}";
            check.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'profile'";
            return Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 1 ? null : "no profile table";
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Copies the open profile through <paramref name="source"/> (the caller holds the connection's gate) into
    /// a checked backup taken at <paramref name="nowUtc"/>; returns it, or null with the reason in
    /// <paramref name="failure"/>. A copy that fails its check is deleted and replaces nothing.
    /// </summary>
    internal static Backup? Take(SqliteConnection source, object gate, string profileDirectory, DateTime nowUtc, out string? failure)
    {
        var folder = FolderOf(profileDirectory);
        Directory.CreateDirectory(folder);
        // A copy cut short by a kill is never a backup; it goes before the next one starts.
        foreach (var stale in Directory.GetFiles(folder, "*.part"))
            TryDelete(stale);
        var name = Prefix + nowUtc.ToString(Stamp, CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, name + Suffix);
        for (var n = 1; File.Exists(path); n++)
        {
            nowUtc = nowUtc.AddMilliseconds(1);
            path = Path.Combine(folder, Prefix + nowUtc.ToString(Stamp, CultureInfo.InvariantCulture) + Suffix);
        }
        var temporary = path + ".part";
        try
        {
            using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temporary, Pooling = false }.ToString()))
            {
                target.Open();
                lock (gate)
                    source.BackupDatabase(target);
                // A self-contained file: no write-ahead log beside it.
                using var journal = target.CreateCommand();
                journal.CommandText = "PRAGMA journal_mode = DELETE";
                journal.ExecuteNonQuery();
            }
            failure = Verify(temporary);
            if (failure != null)
            {
                File.Delete(temporary);
                return null;
            }
            File.Move(temporary, path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            TryDelete(temporary);
            return null;
        }
        foreach (var old in List(profileDirectory).Skip(Kept))
            TryDelete(old.Path);
        return new Backup(path, nowUtc);
    }

    /// <summary>
    /// Puts <paramref name="backup"/> in the place of the profile that cannot be opened: the damaged file, its
    /// journal and write-ahead log (or a folder in its place) move aside under a dated name, then the backup
    /// is copied in. Returns where the damaged profile went.
    /// </summary>
    public static string Restore(string profileDirectory, Backup backup, DateTime nowUtc)
    {
        var profile = Path.Combine(profileDirectory, SqliteProfileStore.FileName);
        var aside = profile + ".damaged-" + nowUtc.ToString(Stamp, CultureInfo.InvariantCulture);
        if (Directory.Exists(profile))
            Directory.Move(profile, aside);
        else if (File.Exists(profile))
            File.Move(profile, aside);
        foreach (var extra in new[] { "-wal", "-journal", "-shm" })
        {
            if (File.Exists(profile + extra))
                File.Move(profile + extra, aside + extra);
        }
        File.Copy(backup.Path, profile);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A backup that cannot be removed is only one more file; the next backup tries again.
        }
    }
}
