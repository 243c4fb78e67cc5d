using System.Text.Json;
using System.Xml;
using System.Xml.Serialization;
using Zendri.Framework.Diagnostics;

namespace Zendri.Media.Localization;

/// <summary>
/// One language's text table: its entries in file order and an index of them by key (the first entry of a key
/// wins). Main thread.
/// </summary>
[XmlRoot("LocalizationText")]
public sealed class LocalizationText
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };
    private static readonly XmlSerializer Xml = new(typeof(LocalizationText));

    private Dictionary<string, string>? index;
    private LocalTextData[]? indexed;

    /// <summary>The entries in file order.</summary>
    [XmlArray("data")]
    [XmlArrayItem("String")]
    public LocalTextData[]? data;

    /// <summary>The language the table was loaded for (never read from or written to a file).</summary>
    [XmlIgnore]
    [System.Text.Json.Serialization.JsonIgnore]
    public Languages.Language loaded_lang { get; set; }

    /// <summary>
    /// The text of the first entry whose key is <paramref name="key"/>; when there is none,
    /// <paramref name="defVal"/> when it is not empty, else "####" with an error line.
    /// </summary>
    public string this[string key, string defVal]
    {
        get
        {
            if (key is not null && Index().TryGetValue(key, out var text))
                return text;
            if (!string.IsNullOrEmpty(defVal))
                return defVal;
            ZendriDebugExtensions.Error(ZendriDebug.Localization, "Text with key '" + key + "'  does not exist .");
            return LocalizationManager.MissingText;
        }
    }

    private Dictionary<string, string> Index()
    {
        // Rebuilt when the entries array is replaced, so a table filled after loading still answers.
        if (index is not null && ReferenceEquals(indexed, data))
            return index;
        var map = new Dictionary<string, string>(data?.Length ?? 0, StringComparer.Ordinal);
        if (data is not null)
            foreach (var e in data)
                if (e?.key is not null)
                    map.TryAdd(e.key, e.text ?? "");
        indexed = data;
        index = map;
        return map;
    }

    /// <summary>
    /// Makes the table's readers ready, from any thread: the first table read makes its XML serializer and the JSON
    /// serializer's view of it (about 45 ms on a loaded machine), which a client does while its window opens instead
    /// of in the first frame after its start-up fade.
    /// </summary>
    public static void WarmUp() =>
        TryParse("{\"data\":[{\"key\":\"k\",\"text\":\"t\"}]}", TextFormat.JsonSingleRoot, out _, "");

    /// <summary>
    /// Parses <paramref name="content"/> as a table in <paramref name="format"/>; <paramref name="lang_key"/> names
    /// the column of a CSV table. A JSON or XML document without its entries list counts as not parsed (an error
    /// body would otherwise replace a table with an empty one); a malformed document throws to the caller.
    /// </summary>
    public static bool TryParse(string content, TextFormat format, out LocalizationText? result, string lang_key)
    {
        result = null;
        switch (format)
        {
            case TextFormat.JsonSingleRoot:
            case TextFormat.JsonSeveralRoot:
                result = JsonSerializer.Deserialize<LocalizationText>(content, Json);
                break;
            case TextFormat.XmlSingleRoot:
            case TextFormat.XmlSeveralRoot:
                using (var text = new StringReader(content))
                using (var reader = XmlReader.Create(text, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                    result = (LocalizationText?)Xml.Deserialize(reader);
                break;
            case TextFormat.Obsolete:
                return TryParseCsv(content, lang_key, out result);
            default:
                return false;
        }
        if (result?.data is null)
        {
            result = null;
            return false;
        }
        return true;
    }

    private static bool TryParseCsv(string content, string lang_key, out LocalizationText? result)
    {
        result = null;
        var rows = CSVReader.Read(content);
        if (rows.Count == 0 || !rows[0].ContainsKey(lang_key))
            return false;
        var list = new List<LocalTextData>(rows.Count);
        foreach (var row in rows)
        {
            row.TryGetValue("Keys", out var k);
            row.TryGetValue(lang_key, out var t);
            list.Add(new LocalTextData { key = CSVReader.CellText(k).Trim(), text = CSVReader.CellText(t).Trim() });
        }
        result = new LocalizationText { data = list.ToArray() };
        return true;
    }
}
