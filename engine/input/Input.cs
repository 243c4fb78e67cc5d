using System.Numerics;
using Scalo.Engine.InputDevices;

namespace Scalo.Engine;

/// <summary>Keys, pointer, wheel, named axes and buttons of the current frame (forwards to <see cref="InputSystem.Current"/>).</summary>
public static class Input
{
    private static InputSystem Sys => InputSystem.Current;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => Sys.GetKey(key);
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => Sys.GetKeyDown(key);
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => Sys.GetKeyUp(key);
    /// <summary>Smoothed named axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel").</summary>
    public static float GetAxis(string name) => Sys.GetAxis(name);
    /// <summary>Unsmoothed named axis.</summary>
    public static float GetAxisRaw(string name) => Sys.GetAxisRaw(name);
    /// <summary>Named button held ("Jump", "Submit", "Cancel", "Fire1").</summary>
    public static bool GetButton(string name) => Sys.GetButton(name);
    /// <summary>Named button went down this frame.</summary>
    public static bool GetButtonDown(string name) => Sys.GetButtonDown(name);
    /// <summary>Named button was released this frame.</summary>
    public static bool GetButtonUp(string name) => Sys.GetButtonUp(name);
    /// <summary>Mouse button held (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButton(int button) => Sys.GetMouseButton(button);
    /// <summary>Mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Sys.GetMouseButtonDown(button);
    /// <summary>Mouse button was released this frame.</summary>
    public static bool GetMouseButtonUp(int button) => Sys.GetMouseButtonUp(button);
    /// <summary>Pointer in pixels from the bottom-left corner, y up.</summary>
    public static Vector2 MousePosition => Sys.MousePosition;
    /// <summary>Wheel motion this frame.</summary>
    public static Vector2 MouseScrollDelta => Sys.MouseScrollDelta;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Sys.InputString;
    /// <summary>Fingers on a touch screen: none on the desktop, where the mouse is the pointer.</summary>
    public static int TouchCount => 0;
    /// <summary>Any key or button went down this frame.</summary>
    public static bool AnyKeyDown => Sys.AnyKeyDown;
}
