/*
 * Builds, once at type initialisation, an array indexed by KeyCode value. The input device reads
 * it forwards to poll held keys and inverts it to recognise queued presses. Codes left unset keep
 * KeyboardKey.Null, which both of those loops skip.
 */
using Raylib_cs;

namespace Scalo.Engine.Rendering;

/// <summary>The one table from our <see cref="KeyCode"/> to the drawing library's keys and mouse buttons.</summary>
internal static class RaylibKeyMap
{
    /// <summary>Drawing-library key for each <see cref="KeyCode"/> (Null for none and for mouse buttons).</summary>
    public static readonly KeyboardKey[] Keys = Build();

    private static KeyboardKey[] Build()
    {
        // Sized by the count of KeyCode members, so a mapped value at or above that count would
        // throw in Set and fail the type's initialisation.
        var map = new KeyboardKey[Enum.GetValues<KeyCode>().Length];
        // Give each library key to one code only: in the input device's inverted map the higher
        // code would replace the lower.
        void Set(KeyCode k, KeyboardKey r) => map[(int)k] = r;
        Set(KeyCode.Backspace, KeyboardKey.Backspace);
        Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.Return, KeyboardKey.Enter);
        Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Space, KeyboardKey.Space);
        Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert);
        Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End);
        Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up);
        Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left);
        Set(KeyCode.RightArrow, KeyboardKey.Right);
        // Adding i needs consecutive digits in both enums: i = 3 pairs Alpha0 + 3 with Zero + 3.
        for (int i = 0; i <= 9; i++)
        {
            Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
            Set(KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i);
        }
        // Letters and function keys rely on unbroken runs too; a member inserted inside one would
        // mispair later keys without an error.
        for (int i = 0; i < 26; i++) Set(KeyCode.A + i, KeyboardKey.A + i);
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        Set(KeyCode.KeypadEnter, KeyboardKey.KpEnter);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.Minus, KeyboardKey.Minus);
        Set(KeyCode.Equals, KeyboardKey.Equal);
        Set(KeyCode.Comma, KeyboardKey.Comma);
        Set(KeyCode.Period, KeyboardKey.Period);
        Set(KeyCode.Slash, KeyboardKey.Slash);
        Set(KeyCode.BackQuote, KeyboardKey.Grave);
        return map;
    }
}
