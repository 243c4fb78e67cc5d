namespace Scalo.Engine.Animation;

/// <summary>Where a layer is: its state and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    /// <summary>The state, or null (no controller, no such layer, or a layer without states).</summary>
    public AnimatorState? State { get; }

    /// <summary>The state's name, or empty.</summary>
    public string Name => State?.Name ?? "";

    /// <summary>"Layer.State", or empty.</summary>
    public string FullPath => State?.FullPath ?? "";

    /// <summary>Progress in lengths of the motion: the integer part counts completed loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>The motion's length in seconds at speed 1 (0 when empty).</summary>
    public float Length { get; }

    /// <summary>The state's speed factor (with its parameter).</summary>
    public float Speed { get; }

    /// <summary>Whether the motion repeats.</summary>
    public bool Loop => State?.Motion?.Loop ?? false;

    /// <summary>Whether <paramref name="name"/> is the state's name or full path.</summary>
    public bool IsName(string name) => State is not null && (State.Name == name || State.FullPath == name);
}
