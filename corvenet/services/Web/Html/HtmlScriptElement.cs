using System.Xml;

namespace Corvenet.Services.Web.Html;

/// <summary>A "script" element at the end of the body: a source file, or inline code from a derived type.</summary>
public class HtmlScriptElement : HtmlElement
{
    /// <summary>The script file's address.</summary>
    public string Src { get; set; } = string.Empty;

    /// <summary>The subresource-integrity value of the file.</summary>
    public string Integrity { get; set; } = string.Empty;

    /// <summary>The CORS mode, such as "anonymous".</summary>
    public string Crossorigin { get; set; } = string.Empty;

    /// <summary>Inline code; empty unless a derived type supplies it.</summary>
    public virtual string Script => string.Empty;

    /// <inheritdoc />
    public override XmlElement ToNode(XmlDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var node = document.CreateElement("script");
        AssignAttributes(node);
        SetIfAny(node, "src", Src);
        SetIfAny(node, "integrity", Integrity);
        SetIfAny(node, "crossorigin", Crossorigin);
        // A self-closed script tag would swallow the rest of the page in a browser.
        node.InnerText = Script;
        node.IsEmpty = false;
        return node;
    }
}
