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
        var hasClass = element.HasAttribute("class");
        // Page code mostly hands a new element its classes already single-spaced: they go in as they are, without
        // splitting and joining on every element of a page built per request.
        if (!hasClass && IsSingleSpaced(className))
        {
            element.SetAttribute("class", className);
            return element;
        }
        var added = className.Split(Space, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (!hasClass)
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

    // Names separated by single spaces, with no other white space and none at either end.
    private static bool IsSingleSpaced(string className)
    {
        if (className.Length == 0 || className[0] == ' ' || className[^1] == ' ')
            return false;
        for (var i = 0; i < className.Length; i++)
        {
            var c = className[i];
            if (c == ' ' ? className[i + 1] == ' ' : char.IsWhiteSpace(c))
                return false;
        }
        return true;
    }
}
