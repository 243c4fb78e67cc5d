using Scalo.Engine.Audio;

namespace Scalo.Game.Shell.Settings;

/// <summary>The game's short synthesized effects (in <see cref="SoundItem"/> order) and its music loop.</summary>
public static class GameSounds
{
    /// <summary>Ten short effects, one per <see cref="SoundItem"/>, in its order.</summary>
    public static List<AudioClip> Effects() => new()
    {
        ToneSynth.Tone("checkpoint", 880f, 0.18f, Waveform.Square, 0.3f, Envelope.Pluck),
        ToneSynth.Tone("death", 140f, 0.35f, Waveform.Saw, 0.35f),
        ToneSynth.Tone("respawn", 660f, 0.2f, Waveform.Triangle, 0.4f),
        ToneSynth.Noise("swing", 0.15f, 0.25f),
        ToneSynth.Tone("card", 1320f, 0.08f, Waveform.Sine, 0.4f, Envelope.Pluck),
        ToneSynth.Tone("ability", 520f, 0.25f, Waveform.Square, 0.3f),
        ToneSynth.Tone("ballon", 300f, 0.3f, Waveform.Sine, 0.4f),
        ToneSynth.Tone("shotportal", 990f, 0.12f, Waveform.Saw, 0.25f),
        ToneSynth.Tone("openportal", 440f, 0.3f, Waveform.Triangle, 0.35f),
        ToneSynth.Tone("portalenter", 220f, 0.25f, Waveform.Sine, 0.4f),
    };

    /// <summary>A two-second music loop (a slow triangle tone).</summary>
    public static AudioClip MusicLoop() => ToneSynth.Tone("music", 196f, 2f, Waveform.Triangle, 0.2f, Envelope.Flat);
}
