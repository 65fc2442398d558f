using Microsoft.Xna.Framework.Audio;
using SnackStall.Platform;

namespace SnackStall.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through the sound device: a WAV under assets/sounds/ when present, else the
/// synthesised one. Without a working device every call is silently dropped (one info line in the log);
/// audio never stops the game.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    /// <summary>Sales can come in bursts at high speed; more coins than this per second is just noise.</summary>
    public const int CoinsPerSecond = 8;

    private readonly ILog _log;
    private readonly IReadOnlyList<string> _assetDirectories;
    private readonly Func<double> _now;
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Queue<double> _recentCoins = new();
    private SoundEffectInstance? _music;
    private string? _musicName;
    private bool _silent;

    public DesktopAudio(ILog log, IReadOnlyList<string> assetDirectories, Func<double> now)
    {
        _log = log;
        _assetDirectories = assetDirectories;
        _now = now;
    }

    public bool IsSilent => _silent;

    /// <summary>
    /// Makes every sound and the music up front, so neither the first sale nor the menu's first frame (where
    /// the music starts) stalls on synthesis.
    /// </summary>
    public void Preload()
    {
        foreach (var name in Synth.Names)
            Effect(name);
        Effect(Synth.MusicName);
    }

    public void Play(string sound, float volume = 1f)
    {
        if (volume <= 0f || _silent)
            return;
        if (sound == "coin" && !CoinAllowed())
            return;
        var effect = Effect(sound);
        if (effect == null)
            return;
        Guard(() => effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f));
    }

    public void PlayMusic(string tune, float volume = 1f)
    {
        if (_silent)
            return;
        if (_music != null && _musicName == tune)
        {
            SetMusicVolume(volume);
            return;
        }
        Guard(() =>
        {
            _music?.Stop();
            _music?.Dispose();
            _music = null;
            var effect = Effect(tune) ?? Effect(Synth.MusicName);
            if (effect == null)
                return;
            _music = effect.CreateInstance();
            _music.IsLooped = true;
            _music.Volume = Math.Clamp(volume, 0f, 1f);
            _music.Play();
            _musicName = tune;
        });
    }

    public void SetMusicVolume(float volume)
    {
        if (_music != null)
            Guard(() => _music.Volume = Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>True when another coin fits in the last second's budget (and records it).</summary>
    private bool CoinAllowed()
    {
        var now = _now();
        while (_recentCoins.Count > 0 && now - _recentCoins.Peek() >= 1.0)
            _recentCoins.Dequeue();
        if (_recentCoins.Count >= CoinsPerSecond)
            return false;
        _recentCoins.Enqueue(now);
        return true;
    }

    private SoundEffect? Effect(string name)
    {
        if (_silent)
            return null;
        if (_effects.TryGetValue(name, out var found))
            return found;
        SoundEffect? effect = null;
        Guard(() => effect = LoadWav(name) ?? new SoundEffect(Synth.Make(name), Synth.SampleRate, AudioChannels.Mono));
        if (!_silent)
            _effects[name] = effect;
        return effect;
    }

    private SoundEffect? LoadWav(string name)
    {
        if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            return null;
        foreach (var dir in _assetDirectories)
        {
            var file = Path.Combine(dir, "sounds", name + ".wav");
            if (!File.Exists(file))
                continue;
            try
            {
                using var stream = File.OpenRead(file);
                return SoundEffect.FromStream(stream);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                _log.Write(LogKind.Warning, $"sound {file} cannot be loaded ({e.Message}); using the built-in one");
            }
        }
        return null;
    }

    /// <summary>Runs an audio call; a missing or broken device turns all audio off for good.</summary>
    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped, the device is fine.
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException
            or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException)
        {
            GoSilent(e);
        }
    }

    private void GoSilent(Exception e)
    {
        if (_silent)
            return;
        _silent = true;
        _log.Write(LogKind.Info, $"no audio device ({e.GetType().Name}: {e.Message}); playing silent");
        _effects.Clear();
        _music = null;
    }

    public void Dispose()
    {
        try
        {
            _music?.Dispose();
            foreach (var e in _effects.Values)
                e?.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // The device is already gone at exit; nothing to release.
        }
        _effects.Clear();
    }
}
