using System.Numerics;

namespace Scalo.Engine.InputDevices;

/// <summary>
/// Reads the devices once per frame and answers the questions of <see cref="Input"/>: keys down, held and up this
/// frame, the pointer, the wheel, named axes and buttons, cursor lock and the one focused text input.
/// </summary>
/// <remarks>
/// The frame loop calls <see cref="Update"/> once at the start of every frame (before physics and the per-frame
/// callbacks), so "down" is true in exactly one frame. Main thread only.
/// </remarks>
public sealed class InputSystem : IInputBackend
{
    private static readonly InputSystem Detached = new(new NullInputDevice());

    private InputFrame now = new(), before = new();
    private readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private string typedText = string.Empty;
    private CursorLockMode lockMode;
    private bool cursorVisible = true;

    /// <summary>The input of the calling flow's engine host (an idle one when there is no host).</summary>
    public static InputSystem Current => EngineHost.Current is { } host ? For(host) : Detached;

    /// <summary>The input of a host: its input back end, made and plugged in on first use (no devices until a window opens).</summary>
    public static InputSystem For(EngineHost host)
    {
        if (host.Input is InputSystem mine) return mine;
        var made = new InputSystem(new NullInputDevice());
        host.Input = made;
        return made;
    }

    void IInputBackend.BeginFrame(EngineHost host) => Update(host.Time.UnscaledDeltaTime);

    /// <summary>The devices read every frame.</summary>
    public IInputDevice Device { get; private set; }

    /// <summary>Input a test plays in; it adds to the devices.</summary>
    public ScriptedInput Script { get; } = new();

    /// <summary>Frames read so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The component (an input field) that receives typed text, or null; only one at a time.</summary>
    public object? FocusedTextInput { get; set; }

    /// <summary>An input system reading <paramref name="device"/>, with the default axes.</summary>
    public InputSystem(IInputDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        foreach (var axis in InputAxis.Defaults()) axes[axis.Name] = axis;
    }

    /// <summary>Swaps the devices (the window host plugs its own in when the window opens, and back when it closes).</summary>
    public void UseDevice(IInputDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        Device.SetCursor(lockMode, cursorVisible);
    }

    /// <summary>Adds or replaces a named axis.</summary>
    public void SetAxis(InputAxis axis) => axes[axis.Name] = axis;

    /// <summary>Reads the devices and scripted input for a new frame.</summary>
    /// <param name="unscaledDeltaTime">Real seconds since the last frame (key axes move by it).</param>
    public void Update(float unscaledDeltaTime)
    {
        (before, now) = (now, before);
        now.BeginFrame();
        Array.Clear(now.Held);
        now.Pointer = before.Pointer;
        Device.Poll(now);
        Script.Apply(now);
        FrameCount++;
        typedText = now.Typed.Count == 0 ? string.Empty : new string(now.Typed.ToArray());
        foreach (var axis in axes.Values) Step(axis, unscaledDeltaTime);
    }

    private void Step(InputAxis axis, float dt)
    {
        switch (axis.Source)
        {
            case AxisSource.PointerX: axis.value = now.PointerDelta.X * axis.Sensitivity; return;
            case AxisSource.PointerY: axis.value = now.PointerDelta.Y * axis.Sensitivity; return;
            case AxisSource.Wheel: axis.value = now.Wheel.Y * axis.Sensitivity; return;
        }
        float target = Raw(axis);
        float v = axis.value;
        if (target == 0)
        {
            float fall = axis.Gravity * dt;
            v = MathF.Abs(v) <= fall ? 0 : v - MathF.Sign(v) * fall;
        }
        else
        {
            if (axis.Snap && v != 0 && MathF.Sign(v) != MathF.Sign(target)) v = 0;
            float rise = axis.Sensitivity * dt;
            v = MathF.Abs(target - v) <= rise ? target : v + MathF.Sign(target - v) * rise;
        }
        axis.value = v;
    }

    private float Raw(InputAxis axis)
    {
        bool pos = HeldKey(axis.Positive) || HeldKey(axis.AltPositive);
        bool neg = HeldKey(axis.Negative) || HeldKey(axis.AltNegative);
        return (pos ? 1f : 0f) - (neg ? 1f : 0f);
    }

    private bool HeldKey(KeyCode key) => key != KeyCode.None && now.Held[(int)key];

    private InputAxis Axis(string name) =>
        axes.TryGetValue(name, out var axis)
            ? axis
            : throw new ArgumentException($"Input axis or button \"{name}\" is not set up", nameof(name));

    /// <summary>True while the key is held.</summary>
    public bool GetKey(KeyCode key) => now.Held[(int)key];
    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(KeyCode key) => now.Held[(int)key] && !before.Held[(int)key];
    /// <summary>True in the frame the key was released.</summary>
    public bool GetKeyUp(KeyCode key) => !now.Held[(int)key] && before.Held[(int)key];

    /// <summary>Smoothed value of a named axis in -1..1 (pointer and wheel axes: scaled motion this frame).</summary>
    /// <exception cref="ArgumentException">No axis of that name is set up.</exception>
    public float GetAxis(string name)
    {
        var axis = Axis(name);
        return MathF.Abs(axis.value) < axis.Dead ? 0f : axis.value;
    }

    /// <summary>Unsmoothed value of a named axis: -1, 0 or 1 for keys.</summary>
    /// <exception cref="ArgumentException">No axis of that name is set up.</exception>
    public float GetAxisRaw(string name)
    {
        var axis = Axis(name);
        return axis.Source == AxisSource.Keys ? Raw(axis) : axis.value;
    }

    /// <summary>True while a named button is held.</summary>
    public bool GetButton(string name) => AnyHeld(now, Axis(name));
    /// <summary>True in the frame a named button went down.</summary>
    public bool GetButtonDown(string name) => ButtonEdge(Axis(name), true);
    /// <summary>True in the frame a named button was released.</summary>
    public bool GetButtonUp(string name) => ButtonEdge(Axis(name), false);

    private bool ButtonEdge(InputAxis axis, bool down)
    {
        bool wasHeld = AnyHeld(before, axis), isHeld = AnyHeld(now, axis);
        return down ? isHeld && !wasHeld : !isHeld && wasHeld;
    }

    private static bool AnyHeld(InputFrame f, InputAxis a) =>
        Held(f, a.Positive) || Held(f, a.AltPositive) || Held(f, a.Negative) || Held(f, a.AltNegative);

    private static bool Held(InputFrame f, KeyCode key) => key != KeyCode.None && f.Held[(int)key];

    /// <summary>Mouse button 0 (left), 1 (right) or 2 (middle) held.</summary>
    public bool GetMouseButton(int button) => GetKey(MouseKey(button));
    /// <summary>Mouse button went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    /// <summary>Mouse button was released this frame.</summary>
    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2"),
    };

    /// <summary>Pointer position in pixels from the window's bottom-left corner, y up.</summary>
    public Vector2 MousePosition => now.Pointer;
    /// <summary>Pointer motion this frame in pixels, y up.</summary>
    public Vector2 MouseDelta => now.PointerDelta;
    /// <summary>Wheel motion this frame.</summary>
    public Vector2 MouseScrollDelta => now.Wheel;
    /// <summary>Characters typed this frame ('\b' backspace, '\n' Return); empty when none.</summary>
    public string InputString => typedText;
    /// <summary>True when any key or button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < InputFrame.KeyCount; k++)
                if (now.Held[k] && !before.Held[k]) return true;
            return false;
        }
    }

    /// <summary>The cursor's lock mode; applied to the window at once.</summary>
    public CursorLockMode LockState
    {
        get => lockMode;
        set { lockMode = value; Device.SetCursor(lockMode, cursorVisible); }
    }

    /// <summary>Whether the cursor is drawn; applied to the window at once.</summary>
    public bool CursorVisible
    {
        get => cursorVisible;
        set { cursorVisible = value; Device.SetCursor(lockMode, cursorVisible); }
    }
}
