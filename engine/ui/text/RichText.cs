using System.Globalization;

namespace Scalo.Engine.UI;

/// <summary>
/// The markup of text elements: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=name|#RRGGBB|#RRGGBBAA&gt;</c>,
/// <c>&lt;size=N&gt;</c> with their closing tags, the inline <c>&lt;sprite=N&gt;</c>, and
/// <c>&lt;noparse&gt;</c>…<c>&lt;/noparse&gt;</c>, whose content is shown as it stands.
/// </summary>
/// <remarks>
/// Anything that is not one of these tags with a valid value, and a closing tag with nothing open to close, stays in
/// the text literally, so a stray "&lt;" typed by a player never swallows what follows. Tags left open run to the end.
/// Text that players typed is parsed with <c>rich: false</c> and shows every character as typed; pasted into markup,
/// it goes through <see cref="Escape"/> first.
/// </remarks>
public static class RichText
{
    private enum Kind : byte { Bold, Italic, Color, Size }

    private struct Open
    {
        public Kind Kind;
        public Color Color;
        public float Size;
    }

    private const string NoParse = "<noparse>";
    private const string NoParseEnd = "</noparse>";

    [ThreadStatic] private static List<Open>? openTags;

    /// <summary>
    /// <paramref name="text"/> as markup that shows it as it stands: each "&lt;" and "&gt;" in a noparse tag of its
    /// own, so no value can open a tag or close the escape around it.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAny('<', '>') < 0) return text ?? "";
        var escaped = new System.Text.StringBuilder(text.Length + 32);
        foreach (char c in text)
        {
            if (c is '<' or '>') escaped.Append(NoParse).Append(c).Append(NoParseEnd);
            else escaped.Append(c);
        }
        return escaped.ToString();
    }

    /// <summary>
    /// The text a plain label shows for markup whose values were escaped: each noparse tag replaced by its content,
    /// everything else as it stands.
    /// </summary>
    public static string Unescape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains(NoParse, StringComparison.Ordinal)) return text ?? "";
        var plain = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (TryNoParse(text, i, out int from, out int to, out int end))
            {
                plain.Append(text, from, to - from);
                i = end;
                continue;
            }
            plain.Append(text[i++]);
        }
        return plain.ToString();
    }

    // A noparse tag at text[at]: its content is text[from..to], and end the index after its closing tag (the text's
    // end when it is never closed, as other tags left open run to the end).
    private static bool TryNoParse(string text, int at, out int from, out int to, out int end)
    {
        from = to = end = 0;
        if (!text.AsSpan(at).StartsWith(NoParse, StringComparison.Ordinal)) return false;
        from = at + NoParse.Length;
        int close = text.IndexOf(NoParseEnd, from, StringComparison.Ordinal);
        to = close < 0 ? text.Length : close;
        end = close < 0 ? text.Length : close + NoParseEnd.Length;
        return true;
    }

    /// <summary>Parses <paramref name="text"/> into <paramref name="into"/> (cleared first).</summary>
    public static void Parse(string? text, bool rich, ParsedText into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (!rich)
        {
            foreach (char c in text) into.Append(c);
            into.runs.Add(new TextRun(0, into.charCount, false, false, false, default, 0, -1));
            return;
        }

        var stack = openTags ??= new List<Open>();
        stack.Clear();
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryNoParse(text, i, out int from, out int to, out int after))
            {
                for (int k = from; k < to; k++) into.Append(text[k]);
                i = after;
                continue;
            }
            if (c == '<' && TryTag(text, i, stack, out int end, out var push, out int pop, out int sprite))
            {
                // The characters before the tag keep the style that held until now.
                Flush(into, ref runStart, stack, -1);
                if (pop >= 0) stack.RemoveAt(pop);
                else if (sprite < 0) stack.Add(push);
                if (sprite >= 0)
                {
                    into.Append(ParsedText.SpritePlaceholder);
                    Flush(into, ref runStart, stack, sprite);
                }
                i = end;
                continue;
            }
            into.Append(c);
            i++;
        }
        Flush(into, ref runStart, stack, -1);
        stack.Clear();
    }

    /// <summary>The visible text of <paramref name="text"/> with tags removed (allocates).</summary>
    public static string StripTags(string? text)
    {
        var parsed = new ParsedText();
        Parse(text, true, parsed);
        var chars = parsed.Chars;
        var result = new char[chars.Length];
        int n = 0;
        foreach (char c in chars)
            if (c != ParsedText.SpritePlaceholder) result[n++] = c;
        return new string(result, 0, n);
    }

    private static void Flush(ParsedText into, ref int runStart, List<Open> stack, int sprite)
    {
        int length = into.charCount - runStart;
        if (length <= 0) return;
        bool bold = false, italic = false, hasColor = false;
        Color color = default;
        float size = 0;
        foreach (var open in stack)
        {
            switch (open.Kind)
            {
                case Kind.Bold: bold = true; break;
                case Kind.Italic: italic = true; break;
                case Kind.Color: hasColor = true; color = open.Color; break;
                case Kind.Size: size = open.Size; break;
            }
        }
        into.runs.Add(new TextRun(runStart, length, bold, italic, hasColor, color, size, sprite));
        runStart = into.charCount;
    }

    // Recognises one tag starting at text[at] == '<': an opening tag (push), a closing one (pop: the stack index it
    // closes) or a sprite. end is the index after '>'. The stack is only read here.
    private static bool TryTag(string text, int at, List<Open> stack, out int end, out Open push, out int pop, out int sprite)
    {
        end = at;
        push = default;
        pop = -1;
        sprite = -1;
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        if (body.Length == 0 || body.Length > 64) return false;
        end = close + 1;

        if (body[0] == '/')
        {
            Kind kind;
            var name = body[1..];
            if (name.SequenceEqual("b")) kind = Kind.Bold;
            else if (name.SequenceEqual("i")) kind = Kind.Italic;
            else if (name.SequenceEqual("color")) kind = Kind.Color;
            else if (name.SequenceEqual("size")) kind = Kind.Size;
            else return false;
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Kind != kind) continue;
                pop = k;
                return true;
            }
            return false; // nothing open to close: literal
        }

        if (body.SequenceEqual("b")) { push = new Open { Kind = Kind.Bold }; return true; }
        if (body.SequenceEqual("i")) { push = new Open { Kind = Kind.Italic }; return true; }

        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var tag = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (tag.SequenceEqual("color"))
        {
            if (!TryColor(value, out var color)) return false;
            push = new Open { Kind = Kind.Color, Color = color };
            return true;
        }
        if (tag.SequenceEqual("size"))
        {
            if (value.EndsWith("px")) value = value[..^2];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size)
                || !(size > 0) || size > 1000) return false;
            push = new Open { Kind = Kind.Size, Size = size };
            return true;
        }
        if (tag.SequenceEqual("sprite"))
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
            sprite = index;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>A colour by hex form or by one of the markup's colour names (lower case).</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        uint rgb = value switch
        {
            "aqua" or "cyan" => 0x00FFFF,
            "black" => 0x000000,
            "blue" => 0x0000FF,
            "brown" => 0xA52A2A,
            "darkblue" => 0x0000A0,
            "fuchsia" or "magenta" => 0xFF00FF,
            "green" => 0x008000,
            "grey" or "gray" => 0x808080,
            "lightblue" => 0xADD8E6,
            "lime" => 0x00FF00,
            "maroon" => 0x800000,
            "navy" => 0x000080,
            "olive" => 0x808000,
            "orange" => 0xFFA500,
            "purple" => 0x800080,
            "red" => 0xFF0000,
            "silver" => 0xC0C0C0,
            "teal" => 0x008080,
            "white" => 0xFFFFFF,
            "yellow" => 0xFFFF00,
            _ => 0xFFFFFFFF,
        };
        if (rgb == 0xFFFFFFFF) { color = default; return false; }
        color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }
}
