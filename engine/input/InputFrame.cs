using System.Numerics;

namespace Scalo.Engine.InputDevices;

/// <summary>What the input devices report for one frame; filled by a back end, then adjusted by scripted input.</summary>
public sealed class InputFrame
{
    /// <summary>Number of <see cref="KeyCode"/> values (array size of <see cref="Held"/>).</summary>
    public static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    /// <summary>Keys and mouse buttons held down, indexed by <see cref="KeyCode"/>.</summary>
    public readonly bool[] Held = new bool[KeyCount];
    /// <summary>Pointer position in pixels from the window's bottom-left corner, y up.</summary>
    public Vector2 Pointer;
    /// <summary>Pointer motion since the last frame in pixels, y up (also while the cursor is locked).</summary>
    public Vector2 PointerDelta;
    /// <summary>Wheel motion this frame (y: away from the user is positive).</summary>
    public Vector2 Wheel;
    /// <summary>Characters typed this frame; backspace arrives as '\b', Return as '\n'.</summary>
    public readonly List<char> Typed = new();

    /// <summary>Clears the per-frame parts (keys stay as they are).</summary>
    public void BeginFrame()
    {
        PointerDelta = default;
        Wheel = default;
        Typed.Clear();
    }

    /// <summary>Copies everything from another frame.</summary>
    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.Held, Held, KeyCount);
        Pointer = other.Pointer;
        PointerDelta = other.PointerDelta;
        Wheel = other.Wheel;
        Typed.Clear();
        Typed.AddRange(other.Typed);
    }
}
