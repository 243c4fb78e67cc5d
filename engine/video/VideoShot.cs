using System.Globalization;

namespace Scalo.Engine.Video;

/// <summary>A test hook: the screen as shown <see cref="Seconds"/> into a full-screen video, written to <see cref="Path"/> as PNG.</summary>
public readonly record struct VideoShot(double Seconds, string Path)
{
    /// <summary>Reads "seconds=path" (the switch -videoShot); throws <see cref="ArgumentException"/> for anything else.</summary>
    public static VideoShot Parse(string text)
    {
        int eq = text.IndexOf('=');
        if (eq > 0 && double.TryParse(text.AsSpan(0, eq), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && double.IsFinite(s) && s >= 0 && eq + 1 < text.Length)
            return new VideoShot(s, text[(eq + 1)..]);
        throw new ArgumentException($"A video shot is seconds=file.png (e.g. 0.5=shot.png): '{text}' is not one.");
    }
}
