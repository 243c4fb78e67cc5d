namespace Scalo.Engine;

/// <summary>
/// Reads the device language from the process locale (LC_ALL, then LC_MESSAGES, then LANG, as the C library does).
/// The build runs with invariant globalization, so the culture names cannot be looked up: the language part of the
/// locale ("ru" of "ru_RU.UTF-8") is mapped by this table. "C", "POSIX" and unset mean no language: Unknown.
/// </summary>
internal static class SystemLocale
{
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of the process locale.</summary>
    public static SystemLanguage Read()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value))
                return Parse(value);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>The language of a locale name such as "pt_BR.UTF-8", "zh_TW" or "C".</summary>
    public static SystemLanguage Parse(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0)
            s = s[..cut];
        var parts = s.Split('_', '-');
        var code = parts[0];
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            var region = parts.Length > 1 ? parts[1] : "";
            return region.ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        return ByCode.TryGetValue(code, out var lang) ? lang : SystemLanguage.Unknown;
    }
}
