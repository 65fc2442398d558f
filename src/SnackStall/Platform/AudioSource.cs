namespace SnackStall.Platform;

/// <summary>A sound carried by a view element: one clip at its own volume times the game's sound volume.</summary>
public sealed class AudioSource : Component
{
    public string Clip { get; set; } = "";

    /// <summary>0 is silent; the sound-effect setting sets it on the effect sources.</summary>
    public float Volume { get; set; } = 1f;

    public void Play()
    {
        if (Clip.Length > 0 && Volume > 0f && IsAttached && Node.Scene?.Game is { } game)
            game.Services.Audio.Play(Clip, Volume * game.SoundVolume);
    }
}

/// <summary>
/// The looping background tune of a scene. It starts with the scene; a volume change reaches the playing tune
/// at once. A scene reload asks for the same tune again, which keeps it playing without a restart.
/// </summary>
public sealed class MusicSource : Component
{
    private float _volume = 1f;
    private bool _started;

    public string Tune { get; set; } = "music";

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (_started)
                Services.Audio.SetMusicVolume(value);
        }
    }

    public override void Start()
    {
        Services.Audio.PlayMusic(Tune, _volume);
        _started = true;
    }
}
