namespace Scalo.Engine.Audio;

/// <summary>
/// Sound samples held in memory: 32-bit float frames, interleaved by channel. Made by the synthesizer or read
/// from a WAV file in managed code, so its length is known without a sound device.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    /// <summary>Makes a clip over <paramref name="interleaved"/> (frames × channels values; a partial last frame is dropped).</summary>
    public AudioClip(string name, int frequency, int channels, float[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip's sample rate is positive");
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 to 8 channels");
        Name = name ?? "";
        Frequency = frequency;
        Channels = channels;
        samples = interleaved;
        SampleCount = interleaved.Length / channels;
    }

    /// <summary>The clip's name (what framework requests look it up by).</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Number of frames.</summary>
    public int SampleCount { get; }

    /// <summary>Length in seconds (0 for an empty clip).</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The interleaved samples (frames × channels).</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, SampleCount * Channels);

    internal float[] RawSamples => samples;

    /// <summary>
    /// Loads a WAV asset through the host's resources; a missing or unreadable file gives null (an unreadable one
    /// is also logged), never a partial clip.
    /// </summary>
    public static AudioClip? Load(EngineHost host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bytes = host.Resources.LoadBytes(path);
        if (bytes is null)
            return null;
        var clip = WavReader.Read(bytes, Path.GetFileNameWithoutExtension(path), out var problem);
        if (clip is null)
            host.Log.Warning($"Audio clip '{path}' is not a readable WAV file ({problem}); it counts as missing.");
        return clip;
    }

    /// <summary>
    /// Every readable WAV asset directly inside <paramref name="folder"/>, in name order; a file that is not a
    /// readable WAV (a licence text beside the clips) is left out.
    /// </summary>
    public static List<AudioClip> LoadAll(EngineHost host, string folder)
    {
        ArgumentNullException.ThrowIfNull(host);
        var clips = new List<AudioClip>();
        foreach (var path in host.Resources.List(folder))
        {
            var file = host.Resources.Resolve(path);
            if (file is null || !file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                continue;
            var clip = Load(host, path);
            if (clip is not null)
                clips.Add(clip);
        }
        return clips;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Length:0.###} s, {Frequency} Hz, {Channels} ch)";
}
