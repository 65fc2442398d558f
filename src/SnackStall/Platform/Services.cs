namespace SnackStall.Platform;

/// <summary>Persistent key-value profile: integers and strings, pending writes until <see cref="Save"/>.</summary>
public interface IProfileStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string? GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes every pending change durably.</summary>
    void Save();
}

/// <summary>Uniform random source. Integer ranges are half-open [min, max).</summary>
public interface IRandom
{
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
    void Reseed(int seed);
}

/// <summary>Wall clock in UTC seconds since the Unix epoch.</summary>
public interface IClock
{
    double UtcSeconds { get; }
}

public interface IAudio
{
    void Play(string sound, float volume = 1f);
    void PlayMusic(string tune, float volume = 1f);
    void SetMusicVolume(float volume);
}

public interface ILinks
{
    /// <summary>Opens a web address in the browser; false when none could be started (the game then says so).</summary>
    bool Open(string address);
}

/// <summary>
/// Rewarded video. An ad is loaded (the first load also initialises the platform), then shown; when the viewer
/// has earned the reward the platform reports it on the frame loop, saying whether it verified it. A platform
/// whose ads are always ready needs only <see cref="IsLoaded"/>, <see cref="Show"/> and <see cref="Tick"/>.
/// </summary>
public interface IAdService
{
    bool IsLoaded { get; }

    /// <summary>Shows an ad; <paramref name="onReward"/> runs on the frame loop once the reward is verified.</summary>
    void Show(Action onReward);

    /// <summary>Called once per host frame so that a reward arrives on the frame loop.</summary>
    void Tick(float unscaledDt);

    /// <summary>Requests an ad; <paramref name="onLoaded"/> runs once it is ready to show.</summary>
    void Load(Action onLoaded) => onLoaded();

    /// <summary>Shows the loaded ad; <paramref name="onReward"/> receives the platform's report of an earned reward.</summary>
    void ShowRewarded(Action<AdReward> onReward) => Show(() => onReward(new AdReward(Verified: true)));
}

/// <summary>The platform's report that a viewer earned an ad's reward, and whether it verified that.</summary>
public readonly record struct AdReward(bool Verified);

/// <summary>Tilt as x and y in about [-1, 1].</summary>
public interface IAccelerometer
{
    (float X, float Y) Tilt { get; }
}

public interface IAppLifecycle
{
    /// <summary>Raised with true when the app goes to the background, false when it returns.</summary>
    event Action<bool>? Paused;
    void Quit();
    bool KeepAwake { get; set; }

    /// <summary>Frames per second the host aims for; 0 means the display's own rate.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>While true the host draws as fast as it can (no vsync, no cap), e.g. while a frame-rate readout is shown.</summary>
    bool UncappedFrames { get; set; }
    bool QuitRequested { get; }
}

public interface IAssets
{
    /// <summary>Text asset by path such as "Data/Meal"; null when absent.</summary>
    string? LoadText(string path);
}

/// <summary>Log levels. <see cref="Debug"/> lines (one per save and the like) are dropped unless switched on.</summary>
public enum LogKind { Debug = -1, Info, Warning, Error, Exception }

public interface ILog
{
    void Write(LogKind kind, string message, string? stackTrace = null);
    event Action<LogKind, string, string?>? MessageLogged;
}
