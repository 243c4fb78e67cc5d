using System.Xml;

namespace Corvenet.Services.Web.Html;

/// <summary>A "link" element of the head, such as a stylesheet.</summary>
public class HtmlLinkElement : HtmlElement
{
    /// <summary>The linked address.</summary>
    public string Href { get; set; } = string.Empty;

    /// <summary>The relation, such as "stylesheet".</summary>
    public string Rel { get; set; } = string.Empty;

    /// <summary>The subresource-integrity value of the linked file.</summary>
    public string Integrity { get; set; } = string.Empty;

    /// <summary>The CORS mode, such as "anonymous".</summary>
    public string Crossorigin { get; set; } = string.Empty;

    /// <inheritdoc />
    public override XmlElement ToNode(XmlDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var node = document.CreateElement("link");
        AssignAttributes(node);
        SetIfAny(node, "href", Href);
        SetIfAny(node, "rel", Rel);
        SetIfAny(node, "integrity", Integrity);
        SetIfAny(node, "crossorigin", Crossorigin);
        return node;
    }
}
