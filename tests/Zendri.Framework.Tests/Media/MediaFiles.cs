using Scalo.TestSupport;

namespace Zendri.Framework.Tests.Media;

/// <summary>Resource files for the localization and audio tests: silent WAV clips and text tables.</summary>
internal static class MediaFiles
{
    /// <summary>Writes a 16-bit mono WAV of <paramref name="seconds"/> at 1 kHz (small, exact lengths) under <paramref name="root"/>.</summary>
    public static void Wav(string root, string relativePath, double seconds) => WavFile.Write(Path.Combine(root, relativePath), seconds);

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
