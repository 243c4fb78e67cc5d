using System.Xml.Serialization;

namespace Zendri.Media.Localization;

/// <summary>One entry of a text table.</summary>
public sealed class LocalTextData
{
    /// <summary>The key (compared exactly, case-sensitively).</summary>
    [XmlAttribute("key")]
    public string key = "";

    /// <summary>The text.</summary>
    [XmlAttribute("text")]
    public string text = "";
}
