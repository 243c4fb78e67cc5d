namespace Scalo.Engine.InputDevices;

/// <summary>What drives a named axis.</summary>
public enum AxisSource
{
    /// <summary>A pair of keys (with alternatives), smoothed by gravity and sensitivity.</summary>
    Keys,
    /// <summary>Horizontal pointer motion.</summary>
    PointerX,
    /// <summary>Vertical pointer motion (up is positive).</summary>
    PointerY,
    /// <summary>Wheel motion.</summary>
    Wheel,
}

/// <summary>A named axis or button of the input settings ("Horizontal", "Mouse X", "Jump"...).</summary>
public sealed class InputAxis
{
    /// <summary>The name game code asks for.</summary>
    public string Name { get; }
    /// <summary>What drives it.</summary>
    public AxisSource Source { get; }
    /// <summary>Key that pushes towards +1 (the button's key for a button).</summary>
    public KeyCode Positive { get; init; }
    /// <summary>Key that pushes towards -1.</summary>
    public KeyCode Negative { get; init; }
    /// <summary>Second key towards +1.</summary>
    public KeyCode AltPositive { get; init; }
    /// <summary>Second key towards -1.</summary>
    public KeyCode AltNegative { get; init; }
    /// <summary>Units per second the value falls back to 0 with no key held (keys).</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>Units per second the value moves towards its target (keys); the factor on motion (pointer, wheel).</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Values smaller than this read as 0.</summary>
    public float Dead { get; init; } = 0.001f;
    /// <summary>Jump to 0 first when the opposite key is pressed.</summary>
    public bool Snap { get; init; } = true;

    internal float value;

    /// <summary>An axis.</summary>
    public InputAxis(string name, AxisSource source)
    {
        Name = name;
        Source = source;
    }

    /// <summary>The axes and buttons every game has: Horizontal, Vertical, Mouse X, Mouse Y, Mouse ScrollWheel, Jump, Submit, Cancel, Fire1.</summary>
    public static InputAxis[] Defaults() =>
    [
        new("Horizontal", AxisSource.Keys) { Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow },
        new("Vertical", AxisSource.Keys) { Positive = KeyCode.W, Negative = KeyCode.S, AltPositive = KeyCode.UpArrow, AltNegative = KeyCode.DownArrow },
        new("Mouse X", AxisSource.PointerX) { Sensitivity = 0.1f, Dead = 0f },
        new("Mouse Y", AxisSource.PointerY) { Sensitivity = 0.1f, Dead = 0f },
        new("Mouse ScrollWheel", AxisSource.Wheel) { Sensitivity = 0.1f, Dead = 0f },
        new("Jump", AxisSource.Keys) { Positive = KeyCode.Space, Gravity = 1000f, Sensitivity = 1000f },
        new("Submit", AxisSource.Keys) { Positive = KeyCode.Return, AltPositive = KeyCode.KeypadEnter, Gravity = 1000f, Sensitivity = 1000f },
        new("Cancel", AxisSource.Keys) { Positive = KeyCode.Escape, Gravity = 1000f, Sensitivity = 1000f },
        new("Fire1", AxisSource.Keys) { Positive = KeyCode.Mouse0, AltPositive = KeyCode.LeftControl, Gravity = 1000f, Sensitivity = 1000f },
    ];
}
