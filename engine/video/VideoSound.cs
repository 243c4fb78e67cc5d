using System.Globalization;
using System.Runtime.InteropServices;
using Scalo.Engine.Audio;

namespace Scalo.Engine.Video;

/// <summary>
/// A video's sound track decoded by a second FFmpeg child into one clip of 32-bit float stereo, in the
/// background: a splash is short (cut at the limit), so the whole track is a few megabytes and plays through the
/// engine's audio like any other clip.
/// </summary>
public sealed class VideoSound : IDisposable
{
    /// <summary>The rate the track is decoded at (the sound device's own).</summary>
    public const int Frequency = 48000;

    /// <summary>Channels of the decoded track.</summary>
    public const int Channels = 2;

    private readonly FfmpegProcess process;
    private readonly Task<AudioClip?> decoding;

    /// <summary>Starts decoding the sound of <paramref name="file"/>, at most <paramref name="limitSeconds"/> of it.</summary>
    public VideoSound(string ffmpeg, string file, double limitSeconds)
    {
        var inv = CultureInfo.InvariantCulture;
        process = new FfmpegProcess(ffmpeg,
        [
            "-nostdin", "-v", "error", "-i", file, "-t", limitSeconds.ToString("0.###", inv), "-vn", "-sn", "-dn",
            "-f", "f32le", "-ac", Channels.ToString(inv), "-ar", Frequency.ToString(inv), "pipe:1",
        ]);
        string name = Path.GetFileNameWithoutExtension(file);
        decoding = Task.Run(() => Decode(name));
    }

    /// <summary>The clip once decoded; null while decoding, and for a track that gave no sample.</summary>
    public AudioClip? Clip => decoding.IsCompletedSuccessfully ? decoding.Result : null;

    /// <summary>True once decoding has finished, with or without a clip.</summary>
    public bool Done => decoding.IsCompleted;

    /// <summary>The decoder's last error lines.</summary>
    public string Errors => process.Errors;

    private AudioClip? Decode(string name)
    {
        using var bytes = new MemoryStream();
        try
        {
            process.Output.CopyTo(bytes);
        }
        catch (IOException) { return null; }
        catch (ObjectDisposedException) { return null; }
        int frame = sizeof(float) * Channels;
        int frames = (int)(bytes.Length / frame);
        if (frames == 0)
            return null;
        var samples = new float[frames * Channels];
        MemoryMarshal.Cast<byte, float>(bytes.GetBuffer().AsSpan(0, frames * frame)).CopyTo(samples);
        return new AudioClip(name, Frequency, Channels, samples);
    }

    /// <summary>Stops the decoder.</summary>
    public void Dispose()
    {
        process.Dispose();
        try { decoding.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
