using System.Xml;

namespace Corvenet.Services.Web.Html;

/// <summary>
/// An HTML5 page built as an element tree and written once as text. Every text and attribute value that goes in is
/// escaped when the page is written, so page code puts outside text in as text nodes or attribute values, never as
/// markup.
/// </summary>
public class HtmlDocument : XmlDocument
{
    private readonly XmlElement title;
    private readonly List<XmlElement> metas = [];
    private bool framePlaced;

    /// <summary>An empty page: html (lang "en") with its head and body, and a title "New html document" not yet placed.</summary>
    public HtmlDocument()
    {
        var root = CreateElement("html");
        root.SetAttribute("lang", "en");
        AppendChild(root);
        Head = CreateElement("head", true);
        Body = CreateElement("body", true);
        root.AppendChild(Head);
        root.AppendChild(Body);
        title = CreateElement("title", true);
        title.InnerText = "New html document";
    }

    /// <summary>The head; metas, links and the title are appended to it when the page is written.</summary>
    public XmlElement Head { get; }

    /// <summary>The body; scripts are appended to its end when the page is written.</summary>
    public XmlElement Body { get; }

    /// <summary>The stylesheets and other links of the head, in order.</summary>
    public List<HtmlLinkElement> Links { get; } = [];

    /// <summary>The scripts at the end of the body, in order.</summary>
    public List<HtmlScriptElement> Scripts { get; } = [];

    /// <summary>The page title (set only).</summary>
    public string Title
    {
        set
        {
            title.InnerText = value ?? string.Empty;
            title.IsEmpty = false;
        }
    }

    /// <summary>
    /// A new element of this page, not yet placed. A block element gets empty text so that it is written with an end
    /// tag (an empty div must not be self-closed).
    /// </summary>
    public XmlElement CreateElement(string name, bool isBlock)
    {
        var element = CreateElement(name);
        if (isBlock)
            element.IsEmpty = false;
        return element;
    }

    /// <summary>Adds a "meta" element with the attribute pairs in the given order.</summary>
    public XmlElement AddMeta(params (string Name, string Value)[] attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        var meta = CreateElement("meta");
        foreach (var (name, value) in attributes)
            meta.SetAttribute(name, value);
        metas.Add(meta);
        return meta;
    }

    /// <summary>
    /// The finished page: "&lt;!doctype html&gt;", then the tree without declaration or line breaks. The head gets the
    /// metas, then the links, then the title; the body's end gets the scripts. The frame is placed once, so a page
    /// written again gives the same text.
    /// </summary>
    public override string ToString()
    {
        var text = new PageText(InitialPageCapacity);
        try
        {
            Write(ref text);
            return text.Written.ToString();
        }
        finally
        {
            text.Dispose();
        }
    }

    /// <summary>Room for a typical page, so that most pages are written without growing the buffer.</summary>
    internal const int InitialPageCapacity = 8192;

    /// <summary>Writes the finished page (see <see cref="ToString"/>) to <paramref name="text"/>.</summary>
    internal void Write(ref PageText text)
    {
        PlaceFrame();
        text.Append("<!doctype html>");
        WriteElement(ref text, DocumentElement!);
    }

    private void PlaceFrame()
    {
        if (framePlaced)
            return;
        framePlaced = true;
        foreach (var meta in metas)
            Head.AppendChild(meta);
        foreach (var link in Links)
            Head.AppendChild(link.ToNode(this));
        Head.AppendChild(title);
        foreach (var script in Scripts)
            Body.AppendChild(script.ToNode(this));
    }

    // The tree holds only elements and text (the page code makes nothing else), written as XML would write them:
    // a childless element that is not a block self-closed as "<name />", text and attribute values escaped.
    // Writing by hand costs a fraction of an XmlWriter, and pages are built per request.
    private static void WriteElement(ref PageText text, XmlElement element)
    {
        text.Append('<');
        text.Append(element.Name);
        if (element.HasAttributes)
        {
            var attributes = element.Attributes;
            for (var i = 0; i < attributes.Count; i++)
            {
                var attribute = attributes[i];
                text.Append(' ');
                text.Append(attribute.Name);
                text.Append("=\"");
                Escape(ref text, attribute.Value, true);
                text.Append('"');
            }
        }
        if (element.IsEmpty)
        {
            text.Append(" />");
            return;
        }
        text.Append('>');
        for (var child = element.FirstChild; child != null; child = child.NextSibling)
        {
            if (child is XmlElement nested)
                WriteElement(ref text, nested);
            else if (child.NodeType is XmlNodeType.Text or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
                Escape(ref text, child.Value, false);
        }
        text.Append("</");
        text.Append(element.Name);
        text.Append('>');
    }

    private static void Escape(ref PageText text, string? value, bool inAttribute)
    {
        if (string.IsNullOrEmpty(value))
            return;
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            string? replacement = c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' when inAttribute => "&quot;",
                '\n' when inAttribute => "&#xA;",
                '\t' when inAttribute => "&#x9;",
                '\r' => "&#xD;",
                // Characters XML cannot hold at all (other controls, lone surrogate halves) show as U+FFFD.
                < ' ' and not '\n' and not '\t' => "\uFFFD",
                '\uFFFE' or '\uFFFF' => "\uFFFD",
                _ when char.IsSurrogate(c) && !IsPairAt(value, i) => "\uFFFD",
                _ => null,
            };
            if (replacement == null)
            {
                if (char.IsHighSurrogate(c))
                    i++;
                continue;
            }
            text.Append(value.AsSpan(start, i - start));
            text.Append(replacement);
            start = i + 1;
        }
        text.Append(value.AsSpan(start));
    }

    private static bool IsPairAt(string value, int index) =>
        char.IsHighSurrogate(value[index])
            ? index + 1 < value.Length && char.IsLowSurrogate(value[index + 1])
            : index > 0 && char.IsHighSurrogate(value[index - 1]);
}
