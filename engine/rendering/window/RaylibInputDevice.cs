using System.Numerics;
using Raylib_cs;
using Scalo.Engine.InputDevices;

namespace Scalo.Engine.Rendering;

/// <summary>Keyboard, mouse and typed text read from the window.</summary>
/// <remarks>The library measures the pointer from the top-left corner, y down; this flips it to y up.</remarks>
internal sealed class RaylibInputDevice : IInputDevice
{
    private readonly Dictionary<KeyboardKey, int> codeOf = BuildReverse();

    private static Dictionary<KeyboardKey, int> BuildReverse()
    {
        var map = new Dictionary<KeyboardKey, int>();
        var keys = RaylibKeyMap.Keys;
        for (int k = 1; k < keys.Length; k++)
            if (keys[k] != KeyboardKey.Null) map[keys[k]] = k;
        return map;
    }

    public void Poll(InputFrame frame)
    {
        var keys = RaylibKeyMap.Keys;
        for (int k = 1; k < keys.Length; k++)
            if (keys[k] != KeyboardKey.Null) frame.Held[k] = Raylib.IsKeyDown(keys[k]);

        // The library samples key states once per frame, so a key pressed and released between two frames would
        // never be seen held. Its queue of presses keeps such taps: they count as held for this one frame, and
        // the editing keys among them reach text fields.
        bool backspace = false, enter = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (codeOf.TryGetValue(key, out int code)) frame.Held[code] = true;
            if (key == KeyboardKey.Backspace) backspace = true;
            if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) enter = true;
        }
        frame.Held[(int)KeyCode.Mouse0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Held[(int)KeyCode.Mouse1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.Held[(int)KeyCode.Mouse2] = Raylib.IsMouseButtonDown(MouseButton.Middle);

        int height = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        frame.Pointer = new Vector2(p.X, height - p.Y);
        var d = Raylib.GetMouseDelta();
        frame.PointerDelta += new Vector2(d.X, -d.Y);
        frame.Wheel += Raylib.GetMouseWheelMoveV();

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) frame.Typed.Add((char)c);
            else
            {
                string pair = char.ConvertFromUtf32(c);
                frame.Typed.Add(pair[0]);
                frame.Typed.Add(pair[1]);
            }
        }
        // Editing keys reach text fields through the same character stream; a held backspace repeats.
        if (backspace || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.Typed.Add('\b');
        if (enter) frame.Typed.Add('\n');
    }

    public void SetCursor(CursorLockMode mode, bool visible)
    {
        if (!Raylib.IsWindowReady()) return;
        if (mode == CursorLockMode.Locked) Raylib.DisableCursor();
        else
        {
            Raylib.EnableCursor();
            if (visible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }
}
