using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Corvenet.Views;

/// <summary>
/// Finds the text tables and pictures: through the engine host's resources when there is a host (a game may ship its own
/// "Localization/custom_localization" there), else, or when the host lacks one, in the assets folder next to the
/// program, where the toolkit's own tables are copied.
/// </summary>
internal static class LocalizationResources
{
    public static string? Load(string name)
    {
        var host = EngineHost.Current;
        string? text = host?.Resources.LoadText(name);
        if (text != null)
            return text;
        string path = Path.Combine(AppContext.BaseDirectory, "assets", name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    // A shipped picture by its path with extension, found the same way; null when missing or not a picture.
    public static Sprite? LoadSprite(string name)
    {
        byte[]? png = EngineHost.Current?.Resources.LoadBytes(name);
        string path = Path.Combine(AppContext.BaseDirectory, "assets", name);
        if (png is null && File.Exists(path))
            png = File.ReadAllBytes(path);
        if (png is null)
            return null;
        try
        {
            return new Sprite(Texture.LoadPng(png, Path.GetFileNameWithoutExtension(name)), name: name);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
