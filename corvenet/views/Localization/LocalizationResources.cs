using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>
/// Finds the text tables: through the engine host's resources when there is a host (a game may ship its own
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
}
