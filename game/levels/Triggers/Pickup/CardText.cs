using System.Globalization;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>The cards' two-value texts ("{0}/{1}" counts) in the current language.</summary>
public static class CardText
{
    /// <summary>The text of <paramref name="key"/> filled with two values (a bad format shows the text as it is).</summary>
    public static string Format(string key, int first, int second)
    {
        var format = ShellTexts.Get(key);
        try { return string.Format(CultureInfo.InvariantCulture, format, first, second); }
        catch (FormatException) { return format; }
    }
}
