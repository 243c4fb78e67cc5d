using System.Text;

namespace Scalo.TestSupport;

/// <summary>Writes small 16-bit mono PCM WAV files for tests and benchmarks (exact lengths at a low rate keep them tiny).</summary>
public static class WavFile
{
    /// <summary>
    /// Writes <paramref name="seconds"/> of a quiet square wave (or silence with <paramref name="silent"/>) at
    /// <paramref name="rate"/> frames per second to <paramref name="path"/>, making its folder.
    /// </summary>
    public static void Write(string path, double seconds, int rate = 1000, bool silent = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int frames = (int)Math.Round(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + frames * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++)
            w.Write(silent ? (short)0 : (short)(i % 2 == 0 ? 1000 : -1000));
    }
}
