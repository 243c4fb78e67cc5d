using Scalo.Engine.Audio;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// A short tune written as text, synthesized into a clip so levels ship no sound files: an optional wave and
/// tempo, then notes: "square 150: C4 E4 G4*2 - G4 E4 C4*2" (a note name, an optional # or b, an octave; "-" a
/// rest; "*n" holds it n beats). The wave is sine, square, triangle or saw; the tempo in beats per minute.
/// </summary>
public static class LevelTune
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>Synthesizes <paramref name="text"/> into a clip named <paramref name="name"/>.</summary>
    /// <exception cref="FormatException">A note, wave or tempo is not readable, or the tune has no notes.</exception>
    public static AudioClip Synthesize(string name, string text)
    {
        var wave = Waveform.Triangle;
        float bpm = 140;
        string notes = text;
        int colon = text.IndexOf(':');
        if (colon >= 0)
        {
            foreach (var word in text[..colon].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (float.TryParse(word, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) && t is >= 30 and <= 400)
                    bpm = t;
                else if (!Enum.TryParse(word, true, out wave) || wave == Waveform.Noise)
                    throw new FormatException($"'{word}' is neither a wave (sine, square, triangle, saw) nor a tempo of 30 to 400");
            }
            notes = text[(colon + 1)..];
        }
        float beat = 60f / bpm;
        const int Rate = ToneSynth.DefaultRate;
        var samples = new List<float>();
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (pitch, beats) = Parse(token);
            int frames = (int)(beat * beats * Rate);
            if ((samples.Count + frames) / (float)Rate > ToneSynth.MaxSeconds)
                throw new FormatException($"the tune is longer than {ToneSynth.MaxSeconds} s");
            if (pitch is not { } f)
            {
                samples.AddRange(new float[frames]);
                continue;
            }
            var note = ToneSynth.Tone(token, f, frames / (float)Rate, wave, 0.25f, new Envelope(0.01f, 0.1f, 0.6f, 0.06f));
            samples.AddRange(note.Samples.ToArray());
        }
        if (samples.Count == 0)
            throw new FormatException("the tune has no notes");
        return new AudioClip(name, Rate, 1, samples.ToArray());
    }

    private static (float? Hz, int Beats) Parse(string token)
    {
        int beats = 1;
        int star = token.IndexOf('*');
        if (star >= 0)
        {
            if (!int.TryParse(token.AsSpan(star + 1), out beats) || beats is < 1 or > 16)
                throw new FormatException($"'{token}': a note holds 1 to 16 beats");
            token = token[..star];
        }
        if (token == "-")
            return (null, beats);
        if (token.Length < 2 || char.ToUpperInvariant(token[0]) is < 'A' or > 'G')
            throw new FormatException($"'{token}' is not a note (C4, D#5, Bb3 or - for a rest)");
        int semitone = Semitones[char.ToUpperInvariant(token[0]) - 'A'];
        int i = 1;
        if (token[i] is '#' or 'b')
            semitone += token[i++] == '#' ? 1 : -1;
        if (!int.TryParse(token.AsSpan(i), out int octave) || octave is < 1 or > 8)
            throw new FormatException($"'{token}' needs an octave of 1 to 8");
        int midi = (octave + 1) * 12 + semitone;
        return (440f * MathF.Pow(2f, (midi - 69) / 12f), beats);
    }
}
