using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// Plays a sound of the scene's sound board on every tap of its element. The board holds six sources under the
/// node tagged <see cref="BoardTag"/>; code that sounds at its own moment calls <see cref="Play(Game, string)"/>
/// with one of the source names (the wheel's spin: <see cref="Turntable"/>, the contest's cooking:
/// <see cref="Cooking"/>, a seized slot: <see cref="ChengguanLock"/>).
/// </summary>
public sealed class SoundEffect : Component
{
    public const string BoardTag = "Sounds";

    public const string Click = "Click";
    public const string PotSound = "PotSound";
    public const string Turntable = "Turntable";
    public const string Cooking = "Cooking";
    public const string Board = "Board";
    public const string ChengguanLock = "ChengguanLock";

    /// <summary>The sound each source plays (a WAV of that name under assets/sounds, or the built-in one).</summary>
    public static readonly IReadOnlyDictionary<string, string> Clips = new Dictionary<string, string>
    {
        [Click] = "tap",
        [PotSound] = "coin",
        [Turntable] = "wheel",
        [Cooking] = "sizzle",
        [Board] = "chime",
        [ChengguanLock] = "siren",
    };

    public string sound = Click;

    private AudioSource? _source;

    public override void Start()
    {
        _source = Find(Game, sound);
        if (Node.GetComponent<Button>() is { } button)
        {
            // This element's own sound replaces the button's default tap, so a tap never sounds twice.
            button.Sound = null;
            button.OnClick(Tap);
        }
    }

    public void Tap() => _source?.Play();

    public static AudioSource? Find(Game game, string name) =>
        game.Scene.FindWithTag(BoardTag)?.Child(name)?.GetComponent<AudioSource>();

    /// <summary>Plays one source of the sound board at the sound-effect setting's volume.</summary>
    public static void Play(Game game, string name) => Find(game, name)?.Play();
}

/// <summary>Shakes its element on each tap, then puts it back where it stood at creation.</summary>
public sealed class ShakeObject : Component
{
    public float shakeMagnitude = 20f;
    public float shakeDuration = 1f;
    public Vector3 originalPosition;

    private Tween? _shake;

    public bool IsShaking => _shake is { IsComplete: false, IsKilled: false };

    public override void Start()
    {
        originalPosition = Node.LocalPosition;
        Node.GetComponent<Button>()?.OnClick(Tap);
    }

    /// <summary>A tap during a shake starts a second one on top of the first.</summary>
    public void Tap()
    {
        _shake = Node.Shake(shakeMagnitude, shakeDuration, vibrato: 10, randomness: 90f, fadeOut: true)
            .OnComplete(() => Node.LocalPosition = originalPosition);
    }

    /// <summary>Ends the running shake where it is, without putting the element back.</summary>
    public void StopShakeAnimation()
    {
        _shake?.Kill();
        _shake = null;
    }
}

/// <summary>Turns its element to a new random angle every <see cref="rotationInterval"/> game seconds, forever.</summary>
public sealed class RotateObject : Component
{
    public float rotationInterval = 0.2f;

    private float _wait;

    public override void Start() => Turn();

    public override void Update(float dt)
    {
        _wait -= dt;
        // Ticks of 0.05 s add up to 0.2 s only within float noise.
        if (_wait <= 1e-4f)
            Turn();
    }

    private void Turn()
    {
        // Both ends count: [0, 360] degrees.
        Node.Rotation = Services.Random.Range(0f, 360f);
        _wait = rotationInterval;
    }
}
