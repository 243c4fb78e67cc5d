namespace Scalo.Game.Player.Chat;

/// <summary>
/// What a chat message must be, the same on the sender's screen and on the room server: markup brackets, control
/// characters (escape, bell) and format characters (right-to-left overrides, zero-width marks) removed, 1 to 200 characters after that, at most two messages per sender in a window of
/// 5 s that starts with the first message after the previous window ran out. Any thread; the rate state belongs
/// to its caller.
/// </summary>
public static class ChatRule
{
    /// <summary>The longest message, in characters after stripping.</summary>
    public const int MaxLength = 200;

    /// <summary>Messages a sender may send per window.</summary>
    public const int MessagesPerWindow = 2;

    /// <summary>The window's length in seconds.</summary>
    public const float WindowSeconds = 5f;

    /// <summary>
    /// The text without "&lt;", "&gt;", control and format characters and unpaired surrogates; the same instance when nothing had
    /// to go (the room's path allocates nothing for clean text).
    /// </summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        int first = FirstBad(text);
        if (first < 0)
            return text;
        return string.Create(CountKept(text, first), (text, first), static (span, state) =>
        {
            var (s, from) = state;
            s.AsSpan(0, from).CopyTo(span);
            int n = from;
            for (int i = from; i < s.Length; i++)
                if (!Bad(s, i))
                    span[n++] = s[i];
        });
    }

    /// <summary>Whether stripped text has an allowed length.</summary>
    public static bool LengthAllowed(string stripped) => stripped.Length is >= 1 and <= MaxLength;

    private static int FirstBad(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (Bad(s, i))
                return i;
        return -1;
    }

    private static int CountKept(string s, int from)
    {
        int n = from;
        for (int i = from; i < s.Length; i++)
            if (!Bad(s, i))
                n++;
        return n;
    }

    private static bool Bad(string s, int i)
    {
        char c = s[i];
        if (c is '<' or '>' || char.IsControl(c))
            return true;
        // Below this every character is Latin, a digit or punctuation: the category look-up is for the rest.
        if (c >= '\u00AD' && char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            return true;
        if (char.IsHighSurrogate(c))
            return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c))
            return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return false;
    }
}

/// <summary>
/// One sender's place in its rate window (a value type the caller keeps). <see cref="TryTake"/> counts a message
/// when the window allows it.
/// </summary>
public struct ChatRate
{
    /// <summary>Messages counted in the current window.</summary>
    public int Count;

    /// <summary>When the current window began (seconds on the caller's clock); NaN before the first message.</summary>
    public double WindowStart;

    /// <summary>A fresh state.</summary>
    public static ChatRate New => new() { WindowStart = double.NaN };

    /// <summary>Whether a message may go at <paramref name="now"/>; counted when it may.</summary>
    public bool TryTake(double now)
    {
        if (!Allows(now))
            return false;
        if (double.IsNaN(WindowStart) || now - WindowStart >= ChatRule.WindowSeconds)
        {
            WindowStart = now;
            Count = 0;
        }
        Count++;
        return true;
    }

    /// <summary>Whether a message may go at <paramref name="now"/>, without counting it.</summary>
    public readonly bool Allows(double now) =>
        double.IsNaN(WindowStart) || now - WindowStart >= ChatRule.WindowSeconds || Count < ChatRule.MessagesPerWindow;

    /// <summary>Seconds left in the current window (0 when none runs).</summary>
    public readonly float SecondsLeft(double now) =>
        double.IsNaN(WindowStart) ? 0f : (float)Math.Max(0, ChatRule.WindowSeconds - (now - WindowStart));
}
