/*
 * Writes a node tree as JSON text and flattens one object into a string dictionary. Both Print
 * overloads lead to Stringify, which picks the form by node type and recurses through
 * StringifyObject and StringifyArray, with one StringBuilder passed all the way down. Names and
 * string values go through AppendEscaped, whose escapes the parser's UnescapeText decodes.
 * ToDictionary stands apart from that path: it reads a single level and formats numbers and bools
 * by its own rules.
 */
using System.Globalization;
using System.Text;

namespace Corvenet.Core;

public partial class CvnJson
{
    /// <summary>
    /// Fixed instead of taken from the environment, so pretty text is the same on every platform.
    /// </summary>
    private const string PrettyNewLine = "\r\n";

    /// <summary>The text form: compact, or pretty with "\r\n" line breaks and one tab per level.</summary>
    public string Print(bool pretty = false)
    {
        var builder = new StringBuilder();
        Print(builder, pretty);
        return builder.ToString();
    }

    /// <summary>Appends the text form to <paramref name="builder"/>.</summary>
    public void Print(StringBuilder builder, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Stringify(builder, 0, pretty);
    }

    /// <summary>
    /// The depth passed in is the node's own level; after the increment it is the level of its
    /// members. For {"a":[1]} printed pretty, "a" gets one tab, the 1 gets two, the array's bracket
    /// closes at one and the root's at none.
    /// </summary>
    private void Stringify(StringBuilder sb, int depth, bool pretty)
    {
        depth++;
        switch (Type)
        {
            // Raw text kept by the parser goes out as it stands, neither escaped nor indented
            // again, even in pretty mode.
            case ValueType.Baked:
                sb.Append(StringValue);
                break;
            case ValueType.String:
                sb.Append('"');
                AppendEscaped(sb, StringValue ?? string.Empty);
                sb.Append('"');
                break;
            case ValueType.Number:
                AppendNumber(sb);
                break;
            case ValueType.Bool:
                sb.Append(BoolValue ? "true" : "false");
                break;
            case ValueType.Object:
                StringifyObject(sb, depth, pretty);
                break;
            case ValueType.Array:
                StringifyArray(sb, depth, pretty);
                break;
            default:
                sb.Append("null");
                break;
        }
    }

    private void AppendNumber(StringBuilder sb)
    {
        if (IsInteger)
        {
            sb.Append(LongValue.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // These three words are not standard JSON, but ParseValue recognises them by their first
        // characters, so they survive a round trip through this class.
        if (double.IsNegativeInfinity(DoubleValue))
            sb.Append("-Infinity");
        else if (double.IsPositiveInfinity(DoubleValue))
            sb.Append("Infinity");
        else if (double.IsNaN(DoubleValue))
            sb.Append("NaN");
        else
            sb.Append(DoubleValue.ToString(CultureInfo.InvariantCulture)); // shortest text that reads back exactly
    }

    private void StringifyObject(StringBuilder sb, int depth, bool pretty)
    {
        if (Count == 0)
        {
            sb.Append("{}");
            return;
        }

        // Remembered so that EndContainer can cut the text back to this point if no member gets
        // written.
        var open = sb.Length;
        sb.Append('{');
        var written = 0;
        for (var i = 0; i < Values.Count; i++)
        {
            var value = Values[i];
            // A null entry is left out together with its name, while a node of type Null is
            // printed as null. The index still advances, so later names stay paired with their
            // values.
            if (value == null)
                continue;
            if (Keys == null || i >= Keys.Count)
                break; // a value without a name ends the fields
            BeginMember(sb, written, depth, pretty);
            sb.Append('"');
            AppendEscaped(sb, Keys[i]);
            sb.Append("\":");
            value.Stringify(sb, depth, pretty);
            written++;
        }

        EndContainer(sb, open, written, depth, pretty, "{}", '}');
    }

    private void StringifyArray(StringBuilder sb, int depth, bool pretty)
    {
        if (Count == 0)
        {
            sb.Append("[]");
            return;
        }

        var open = sb.Length;
        sb.Append('[');
        var written = 0;
        for (var i = 0; i < Values.Count; i++)
        {
            var value = Values[i];
            if (value == null)
                continue;
            BeginMember(sb, written, depth, pretty);
            value.Stringify(sb, depth, pretty);
            written++;
        }

        EndContainer(sb, open, written, depth, pretty, "[]", ']');
    }

    /// <summary>
    /// The comma depends on members written, not on the loop index, so skipped entries at the front
    /// or in the middle leave no stray comma.
    /// </summary>
    private static void BeginMember(StringBuilder sb, int written, int depth, bool pretty)
    {
        if (written > 0)
            sb.Append(',');
        if (pretty)
        {
            sb.Append(PrettyNewLine);
            sb.Append('\t', depth);
        }
    }

    private static void EndContainer(StringBuilder sb, int open, int written, int depth, bool pretty, string empty, char close)
    {
        if (written == 0)
        {
            // All entries were skipped, so only the opening bracket follows this position. Cutting
            // it off keeps whatever the caller already had in the builder.
            sb.Length = open;
            sb.Append(empty);
            return;
        }

        if (pretty)
        {
            sb.Append(PrettyNewLine);
            sb.Append('\t', depth - 1);
        }

        sb.Append(close);
    }

    /// <summary>
    /// Escapes a double quote, a backslash and every control character, so any text (a session token, a key with
    /// quotes) reads back exactly.
    /// </summary>
    private static void AppendEscaped(StringBuilder sb, string text)
    {
        // Start of the pending run of characters that need no escape; runs are copied whole. For
        // a"b, the quote at index 1 flushes a, writes the escape and moves the start to 2, and the
        // final append adds b.
        var runStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            string? escape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\f' => "\\f",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => null,
            };
            if (escape == null && c >= ' ')
                continue;
            sb.Append(text, runStart, i - runStart);
            if (escape != null)
                sb.Append(escape);
            else
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            runStart = i + 1;
        }

        sb.Append(text, runStart, text.Length - runStart);
    }

    /// <summary>
    /// The fields of an object as strings: bools as "True"/"False", numbers as text (integers with every digit,
    /// other numbers with up to 15 significant digits), strings as they are; other fields are skipped with a
    /// console warning. Not an object: a console message and null.
    /// </summary>
    public Dictionary<string, string>? ToDictionary()
    {
        if (Type != ValueType.Object)
        {
            ApplicationConsole.Log("Tried to turn non-Object CvnJson into a dictionary");
            return null;
        }

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // Names and values pair by index, so unequal counts give an empty dictionary rather than
        // wrong pairs.
        if (Keys.Count != Values.Count)
            return result;
        for (var i = 0; i < Values.Count; i++)
        {
            var value = Values[i];
            var key = Keys[i];
            // Add throws ArgumentException on a repeated name, and the parser keeps repeats, so
            // {"a":1,"a":2} ends in that exception. Names differing only in case are separate
            // keys.
            switch (value?.Type)
            {
                case ValueType.Bool:
                    result.Add(key, value.BoolValue ? "True" : "False");
                    break;
                case ValueType.Number:
                    // Fifteen digits can drop the tail that Print keeps: 0.30000000000000004
                    // becomes 0.3 here.
                    result.Add(key, value.IsInteger
                        ? value.LongValue.ToString(CultureInfo.InvariantCulture)
                        : value.DoubleValue.ToString("G15", CultureInfo.InvariantCulture));
                    break;
                case ValueType.String:
                    result.Add(key, value.StringValue ?? string.Empty);
                    break;
                // Reached by nested containers, baked text, Null nodes and null entries alike.
                default:
                    ApplicationConsole.LogWarning("Omitting object: " + key + " in dictionary conversion");
                    break;
            }
        }

        return result;
    }
}
