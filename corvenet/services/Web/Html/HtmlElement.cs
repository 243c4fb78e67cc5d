using System.Xml;

namespace Corvenet.Services.Web.Html;

/// <summary>A head or body element that a document makes when it writes itself: its attributes first.</summary>
public abstract class HtmlElement
{
    /// <summary>Attributes set on the element before its own named ones, in the order added.</summary>
    public Dictionary<string, string> Attributes { get; } = new(StringComparer.Ordinal);

    /// <summary>Makes the element in <paramref name="document"/>, not yet placed.</summary>
    public abstract XmlElement ToNode(XmlDocument document);

    /// <summary>Sets every entry of <see cref="Attributes"/> on <paramref name="node"/>.</summary>
    public void AssignAttributes(XmlElement node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var (name, value) in Attributes)
            node.SetAttribute(name, value);
    }

    /// <summary>Sets the attribute only when it has a value.</summary>
    protected static void SetIfAny(XmlElement node, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            node.SetAttribute(name, value);
    }
}
