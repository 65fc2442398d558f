/*
 * Builds each sound by formula as float samples, then packs them into 16-bit PCM bytes. Make picks
 * a recipe by name; most recipes size a buffer in seconds and mix decaying notes into it with
 * Tone, while the sizzle and siren compute their samples directly. All of them finish in Pcm,
 * which tames loud mixes. Nothing is cached here, so each Make call synthesises again;
 * DesktopAudio keeps the resulting effects and plays them at SampleRate.
 */
namespace SnackStall.Desktop.Audio;

/// <summary>The game's sounds made from a few oscillators at start-up, as 16-bit mono PCM.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>
    /// DesktopAudio.Preload walks this list and adds MusicName itself. A name listed here without
    /// its own arm in Make would sound as the tap.
    /// </summary>
    public static readonly string[] Names = { "tap", "coin", "sizzle", "wheel", "siren", "chime", "welcome" };

    public const string MusicName = "music";

    /// <summary>PCM for a named sound; unknown names get the tap.</summary>
    public static byte[] Make(string name) => name switch
    {
        "coin" => Coin(),
        "sizzle" => Sizzle(),
        "wheel" => Wheel(),
        "siren" => Siren(),
        "chime" => Chime(),
        "welcome" => Welcome(),
        MusicName => Music(),
        _ => Tap(),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Rises linearly to 1 over the attack, then falls linearly to 0 at length. The 1e-4 floor
    /// avoids dividing by zero when attack equals length.
    /// </summary>
    private static float Envelope(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / MathF.Max(1e-4f, length - attack));

    /// <summary>
    /// Adds to the buffer rather than overwriting it, so overlapping notes mix; whatever runs past
    /// the buffer's end is cut off.
    /// </summary>
    private static void Tone(float[] buffer, float start, float length, float frequency, float volume, float decay = 6f, float harmonics = 0.25f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (float)SampleRate;
            // A 4 ms fade-in and 10 ms fade-out bring both ends to zero, which avoids clicks;
            // between them the note decays exponentially.
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-decay * t) * MathF.Min(1f, (length - t) / 0.01f);
            var phase = MathF.Tau * frequency * t;
            buffer[first + i] += volume * env * (MathF.Sin(phase) + harmonics * MathF.Sin(2f * phase) + harmonics * 0.4f * MathF.Sin(3f * phase));
        }
    }

    private static byte[] Tap()
    {
        var b = Buffer(0.06f);
        Tone(b, 0f, 0.06f, 1250f, 0.5f, 70f, 0.1f);
        return Pcm(b);
    }

    private static byte[] Coin()
    {
        var b = Buffer(0.22f);
        Tone(b, 0f, 0.08f, 988f, 0.35f, 12f, 0.5f);
        Tone(b, 0.06f, 0.16f, 1319f, 0.35f, 14f, 0.5f);
        return Pcm(b);
    }

    private static byte[] Sizzle()
    {
        var b = Buffer(0.7f);
        // The fixed seed makes the noise identical on every run.
        var random = new Random(7);
        var low = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)random.NextDouble() * 2f - 1f;
            // low follows the noise slowly, so subtracting it below leaves mainly the high
            // frequencies, the hiss.
            low += 0.25f * (noise - low);
            // At 22050 samples a second, a chance of 0.002 gives about 44 pops a second; the
            // envelope does not scale them.
            var crackle = random.NextDouble() < 0.002 ? 0.6f : 0f;
            b[i] = (noise - low) * 0.35f * Envelope(t, 0.05f, 0.7f) + crackle;
        }
        return Pcm(b);
    }

    private static byte[] Wheel()
    {
        var b = Buffer(1.6f);
        var t = 0f;
        var gap = 0.04f;
        while (t < 1.5f)
        {
            Tone(b, t, 0.03f, 2200f, 0.35f, 90f, 0.1f);
            t += gap;
            // Each gap is 7% longer than the last (0.04 s, 0.0428 s and so on), so the ticks slow
            // down like a wheel coming to rest.
            gap *= 1.07f;
        }
        return Pcm(b);
    }

    private static byte[] Siren()
    {
        var b = Buffer(1.4f);
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 820f + 380f * MathF.Sin(MathF.Tau * 1.6f * t);
            // The pitch sweeps between 440 and 1200 Hz, so phase is accumulated per sample;
            // multiplying the current f by t would distort the sweep.
            phase += MathF.Tau * f / SampleRate;
            b[i] = 0.28f * Envelope(t, 0.05f, 1.4f) * (MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase));
        }
        return Pcm(b);
    }

    private static byte[] Chime()
    {
        var b = Buffer(0.9f);
        Tone(b, 0f, 0.9f, 1568f, 0.3f, 4.5f, 0.15f);
        Tone(b, 0f, 0.9f, 1568f * 2.76f, 0.08f, 9f, 0f);
        Tone(b, 0.12f, 0.78f, 2093f, 0.22f, 5f, 0.1f);
        return Pcm(b);
    }

    private static byte[] Welcome()
    {
        var b = Buffer(1.0f);
        var notes = new[] { 523.25f, 659.25f, 783.99f, 1046.5f };
        // Each note starts 0.12 s after the one before and is shortened to match, so all end
        // together at 1.0 s.
        for (var i = 0; i < notes.Length; i++)
            Tone(b, i * 0.12f, 1.0f - i * 0.12f, notes[i], 0.22f, 4f, 0.3f);
        return Pcm(b);
    }

    /// <summary>An eight-bar pentatonic loop over a plucked bass; it ends where it starts, so it loops cleanly.</summary>
    private static byte[] Music()
    {
        const float beat = 0.3f;
        // Semitones relative to 523.25 Hz, one per beat. -1 is a rest: it passes the range test
        // below but has no entry in scale.
        var melody = new[] { 0, 2, 4, 7, 4, 2, 4, -1, 7, 9, 7, 4, 2, 4, 0, -1, 0, 2, 4, 2, 0, -3, 0, -1, 4, 7, 9, 7, 4, 2, 0, -1 };
        var scale = new Dictionary<int, float>
        {
            [-3] = 440f,
            [0] = 523.25f,
            [2] = 587.33f,
            [4] = 659.25f,
            [7] = 783.99f,
            [9] = 880f,
        };
        // One root per four-beat bar, so 8 roots match the 32 melody steps; the last bass note
        // ends at 9.6 s, exactly the buffer's length.
        var bass = new[] { 130.81f, 130.81f, 174.61f, 196f, 130.81f, 110f, 174.61f, 196f };
        var b = Buffer(melody.Length * beat);
        for (var i = 0; i < melody.Length; i++)
        {
            if (melody[i] >= -3 && scale.TryGetValue(melody[i], out var f))
                Tone(b, i * beat, beat * 1.6f, f, 0.16f, 5f, 0.35f);
        }
        for (var bar = 0; bar < bass.Length; bar++)
        {
            Tone(b, bar * 4 * beat, beat * 2f, bass[bar], 0.2f, 3f, 0.6f);
            Tone(b, (bar * 4 + 2) * beat, beat * 2f, bass[bar] * 1.5f, 0.12f, 3f, 0.6f);
        }
        return Pcm(b);
    }

    public static byte[] Pcm(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        // Only mixes peaking above 0.95 are scaled down, so quieter sounds keep their level: a
        // peak of 1.9 gives a gain of 0.5.
        var gain = peak > 0.95f ? 0.95f / peak : 1f;
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)(samples[i] * gain * short.MaxValue), short.MinValue, short.MaxValue);
            // Low byte first, the little-endian order of 16-bit PCM.
            bytes[i * 2] = (byte)v;
            bytes[i * 2 + 1] = (byte)(v >> 8);
        }
        return bytes;
    }
}
