using Scalo.Engine.InputDevices;

namespace Scalo.Engine;

/// <summary>The cursor's lock and visibility.</summary>
public static class Cursor
{
    /// <summary>Free, locked to the centre or confined to the window.</summary>
    public static CursorLockMode LockState
    {
        get => InputSystem.Current.LockState;
        set => InputSystem.Current.LockState = value;
    }

    /// <summary>Whether the cursor is drawn.</summary>
    public static bool Visible
    {
        get => InputSystem.Current.CursorVisible;
        set => InputSystem.Current.CursorVisible = value;
    }
}
