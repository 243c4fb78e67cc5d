using System.Globalization;
using System.Text.Json;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Texts;

/// <summary>
/// The shell's texts: the loaded text table's entry for a key, else the game's own English or Russian text
/// (shipped with the game, so the panels read well before any table is configured), else the key.
/// </summary>
public static class ShellTexts
{
    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> Builtin = new(Load);

    /// <summary>Reads the game's own texts now (they are otherwise read by the first <see cref="Get"/>). Any thread.</summary>
    public static void Prepare() => _ = Builtin.Value;

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        string own = Own(key, Languages.GetLanguage());
        // Asked before a table has loaded (a test scene opened directly), the game's own text serves.
        return LocalizationManager.localization_text is { } table ? table[key, own] : own;
    }

    /// <summary>The text of <paramref name="key"/> used as a format with one argument (a bad format shows the text as it is).</summary>
    public static string Format(string key, object arg)
    {
        string format = Get(key);
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format; }
    }

    /// <summary>The game's own text of <paramref name="key"/> in <paramref name="language"/> (English when it has none there; else the key).</summary>
    public static string Own(string key, Languages.Language language)
    {
        var tables = Builtin.Value;
        if (tables.TryGetValue(language.ToString(), out var table) && table.TryGetValue(key, out var text))
            return text;
        return tables.TryGetValue("English", out var en) && en.TryGetValue(key, out var english) ? english : key;
    }

    /// <summary>Every key of the game's own texts.</summary>
    public static IEnumerable<string> Keys => Builtin.Value.TryGetValue("English", out var en) ? en.Keys : [];

    private static Dictionary<string, Dictionary<string, string>> Load()
    {
        using var stream = typeof(ShellTexts).Assembly.GetManifestResourceStream("Scalo.Game.Shell.Texts.shell-texts.json")
            ?? throw new InvalidOperationException("The game assembly carries no shell texts.");
        return JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(stream)
            ?? new Dictionary<string, Dictionary<string, string>>();
    }
}
