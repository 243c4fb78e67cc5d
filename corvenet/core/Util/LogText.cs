using System.Globalization;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// Text from outside (what a player typed, what a peer sent) made safe for one log line: control characters are
/// written as escapes, so a newline in a name cannot forge a line of its own.
/// </summary>
public static class LogText
{
    /// <summary>The text with every control character escaped (\n, \r, \t, else \uXXXX); the same string when it has none.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var first = IndexOfControl(text);
        if (first < 0)
            return text;
        var escaped = new StringBuilder(text.Length + 8);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                default:
                    if (char.IsControl(c))
                        escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    /// <summary>Whether the text holds a control character (a newline, a tab, a NUL, the C1 range...).</summary>
    public static bool HasControlCharacters(string? text) => !string.IsNullOrEmpty(text) && IndexOfControl(text) >= 0;

    private static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i]))
                return i;
        }
        return -1;
    }
}
