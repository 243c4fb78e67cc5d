namespace Zendri.Media.Localization;

/// <summary>Format of the framework's text tables; none switches them off.</summary>
public enum TextFormat : byte
{
    /// <summary>No text tables.</summary>
    none = 0,
    /// <summary>One JSON object with a "data" array of key/text entries.</summary>
    JsonSingleRoot = 1,
    /// <summary>An XML document with one data element of String entries.</summary>
    XmlSingleRoot = 2,
    /// <summary>CSV with a "Keys" column and one column per language.</summary>
    Obsolete = 3,
    /// <summary>Read as <see cref="JsonSingleRoot"/>.</summary>
    JsonSeveralRoot = 4,
    /// <summary>Read as <see cref="XmlSingleRoot"/>.</summary>
    XmlSeveralRoot = 5,
}
