using System.Globalization;
using System.Text;

namespace Corvenet.Core;

public partial class CvnJson
{
    /// <summary>
    /// Nesting beyond this is not descended into even without a depth limit: the text may come from the network,
    /// and each level is a stack frame. Deeper containers become null members, as under an explicit limit.
    /// </summary>
    public const int MaxNestingDepth = 256;

    /// <summary>
    /// Parses <paramref name="json"/> from <paramref name="offset"/> through <paramref name="endOffset"/> (-1: to the
    /// end) into this node. It never fails on content: malformed members become null nodes and a warning goes to
    /// the application console. A bare value at the root is not parsed (the root stays Null). Below
    /// <paramref name="maxDepth"/> (negative: no limit) containers are kept as raw text when
    /// <paramref name="storeExcessLevels"/>, else as null nodes.
    /// </summary>
    public CvnJson(string? json, int offset = 0, int endOffset = -1, int maxDepth = -1, bool storeExcessLevels = false)
    {
        if (maxDepth == 0)
        {
            if (storeExcessLevels)
            {
                Type = ValueType.Baked;
                StringValue = json;
            }

            return;
        }

        if (string.IsNullOrEmpty(json))
            return;
        if (endOffset == -1)
            endOffset = json.Length - 1;
        if (endOffset >= json.Length)
            throw new ArgumentException("Cannot parse if end offset is greater than or equal to string length", nameof(endOffset));
        if (endOffset < offset)
            throw new ArgumentException("Cannot parse if offset is greater than or equal to end offset", nameof(offset));
        ArgumentOutOfRangeException.ThrowIfNegative(offset);

        var limit = maxDepth < 0 || maxDepth > MaxNestingDepth ? MaxNestingDepth : maxDepth;
        var state = new ParseState(json, endOffset, limit, storeExcessLevels) { Offset = offset };
        ParseLevel(ref state, this, 0);
    }

    private struct ParseState
    {
        public readonly string Text;
        public readonly int End;
        public readonly int MaxDepth;
        public readonly bool Store;
        public int Offset;

        public ParseState(string text, int end, int maxDepth, bool store)
        {
            Text = text;
            End = end;
            MaxDepth = maxDepth;
            Store = store;
            Offset = 0;
        }
    }

    private static bool IsJsonWhiteSpace(char c) => c is ' ' or '\r' or '\n' or '\t' or '\uFEFF';

    // One level of the single pass: the members of one container (or the root's text). The offset is shared by
    // all levels and always points at the next character.
    private static void ParseLevel(ref ParseState st, CvnJson current, int depth)
    {
        var s = st.Text;
        var startOffset = st.Offset;
        var lastValidOffset = st.Offset;
        var openQuote = false;
        var quoteStart = 0;
        var quoteEnd = 0;
        var bakeDepth = 0;
        var mayDescend = depth < st.MaxDepth;

        while (st.Offset <= st.End)
        {
            var index = st.Offset;
            var c = s[st.Offset++];
            if (IsJsonWhiteSpace(c))
                continue;

            if (c == '\\')
            {
                // The escaped character is skipped: it can be neither a quote nor structure.
                st.Offset++;
                lastValidOffset = Math.Min(index + 1, st.End);
                continue;
            }

            if (c == '"')
            {
                openQuote = !openQuote;
                if (openQuote)
                    quoteStart = index + 1;
                else
                    quoteEnd = index;
                lastValidOffset = index;
                continue;
            }

            if (openQuote)
            {
                lastValidOffset = index;
                continue;
            }

            switch (c)
            {
                case '{':
                case '[':
                    if (mayDescend && bakeDepth == 0)
                    {
                        CvnJson container;
                        if (depth == 0)
                        {
                            container = current; // the root takes the bracket's type
                        }
                        else
                        {
                            container = new CvnJson();
                            current.Values.Add(container);
                        }

                        container.Type = c == '{' ? ValueType.Object : ValueType.Array;
                        ParseLevel(ref st, container, depth + 1);
                        // Go on after the closing bracket; finishing a member then sees it as a container.
                        lastValidOffset = Math.Min(st.Offset - 1, st.End);
                        continue;
                    }

                    bakeDepth++;
                    break;

                case '}':
                case ']':
                    if (depth >= st.MaxDepth)
                    {
                        bakeDepth--;
                        if (bakeDepth == 0)
                        {
                            current.Values.Add(st.Store
                                ? CreateBakedObject(s.Substring(startOffset, index - startOffset + 1))
                                : new CvnJson());
                        }

                        if (bakeDepth >= 0)
                            break;
                    }

                    FinishMember(s, startOffset, lastValidOffset, current);
                    return;

                case ':':
                    if (bakeDepth == 0)
                    {
                        current.Keys.Add(quoteEnd > quoteStart ? UnescapeText(s, quoteStart, quoteEnd - quoteStart) : string.Empty);
                        startOffset = index + 1;
                    }

                    break;

                case ',':
                    if (bakeDepth == 0)
                    {
                        FinishMember(s, startOffset, lastValidOffset, current);
                        startOffset = index + 1;
                    }

                    break;
            }

            lastValidOffset = index;
        }
    }

    private static void FinishMember(string s, int startOffset, int lastValidOffset, CvnJson current)
    {
        var last = s[lastValidOffset];
        if (last is '}' or ']')
            return; // the member was a container and is already in place
        current.Values.Add(ParseValue(s, startOffset, lastValidOffset));
    }

    private static CvnJson ParseValue(string s, int start, int lastValidOffset)
    {
        while (start <= lastValidOffset && IsJsonWhiteSpace(s[start]))
            start++;
        if (start > lastValidOffset)
            return Improper(string.Empty);

        switch (s[start])
        {
            case '"':
                return new CvnJson
                {
                    Type = ValueType.String,
                    StringValue = UnescapeText(s, start + 1, Math.Max(0, lastValidOffset - start - 1)),
                };
            case 't':
                return Create(true);
            case 'f':
                return Create(false);
            case 'n':
                return new CvnJson();
            case 'N':
                return Double(double.NaN);
            case 'I':
                return Double(double.PositiveInfinity);
            case '-' when start < lastValidOffset && s[start + 1] == 'I':
                return Double(double.NegativeInfinity);
        }

        var text = s.AsSpan(start, lastValidOffset - start + 1);
        if (text.Contains('.'))
        {
            // Out-of-range doubles already parse as infinities.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                return Double(d);
            return Improper(text.ToString());
        }

        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            return new CvnJson(l);
        if (IsSignedDigits(text))
            return Double(text[0] == '-' ? double.NegativeInfinity : double.PositiveInfinity);
        return Improper(text.ToString());
    }

    private static bool IsSignedDigits(ReadOnlySpan<char> text)
    {
        var i = text.Length > 0 && (text[0] == '-' || text[0] == '+') ? 1 : 0;
        if (i >= text.Length)
            return false;
        for (; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
                return false;
        }

        return true;
    }

    private static CvnJson Double(double value) => new() { Type = ValueType.Number, DoubleValue = value };

    private static CvnJson Improper(string text)
    {
        ApplicationConsole.LogWarning("Improper JSON formatting:" + text);
        return new CvnJson();
    }

    /// <summary>
    /// The content of a string as the printer writes it (without its surrounding quotes), decoded as the parser
    /// decodes string values.
    /// </summary>
    internal static string UnescapeString(string content) => UnescapeText(content, 0, content.Length);

    /// <summary>
    /// Decodes \" \\ \/ \b \f \n \r \t and \uXXXX in one pass; any other backslash pair is kept as written.
    /// </summary>
    private static string UnescapeText(string s, int start, int length)
    {
        var span = s.AsSpan(start, length);
        var first = span.IndexOf('\\');
        if (first < 0)
            return span.ToString();

        var sb = new StringBuilder(length);
        sb.Append(span[..first]);
        for (var i = first; i < span.Length; i++)
        {
            var c = span[i];
            if (c != '\\' || i + 1 >= span.Length)
            {
                sb.Append(c);
                continue;
            }

            var next = span[i + 1];
            switch (next)
            {
                case '"': sb.Append('"'); i++; break;
                case '\\': sb.Append('\\'); i++; break;
                case '/': sb.Append('/'); i++; break;
                case 'b': sb.Append('\b'); i++; break;
                case 'f': sb.Append('\f'); i++; break;
                case 'n': sb.Append('\n'); i++; break;
                case 'r': sb.Append('\r'); i++; break;
                case 't': sb.Append('\t'); i++; break;
                case 'u' when i + 5 < span.Length && TryHex4(span.Slice(i + 2, 4), out var unit):
                    sb.Append(unit);
                    i += 5;
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }

        return sb.ToString();
    }

    private static bool TryHex4(ReadOnlySpan<char> hex, out char unit)
    {
        var ok = ushort.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v);
        unit = (char)v;
        return ok;
    }
}
