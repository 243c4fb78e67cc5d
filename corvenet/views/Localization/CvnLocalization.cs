using System.Text;
using Corvenet.Core;

namespace Corvenet.Views;

/// <summary>
/// The toolkit's own user-facing texts, by key and language, read once at construction from two shipped text tables:
/// "Localization/localization" and then "Localization/custom_localization", whose texts replace the base table's for
/// the same language and key. A table is rows separated by line feeds and cells separated by ";": a header row
/// ("key column title;en;de;...") and one row per key. The language is the switch "-cvnDefaultLanguage" (default
/// "en"), trimmed and lower-cased. A lookup never fails: a missing language, key or text gives the key itself. Read-only after construction.
/// </summary>
public sealed class CvnLocalization
{
    /// <summary>Resource name of the toolkit's base table.</summary>
    public const string BaseTableResource = "Localization/localization";

    /// <summary>Resource name of the table whose texts replace the base table's.</summary>
    public const string CustomTableResource = "Localization/custom_localization";

    private readonly string comments;
    private readonly string rowsSeparator;
    private readonly string colsSeparator;
    private readonly string selectedLang = "en";
    private readonly Dictionary<string, Dictionary<string, string>> _localization = new(StringComparer.Ordinal);
    private readonly Func<string, string?> _loadResource;
    private Action<string>? _languageChanged;

    /// <summary>Reads the language switch from <c>Cvn.Args</c> and loads the shipped tables.</summary>
    public CvnLocalization() : this(Cvn.Args, LocalizationResources.Load)
    {
    }

    /// <summary>Reads the language from <paramref name="args"/> and the tables through <paramref name="loadResource"/>
    /// (which gives a table's text, or null when the resource is missing).</summary>
    internal CvnLocalization(CvnArgs args, Func<string, string?> loadResource)
        : this(args.AsString(args.Names.DefaultLanguage, "en"), loadResource)
    {
    }

    /// <summary>The shipped tables in <paramref name="language"/> (trimmed and lower-cased).</summary>
    public CvnLocalization(string language) : this(language, LocalizationResources.Load)
    {
    }

    /// <summary>Tables in <paramref name="language"/>, read through <paramref name="loadResource"/> (a table's text by
    /// resource name, or null when it is missing).</summary>
    public CvnLocalization(string language, Func<string, string?> loadResource)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(loadResource);
        comments = "#";
        rowsSeparator = "\n";
        colsSeparator = ";";
        _loadResource = loadResource;
        // Trimmed and lower-cased as the table's codes are, so " DE " picks the "de" column.
        selectedLang = language.Trim().ToLowerInvariant();
        _localization[selectedLang] = new Dictionary<string, string>(StringComparer.Ordinal);
        LoadLocalization();
    }

    /// <summary>Raised with a language code when the language changes; the language is fixed, so it never is.</summary>
    public event Action<string>? LanguageChangedEvent
    {
        add => _languageChanged += value;
        remove => _languageChanged -= value;
    }

    /// <summary>The selected language's code (lower case): the localized image component picks its picture by it.</summary>
    public string Lang => selectedLang;

    /// <summary>The text of <paramref name="key"/> in the selected language, or the key itself when there is none.</summary>
    public string this[string key]
    {
        get
        {
            if (_localization.TryGetValue(selectedLang, out var texts)
                && texts.TryGetValue(key, out var text)
                && text.Length > 0)
                return text;
            return key;
        }
    }

    private void LoadLocalization()
    {
        string? baseTable = _loadResource(BaseTableResource);
        string? customTable = _loadResource(CustomTableResource);
        ParseLocalization(baseTable);
        ParseLocalization(customTable);
    }

    private void ParseLocalization(string? resource)
    {
        if (string.IsNullOrEmpty(resource))
            return;
        try
        {
            var rows = new List<string>();
            foreach (string raw in resource.Split(rowsSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                // The comment test looks at the raw row: " #x" is not a comment. A row starting with ";" has no key.
                if (raw.StartsWith(comments, StringComparison.Ordinal) || raw.StartsWith(colsSeparator, StringComparison.Ordinal))
                    continue;
                string row = CollapseWhiteSpace(raw);
                // A row of white space only (a blank line of a CR-LF file is "\r") carries nothing; were it taken
                // as the header, every later row would count as having too many columns.
                if (row.Trim().Length == 0)
                    continue;
                rows.Add(row);
            }
            if (rows.Count == 0)
                throw new FormatException("The localization table has no header row.");

            string[] header = rows[0].Split(colsSeparator);
            for (int r = 1; r < rows.Count; r++)
            {
                string[] cells = rows[r].Split(colsSeparator);
                if (cells.Length > header.Length)
                {
                    throw new FormatException("The row with the key " + cells[0]
                        + " has more columns than the table has. Make sure that the string does not have an extra separator "
                        + colsSeparator);
                }
                if (cells.Length < 2)
                    continue;
                string key = cells[0].Trim();
                for (int i = 1; i < cells.Length; i++)
                    RegisterKey(header[i].Trim(), key, cells[i].Trim());
            }
        }
        catch (Exception e)
        {
            Logs.Error("An error occurred during localization parsing");
            Logs.Error(e.Message);
        }
    }

    private void RegisterKey(string lang, string key, string value)
    {
        if (lang.Length == 0 || key.Length == 0)
            return;
        lang = lang.ToLowerInvariant();
        if (!_localization.TryGetValue(lang, out var texts))
        {
            texts = new Dictionary<string, string>(StringComparer.Ordinal);
            _localization[lang] = texts;
        }
        texts[key] = value;
    }

    // Every run of white space (blanks, tabs, a CR left by CR-LF line ends, any Unicode white space) becomes one blank.
    private static string CollapseWhiteSpace(string row)
    {
        var result = new StringBuilder(row.Length);
        bool inRun = false;
        foreach (char c in row)
        {
            if (char.IsWhiteSpace(c))
            {
                if (!inRun)
                    result.Append(' ');
                inRun = true;
            }
            else
            {
                result.Append(c);
                inRun = false;
            }
        }
        return result.ToString();
    }
}
