using System.Text;

namespace Scalo.Engine;

/// <summary>
/// What the terminal shows of a logged line: an exception's stack frames collapse into the place it came from
/// ("... (at Type.Method)"), so a line names its message and source and no bare trace fills the screen. The full
/// trace stays in the log entry for whoever subscribes.
/// </summary>
public static class ConsoleLine
{
    /// <summary>The terminal's form of <paramref name="message"/>; a trace inside it (an exception's text) collapses.</summary>
    public static string Of(string message) => Of(message, "");

    /// <summary>
    /// The terminal's form of <paramref name="message"/> with the place it came from taken from
    /// <paramref name="stackTrace"/> (a trace or an exception's whole text) when the message holds no trace of its own.
    /// </summary>
    public static string Of(string message, string stackTrace)
    {
        if (message.IndexOf('\n') < 0 && stackTrace.Length == 0)
            return message;
        var text = new StringBuilder();
        string? source = null;
        foreach (var raw in message.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (IsTraceLine(line, ref source))
                continue;
            if (text.Length > 0)
                text.Append(' ');
            text.Append(line.Trim());
        }
        if (source is null && stackTrace.Length > 0)
            foreach (var line in stackTrace.Split('\n'))
                if (IsTraceLine(line.TrimEnd('\r'), ref source) && source is not null)
                    break;
        if (source is not null)
            text.Append(" (at ").Append(source).Append(')');
        return text.ToString();
    }

    // A stack frame or a trace's separator line; the first frame's method (without its arguments and file) is the source.
    private static bool IsTraceLine(string line, ref string? source)
    {
        var trimmed = line.TrimStart();
        if (trimmed.StartsWith("--- End of", StringComparison.Ordinal))
            return true;
        if (!trimmed.StartsWith("at ", StringComparison.Ordinal) || trimmed.Length == line.Length)
            return false;
        if (source is null)
        {
            var frame = trimmed[3..];
            int args = frame.IndexOf('(');
            frame = args > 0 ? frame[..args] : frame;
            // Frames of the runtime's own rethrow and logging helpers say nothing about where it went wrong.
            if (!frame.StartsWith("System.Environment.", StringComparison.Ordinal) && !frame.StartsWith("Scalo.Engine.EngineLog.", StringComparison.Ordinal)
                && !frame.StartsWith("System.Runtime.ExceptionServices.", StringComparison.Ordinal))
                source = frame;
        }
        return true;
    }
}
