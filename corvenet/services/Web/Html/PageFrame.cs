using System.Xml;

namespace Corvenet.Services.Web.Html;

/// <summary>
/// The frame every web page shares: the charset and viewport metas and the Bootstrap 5.1.3 stylesheet and script
/// bundle, which the web module serves itself at <see cref="StylesheetPath"/> and <see cref="ScriptPath"/>. The
/// integrity values are those of the published files; the browser refuses a file whose bytes differ.
/// </summary>
public static class PageFrame
{
    /// <summary>Where the web module serves the stylesheet.</summary>
    public const string StylesheetPath = "/assets/bootstrap-5.1.3/bootstrap.min.css";

    /// <summary>Where the web module serves the script bundle.</summary>
    public const string ScriptPath = "/assets/bootstrap-5.1.3/bootstrap.bundle.min.js";

    /// <summary>SHA-384 of bootstrap.min.css 5.1.3.</summary>
    public const string StylesheetIntegrity = "sha384-1BmE4kWBq78iYhFldvKuhfTAU6auU8tT94WrHftjDbrCEXSU1oBoqyl2QvZ6jIW3";

    /// <summary>SHA-384 of bootstrap.bundle.min.js 5.1.3.</summary>
    public const string ScriptIntegrity = "sha384-ka7Sk0Gln4gmtz2MlQnikT1wXgYsOg+OMhuP+IlRH9sENBO0LRn5q+8nbTov4+1p";

    /// <summary>A new page with its title and the frame; callers add further metas after these.</summary>
    public static HtmlDocument Create(string title)
    {
        var document = new HtmlDocument { Title = title };
        document.AddMeta(("charset", "utf-8"));
        document.AddMeta(("name", "viewport"), ("content", "width=device-width, initial-scale=1"));
        document.Links.Add(new HtmlLinkElement
        {
            Href = StylesheetPath,
            Rel = "stylesheet",
            Integrity = StylesheetIntegrity,
            Crossorigin = "anonymous",
        });
        document.Scripts.Add(new HtmlScriptElement
        {
            Src = ScriptPath,
            Integrity = ScriptIntegrity,
            Crossorigin = "anonymous",
        });
        return document;
    }

    /// <summary>
    /// Appends a block element to <paramref name="parent"/>, with classes when given and <paramref name="text"/> as a
    /// text node (never markup) when given.
    /// </summary>
    public static XmlElement Add(this XmlElement parent, HtmlDocument document, string name, string? classes = null, string? text = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(document);
        var element = document.CreateElement(name, true);
        if (!string.IsNullOrEmpty(classes))
            element.AddClass(classes);
        if (!string.IsNullOrEmpty(text))
            element.AppendChild(document.CreateTextNode(text));
        parent.AppendChild(element);
        return element;
    }
}
