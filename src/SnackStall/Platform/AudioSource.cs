namespace SnackStall.Platform;

/// <summary>A sound that belongs to an element: <see cref="Play"/> plays it at the game's sound volume.</summary>
public sealed class AudioSource : Component
{
    public string Clip { get; set; } = "";
    public float Volume { get; set; } = 1f;

    public void Play()
    {
        if (Clip.Length > 0 && IsAttached && Node.Scene?.Game is { } game)
            game.Services.Audio.Play(Clip, Volume * game.SoundVolume);
    }
}
