namespace SnackStall.Platform;

public sealed class SeededRandom : IRandom
{
    private Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public void Reseed(int seed) => _random = new Random(seed);
}

public sealed class SystemClock : IClock
{
    public double UtcSeconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
}

public sealed class FakeClock : IClock
{
    public double UtcSeconds { get; set; } = 1_800_000_000;
}

/// <summary>Records what would have been played; used headless and when no audio device exists.</summary>
public sealed class RecordingAudio : IAudio
{
    public List<string> Played { get; } = new();
    public string? Music { get; private set; }
    public float MusicVolume { get; private set; } = 1f;

    public void Play(string sound, float volume = 1f)
    {
        if (volume > 0f)
            Played.Add(sound);
    }

    public void PlayMusic(string tune, float volume = 1f)
    {
        Music = tune;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;
}

public sealed class RecordingLinks : ILinks
{
    public List<string> Opened { get; } = new();

    /// <summary>False stands for a machine without a browser.</summary>
    public bool Works { get; set; } = true;

    public bool Open(string address)
    {
        Opened.Add(address);
        return Works;
    }
}

/// <summary>An ad that is always loaded and pays on the next tick.</summary>
public sealed class InstantAdService : IAdService
{
    private readonly Queue<Action> _pending = new();
    public int Shown { get; private set; }
    public bool IsLoaded => true;

    public void Show(Action onReward)
    {
        Shown++;
        _pending.Enqueue(onReward);
    }

    public void Tick(float unscaledDt)
    {
        while (_pending.Count > 0)
            _pending.Dequeue()();
    }
}

public sealed class FixedAccelerometer : IAccelerometer
{
    public (float X, float Y) Tilt { get; set; }
}

public sealed class ScriptedLifecycle : IAppLifecycle
{
    public event Action<bool>? Paused;
    public bool QuitRequested { get; private set; }
    public bool KeepAwake { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool UncappedFrames { get; set; }

    public void Quit() => QuitRequested = true;

    public void RaisePaused(bool paused) => Paused?.Invoke(paused);
}

/// <summary>Text assets as files: "Data/Meal" is data/Meal.csv, other paths keep their name plus .txt or as is.</summary>
public sealed class FileAssets : IAssets
{
    public FileAssets(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }

    public string? LoadText(string path)
    {
        const string prefix = "Data/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        var name = path[prefix.Length..];
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            return null;
        foreach (var candidate in new[] { name + ".csv", name })
        {
            var file = Path.Combine(DataDirectory, candidate);
            if (File.Exists(file))
                return File.ReadAllText(file);
        }
        return null;
    }

    /// <summary>The shipped data/ folder: next to the binary, or found walking up from the working directory.</summary>
    public static string FindDataDirectory()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "data");
        if (File.Exists(Path.Combine(beside, "Meal.csv")))
            return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (File.Exists(Path.Combine(candidate, "Meal.csv")))
                return candidate;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (File.Exists(Path.Combine(candidate, "Meal.csv")))
                return candidate;
        }
        return beside;
    }
}

/// <summary>In-memory text assets for tests.</summary>
public sealed class MemoryAssets : IAssets
{
    public Dictionary<string, string> Texts { get; } = new();
    public string? LoadText(string path) => Texts.TryGetValue(path, out var t) ? t : null;
}

public sealed class ListLog : ILog
{
    public List<(LogKind Kind, string Message)> Entries { get; } = new();
    public event Action<LogKind, string, string?>? MessageLogged;

    public void Write(LogKind kind, string message, string? stackTrace = null)
    {
        Entries.Add((kind, message));
        MessageLogged?.Invoke(kind, message, stackTrace);
    }
}

/// <summary>
/// Writes to a file (appending) and to standard error for warnings and worse. The file stays bounded: when it
/// passes <see cref="MaxBytes"/> it becomes <c>NAME.1</c> (replacing the one before) and a new file starts, so
/// an endless run keeps at most two files of a few megabytes. <see cref="LogKind.Debug"/> lines are written only
/// when <see cref="DebugEnabled"/> is set (environment variable <c>SNACKSTALL_LOG_DEBUG=1</c> in the hosts).
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const string DebugVariable = "SNACKSTALL_LOG_DEBUG";

    private string? _path;
    private StreamWriter? _writer;
    private long _length;
    private bool _disposed;
    private List<(string Line, string? StackTrace)>? _held;
    private readonly object _gate = new();
    public event Action<LogKind, string, string?>? MessageLogged;

    public FileLog(string? path, long maxBytes = DefaultMaxBytes, bool? debug = null)
    {
        MaxBytes = Math.Max(1024, maxBytes);
        DebugEnabled = debug ?? Environment.GetEnvironmentVariable(DebugVariable) == "1";
        if (path == null)
            return;
        _path = Path.GetFullPath(path);
        OpenFile();
    }

    /// <summary>
    /// A log that keeps its lines in memory until <see cref="Release"/> says which file they go to (or until it
    /// is disposed: then <paramref name="path"/>). The desktop opens its log this way before it knows whether
    /// the profile is its own: a second copy refused on a profile in use must not write into the running
    /// copy's log, whose end it would overwrite from its own offset.
    /// </summary>
    public static FileLog Held(string path, long maxBytes = DefaultMaxBytes, bool? debug = null)
    {
        var log = new FileLog(null, maxBytes, debug)
        {
            _path = Path.GetFullPath(path),
            _held = new List<(string, string?)>(),
        };
        return log;
    }

    /// <summary>
    /// Writes the held lines to the log's file, or to <paramref name="instead"/>, and carries on there. Does
    /// nothing for a log that holds nothing back.
    /// </summary>
    public void Release(string? instead = null)
    {
        lock (_gate)
        {
            if (_held == null || _disposed)
                return;
            var held = _held;
            _held = null;
            if (instead != null)
                _path = Path.GetFullPath(instead);
            OpenFile();
            foreach (var (line, stackTrace) in held)
                WriteToFile(line, stackTrace);
        }
    }

    /// <summary>Where the lines go (or will go once released).</summary>
    public string? FilePath => _path;

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path!)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {_path} cannot be opened: {e.Message}");
            return;
        }
        OpenWriter();
    }

    public long MaxBytes { get; }
    public bool DebugEnabled { get; set; }

    /// <summary>The previous file, kept after a roll.</summary>
    public string? PreviousPath => _path == null ? null : _path + ".1";

    public void Write(LogKind kind, string message, string? stackTrace = null)
    {
        if (kind == LogKind.Debug && !DebugEnabled)
            return;
        var line = $"{DateTime.UtcNow:O} [{kind}] {message}";
        if (_held != null)
        {
            lock (_gate)
            {
                if (_held != null)
                    _held.Add((line, stackTrace));
                else
                    WriteToFile(line, stackTrace);
            }
        }
        else
        {
            WriteToFile(line, stackTrace);
        }
        if (kind is not (LogKind.Info or LogKind.Debug))
            Console.Error.WriteLine(line);
        MessageLogged?.Invoke(kind, message, stackTrace);
    }

    private void WriteToFile(string line, string? stackTrace)
    {
        if (_writer == null)
            return;
        try
        {
            _writer.WriteLine(line);
            _length += line.Length * 3L + 1;
            if (stackTrace != null)
            {
                _writer.WriteLine(stackTrace);
                _length += stackTrace.Length * 3L + 1;
            }
            if (_length >= MaxBytes)
                Roll();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not take the game down with it; the lines still reach standard error.
            Console.Error.WriteLine($"log file {_path} cannot be written: {e.Message}");
        }
    }

    private void OpenWriter()
    {
        try
        {
            _writer = new StreamWriter(_path!, append: true) { AutoFlush = true };
            // Upper bound in bytes of what is in the file (a UTF-8 char is at most 3 bytes): counted from the real size.
            _length = _writer.BaseStream.Length;
            if (_length >= MaxBytes)
                Roll();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            Console.Error.WriteLine($"log file {_path} cannot be opened: {e.Message}");
        }
    }

    private void Roll()
    {
        var real = _writer?.BaseStream.Length ?? 0;
        if (real < MaxBytes)
        {
            // The estimate ran ahead of the file (mostly ASCII lines); go on with the true size.
            _length = real;
            return;
        }
        _writer?.Dispose();
        _writer = null;
        try
        {
            File.Move(_path!, PreviousPath!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {_path} cannot be rolled: {e.Message}");
        }
        _writer = new StreamWriter(_path!, append: true) { AutoFlush = true };
        _length = _writer.BaseStream.Length;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Release();
        _disposed = true;
        _writer?.Dispose();
        _writer = null;
    }
}

/// <summary>Everything the game needs from the outside world.</summary>
public sealed record GameServices(
    IProfileStore Store,
    IRandom Random,
    IClock Clock,
    IAudio Audio,
    ILinks Links,
    IAdService Ads,
    IAccelerometer Accelerometer,
    IAppLifecycle Lifecycle,
    IAssets Assets,
    ILog Log)
{
    /// <summary>Deterministic services for tests and the simulator.</summary>
    public static GameServices Headless(IProfileStore? store = null, int seed = 1, IAssets? assets = null) => new(
        store ?? new MemoryProfileStore(),
        new SeededRandom(seed),
        new FakeClock(),
        new RecordingAudio(),
        new RecordingLinks(),
        new InstantAdService(),
        new FixedAccelerometer(),
        new ScriptedLifecycle(),
        assets ?? new FileAssets(FileAssets.FindDataDirectory()),
        new ListLog());
}
