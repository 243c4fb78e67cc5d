using Scalo.Engine.Audio;

namespace Scalo.Game.Player.Template;

/// <summary>
/// The character's own sounds, synthesized once per process (the game ships no sound files): footsteps on the
/// ground and on a climb, the jump, the landing and the rail grind's loop. Clips are plain samples, shared by
/// every host.
/// </summary>
public static class PlayerSounds
{
    /// <summary>Footsteps: a low thud under a short scuff, three variants.</summary>
    public static readonly AudioClip[] Steps =
    [
        Mix("step0", ToneSynth.Tone("", 95f, 0.09f, Waveform.Sine, 0.45f, Envelope.Pluck, 55f), ToneSynth.Noise("", 0.05f, 0.12f, Envelope.Pluck, seed: 3)),
        Mix("step1", ToneSynth.Tone("", 85f, 0.09f, Waveform.Sine, 0.45f, Envelope.Pluck, 50f), ToneSynth.Noise("", 0.06f, 0.1f, Envelope.Pluck, seed: 7)),
        Mix("step2", ToneSynth.Tone("", 105f, 0.08f, Waveform.Sine, 0.4f, Envelope.Pluck, 60f), ToneSynth.Noise("", 0.05f, 0.14f, Envelope.Pluck, seed: 11)),
    ];

    /// <summary>Climbing: a hand or foot scraping on the wall, two variants.</summary>
    public static readonly AudioClip[] Climbs =
    [
        ToneSynth.Noise("climb0", 0.14f, 0.12f, new Envelope(0.02f, 0.06f, 0.4f, 0.05f), seed: 5),
        ToneSynth.Noise("climb1", 0.11f, 0.1f, new Envelope(0.015f, 0.05f, 0.35f, 0.04f), seed: 9),
    ];

    /// <summary>The jump: a quick rising whoop.</summary>
    public static readonly AudioClip Jump = ToneSynth.Tone("jump", 280f, 0.16f, Waveform.Triangle, 0.35f, new Envelope(0.005f, 0.08f, 0.5f, 0.05f), 560f);

    /// <summary>The landing: a falling thump with a puff of noise.</summary>
    public static readonly AudioClip Land = Mix("land", ToneSynth.Tone("", 120f, 0.18f, Waveform.Sine, 0.55f, Envelope.Pluck, 45f),
        ToneSynth.Noise("", 0.09f, 0.18f, Envelope.Pluck, seed: 13));

    /// <summary>The rail grind: a hiss with a metallic edge, looped while riding.</summary>
    public static readonly AudioClip Grind = Mix("grind", ToneSynth.Noise("", 1f, 0.12f, seed: 17), ToneSynth.Tone("", 1180f, 1f, Waveform.Saw, 0.04f));

    // The samples of both clips added, as long as the longer one (same rate, mono).
    private static AudioClip Mix(string name, AudioClip a, AudioClip b)
    {
        var data = new float[Math.Max(a.SampleCount, b.SampleCount)];
        a.Samples.CopyTo(data);
        var more = b.Samples;
        for (int i = 0; i < more.Length; i++)
            data[i] = Math.Clamp(data[i] + more[i], -1f, 1f);
        return new AudioClip(name, a.Frequency, 1, data);
    }
}
