/*
 * Covers WAV decoding, loading clips through the resource folders, and the tone synthesizer. Wav
 * and Fmt assemble files in memory, so a test can change one header field or claim a false chunk
 * size and leave the rest well formed. WavReader.Read then returns a clip, or null with a reason,
 * and AudioClip.Load is tried on files written to a temporary folder. Synthesized sound is judged
 * by sample count, zero crossings and peak.
 */
using System.Buffers.Binary;
using Scalo.Engine.Audio;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Audio;

public class WavAndSynthTests
{
    // A RIFF/WAVE file from its chunks; sizes are written as given so tests can lie about them.
    private static byte[] Wav(params (string Id, byte[] Body, uint? Size)[] chunks)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0u);
        w.Write("WAVE"u8);
        foreach (var (id, body, size) in chunks)
        {
            w.Write(System.Text.Encoding.ASCII.GetBytes(id));
            // Null takes the true body length; a given size alters the header only, and the body
            // is written unchanged.
            w.Write(size ?? (uint)body.Length);
            w.Write(body);
            // RIFF chunks begin at even offsets, so an odd body gets a pad byte that its size does
            // not count. The 5-byte LIST chunk below checks that the reader skips it.
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        var bytes = ms.ToArray();
        // The RIFF size counts everything after its own first 8 bytes, so it is patched in once
        // the total is known.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Builds a format chunk body: format code, channels, rate, bytes per second, bytes per frame
    /// and bits per sample. Two channels of 24 bits at 48000 Hz give 288000 bytes per second and 6
    /// per frame. Nothing is validated, so tests can ask for zero channels, and extra appends zero
    /// bytes for the longer extensible form.
    /// </summary>
    private static byte[] Fmt(ushort format, ushort channels, uint rate, ushort bits, int extra = 0)
    {
        var b = new byte[16 + extra];
        BinaryPrimitives.WriteUInt16LittleEndian(b, format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), rate * channels * bits / 8u);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), bits);
        return b;
    }

    [Fact]
    public void Pcm_and_float_files_of_each_width_read_to_the_same_samples()
    {
        var pcm16 = new byte[8];
        // 16-bit samples are divided by 32768: 16384 reads as 0.5, −32768 as exactly −1, and 32767
        // stays just below 1.
        foreach (var (i, v) in new[] { (0, (short)0), (1, (short)16384), (2, (short)-32768), (3, (short)32767) })
            BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(i * 2), v);
        // Little-endian, so the first sample is 0x400000, and 4194304 / 8388608 = 0.5; the second
        // has its sign bit set and gives −0.5.
        var pcm24 = new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }; // 0.5, -0.5 (one stereo frame)
        var f32 = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), float.NaN); // never reaches a mix
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(8), -1f);
        // 0xFFFE marks the extensible form, 16 + 24 = 40 bytes long. The extension's size of 22
        // sits at offset 16, and the real format code opens the sub-format at offset 24.
        var ext = Fmt(0xFFFE, 1, 8000, 8, extra: 24);
        BinaryPrimitives.WriteUInt16LittleEndian(ext.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(ext.AsSpan(24), 1); // sub-format PCM

        // The last row holds 8-bit samples, which are unsigned around 128: 128 reads as 0, 255 as
        // 127/128 and 0 as −1. The NaN in the float row is expected back as 0.
        var cases = new (byte[] File, int Rate, int Channels, float[] Samples)[]
        {
            (Wav(("fmt ", Fmt(1, 1, 22050, 16), null), ("LIST", new byte[5], null), ("data", pcm16, null)), 22050, 1, [0f, 0.5f, -1f, 32767 / 32768f]),
            (Wav(("fmt ", Fmt(1, 2, 48000, 24), null), ("data", pcm24, null)), 48000, 2, [0.5f, -0.5f]),
            (Wav(("fmt ", Fmt(3, 1, 44100, 32), null), ("data", f32, null)), 44100, 1, [0.25f, 0f, -1f]),
            (Wav(("fmt ", ext, null), ("data", new byte[] { 128, 255, 0 }, null)), 8000, 1, [0f, 127 / 128f, -1f]),
        };
        foreach (var (file, rate, channels, samples) in cases)
        {
            var clip = WavReader.Read(file, "c", out var problem);
            Assert.True(clip is not null, problem);
            Assert.Equal(rate, clip.Frequency);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(samples, clip.Samples.ToArray());
            // The integer division comes first and gives whole frames: two samples in two channels
            // are one frame, 1/48000 s.
            Assert.Equal(samples.Length / channels / (float)rate, clip.Length, 6);
        }
    }

    [Fact]
    public void A_bad_file_is_refused_with_its_reason_and_loads_as_missing()
    {
        var data = new byte[16];
        // Each file is paired with a fragment its reason must contain. Chunk sizes are unsigned
        // 32-bit: 4000000000 would turn negative in an int, and adding an offset to 2147483647
        // would overflow one.
        var cases = new (string Why, byte[] File)[]
        {
            ("RIFF/WAVE", "not a wave file at all"u8.ToArray()),
            ("claims 2147483647 bytes", Wav(("fmt ", Fmt(1, 1, 8000, 16), null), ("data", data, 0x7FFF_FFFFu))),
            ("claims 4000000000 bytes", Wav(("fmt ", Fmt(1, 1, 8000, 16), 4_000_000_000u))),
            ("no format chunk", Wav(("data", data, null))),
            ("no data chunk", Wav(("fmt ", Fmt(1, 1, 8000, 16), null))),
            ("not supported", Wav(("fmt ", Fmt(2, 1, 8000, 16), null), ("data", data, null))),
            ("0 channels", Wav(("fmt ", Fmt(1, 0, 8000, 16), null), ("data", data, null))),
            ("sample rate 0", Wav(("fmt ", Fmt(1, 1, 0, 16), null), ("data", data, null))),
            ("shorter than 16", Wav(("fmt ", new byte[10], null), ("data", data, null))),
        };
        foreach (var (why, file) in cases)
        {
            Assert.Null(WavReader.Read(file, "bad", out var problem));
            Assert.Contains(why, problem);
        }
        // Drops 6 of the 16 data bytes while the header still claims 16; the file is refused, not
        // read as a shorter clip.
        var cut = Wav(("fmt ", Fmt(1, 1, 8000, 16), null), ("data", data, null))[..^6]; // the file ends inside the data
        Assert.Null(WavReader.Read(cut, "cut", out _));

        using var bed = new EngineTestBed(o => o.ResourceRoots.Add(Path.Combine(Path.GetTempPath(), "scalo-wav-" + Guid.NewGuid().ToString("N"))));
        var root = bed.Host.Resources.Roots[0];
        // The folder and its files are made after the host is built, and the loads below must
        // still find them.
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllBytes(Path.Combine(root, "Sounds", "broken.wav"), cases[1].File);
        File.WriteAllBytes(Path.Combine(root, "Sounds", "ok.wav"), Wav(("fmt ", Fmt(1, 1, 8000, 16), null), ("data", data, null)));
        try
        {
            Assert.Null(AudioClip.Load(bed.Host, "Sounds/broken"));
            Assert.Null(AudioClip.Load(bed.Host, "Sounds/absent"));
            // 16 data bytes at 2 bytes per mono sample make 8 samples.
            Assert.Equal(8, AudioClip.Load(bed.Host, "Sounds/ok")!.SampleCount);
            // The caller gets null for a broken file as for an absent one, so this single warning
            // is what tells them apart.
            Assert.Single(bed.Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("Sounds/broken"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples. Zero counts as positive, so falling to
    /// exactly 0 is no crossing, and a span of fewer than two samples gives 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void The_synthesizer_makes_tones_glides_and_noise_of_the_asked_pitch_length_and_loudness()
    {
        var tone = ToneSynth.Tone("a", 440f, 1f, amplitude: 0.5f);
        Assert.Equal(44100, tone.SampleCount);
        Assert.Equal(1f, tone.Length, 5);
        // A sine crosses zero twice per cycle: 440 Hz for one second is 880, with 2 either way for
        // the ends.
        Assert.InRange(ZeroCrossings(tone.Samples), 878, 882);
        float peak = 0;
        foreach (var v in tone.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.Equal(0.5f, peak, 2);
        Assert.Equal(0f, tone.Samples[0]); // the envelope starts and ends silent: no click
        Assert.Equal(0f, tone.Samples[^1], 3);

        var glide = ToneSynth.Tone("up", 200f, 1f, Waveform.Square, endFrequency: 600f);
        // 4410 samples are 0.1 s at 44100 Hz. The pitch rises from 200 to 600 Hz, so the last
        // tenth must cross zero more often than the first.
        Assert.True(ZeroCrossings(glide.Samples[..4410]) < ZeroCrossings(glide.Samples[^4410..]));
        // The same seed must give the same noise, sample for sample.
        Assert.Equal(ToneSynth.Noise("n", 0.1f, seed: 7).Samples.ToArray(), ToneSynth.Noise("n", 0.1f, seed: 7).Samples.ToArray());
        Assert.Equal(0.25f, ToneSynth.Silence("pause", 0.25f).Length, 4);

        // 30000 Hz lies above 22050, half the sample rate, and so cannot be represented. A NaN or
        // hour-long duration is refused with the same exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Tone("x", 30000f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Tone("x", 440f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Tone("x", 440f, 3600f));
    }
}
