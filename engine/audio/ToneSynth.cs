namespace Scalo.Engine.Audio;

/// <summary>The shape of a synthesized wave.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>A hollow, buzzy tone.</summary>
    Square,
    /// <summary>A soft, flute-like tone.</summary>
    Triangle,
    /// <summary>A bright, brassy tone.</summary>
    Saw,
    /// <summary>White noise (footsteps, wind, hits).</summary>
    Noise,
}

/// <summary>
/// Loudness over a sound's life: rises over <see cref="Attack"/> seconds, falls to <see cref="Sustain"/> (0..1)
/// over <see cref="Decay"/> seconds, and fades to silence over the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full loudness from start to end, with 5 ms ramps against clicks.</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A short struck sound: quick rise, fast fall.</summary>
    public static Envelope Pluck => new(0.002f, 0.08f, 0.2f, 0.05f);

    internal float At(float t, float length)
    {
        float level = t < Attack ? t / Attack : t < Attack + Decay ? 1f - (1f - Sustain) * (t - Attack) / Decay : Sustain;
        float left = length - t;
        if (Release > 0f && left < Release)
            level *= Math.Max(0f, left / Release);
        return level;
    }
}

/// <summary>
/// Makes clips in code (tones, glides, noise, with envelopes), so the game ships no sound files. Mono, 44.1 kHz
/// unless asked otherwise; the same arguments always give the same samples.
/// </summary>
public static class ToneSynth
{
    /// <summary>The default sample rate.</summary>
    public const int DefaultRate = 44_100;

    /// <summary>The longest clip it makes, in seconds (a typo must not allocate gigabytes).</summary>
    public const float MaxSeconds = 60f;

    /// <summary>A tone of <paramref name="frequency"/> Hz, gliding to <paramref name="endFrequency"/> when given.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f,
        Envelope? envelope = null, float? endFrequency = null, int sampleRate = DefaultRate, int seed = 1)
    {
        int frames = Frames(seconds, sampleRate);
        float end = endFrequency ?? frequency;
        if (!float.IsFinite(frequency) || !float.IsFinite(end) || frequency <= 0f || end <= 0f || Math.Max(frequency, end) > sampleRate / 2f)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"ToneSynth.Tone: frequencies lie in (0, {sampleRate / 2}] Hz");
        if (!float.IsFinite(amplitude) || amplitude < 0f || amplitude > 1f)
            throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "ToneSynth.Tone: amplitude lies in [0, 1]");
        var env = envelope ?? Envelope.Flat;
        var data = new float[frames];
        var random = new Random(seed);
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)sampleRate;
            double f = frequency + (end - frequency) * (frames > 1 ? i / (double)(frames - 1) : 0);
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => (float)(random.NextDouble() * 2 - 1),
            };
            data[i] = v * amplitude * env.At(t, seconds);
            phase += f / sampleRate;
        }
        return new AudioClip(name, sampleRate, 1, data);
    }

    /// <summary>White noise.</summary>
    public static AudioClip Noise(string name, float seconds, float amplitude = 0.3f, Envelope? envelope = null, int sampleRate = DefaultRate, int seed = 1) =>
        Tone(name, 1f, seconds, Waveform.Noise, amplitude, envelope, null, sampleRate, seed);

    /// <summary>Silence (a pause that plays like a clip).</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultRate) =>
        new(name, sampleRate, 1, new float[Frames(seconds, sampleRate)]);

    private static int Frames(float seconds, int sampleRate)
    {
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"ToneSynth: a clip lasts 0 to {MaxSeconds} s");
        if (sampleRate is < 8_000 or > 192_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "ToneSynth: sample rates lie in 8 to 192 kHz");
        return (int)Math.Round(seconds * sampleRate);
    }
}
