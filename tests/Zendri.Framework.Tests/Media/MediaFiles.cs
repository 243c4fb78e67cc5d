using System.Text;

namespace Zendri.Framework.Tests.Media;

/// <summary>Resource files for the localization and audio tests: silent WAV clips and text tables.</summary>
internal static class MediaFiles
{
    /// <summary>Writes a silent 16-bit mono WAV of <paramref name="seconds"/> at 1 kHz (small, exact lengths).</summary>
    public static void Wav(string root, string relativePath, double seconds, int rate = 1000)
    {
        var path = Path.Combine(root, relativePath);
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
            w.Write((short)(i % 2 == 0 ? 1000 : -1000));
    }

    /// <summary>A JSON text table of key/text pairs.</summary>
    public static string JsonTable(params (string Key, string Text)[] entries) =>
        "{ \"data\": [" + string.Join(", ", entries.Select(e => $"{{ \"key\": \"{e.Key}\", \"text\": \"{e.Text}\" }}")) + "] }";

    /// <summary>The same table as XML.</summary>
    public static string XmlTable(params (string Key, string Text)[] entries) =>
        "<?xml version=\"1.0\"?><LocalizationText><data>" + string.Join("", entries.Select(e => $"<String key=\"{e.Key}\" text=\"{e.Text}\" />")) + "</data></LocalizationText>";

    /// <summary>Writes a text resource.</summary>
    public static void Text(string root, string relativePath, string content)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }
}
