using System.Xml;

namespace Corvenet.Services.Web.Html;

/// <summary>CSS class names on page elements.</summary>
public static class XmlElementExtensions
{
    private static readonly char[] Space = [' '];

    /// <summary>
    /// Adds the space-separated class names of <paramref name="className"/> that the element does not have yet, keeping
    /// its own first; the result is joined by single spaces.
    /// </summary>
    public static XmlElement AddClass(this XmlElement element, string className)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(className);
        var added = className.Split(Space, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (!element.HasAttribute("class"))
        {
            element.SetAttribute("class", string.Join(' ', added));
            return element;
        }
        var classes = new List<string>(element.GetAttribute("class").Split(Space, StringSplitOptions.RemoveEmptyEntries));
        foreach (var name in added)
        {
            if (!classes.Contains(name))
                classes.Add(name);
        }
        element.SetAttribute("class", string.Join(' ', classes));
        return element;
    }
}
