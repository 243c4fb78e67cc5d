namespace Scalo.Engine;

/// <summary>Keyboard keys and mouse buttons, as game code names them.</summary>
/// <remarks>The window back end maps these to the drawing library's key numbers in one table.</remarks>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
#pragma warning disable CS1591 // the key names say what they are
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, BackQuote,
    /// <summary>Left mouse button.</summary>
    Mouse0,
    /// <summary>Right mouse button.</summary>
    Mouse1,
    /// <summary>Middle mouse button.</summary>
    Mouse2,
#pragma warning restore CS1591
}

/// <summary>How the pointer is held by the window.</summary>
public enum CursorLockMode
{
    /// <summary>Free to move and leave the window.</summary>
    None,
    /// <summary>Held at the window's centre; only its motion (mouse delta) is reported.</summary>
    Locked,
    /// <summary>Kept inside the window.</summary>
    Confined,
}
