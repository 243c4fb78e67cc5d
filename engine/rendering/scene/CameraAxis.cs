namespace Scalo.Engine.Rendering;

/// <summary>
/// One aim axis of a <see cref="VirtualCamera"/> (degrees): the player's input (a speed, -1..1 and beyond) turns
/// the value by <see cref="MaxSpeed"/> degrees per second per unit of input, within limits or wrapping round.
/// </summary>
public sealed class CameraAxis
{
    /// <summary>The angle in degrees.</summary>
    public float Value { get; set; }
    /// <summary>This frame's input (set by game code, kept until changed).</summary>
    public float InputValue { get; set; }
    /// <summary>Degrees per second per unit of input.</summary>
    public float MaxSpeed { get; set; } = 300f;
    /// <summary>Smallest angle.</summary>
    public float MinValue { get; set; } = -180f;
    /// <summary>Largest angle.</summary>
    public float MaxValue { get; set; } = 180f;
    /// <summary>Whether the value wraps from one limit to the other (a full turn) instead of stopping.</summary>
    public bool Wrap { get; set; }

    internal void Step(float dt)
    {
        float v = Value + InputValue * MaxSpeed * dt;
        if (!float.IsFinite(v)) return;
        if (Wrap)
        {
            float range = MaxValue - MinValue;
            if (range > 0)
            {
                while (v > MaxValue) v -= range;
                while (v < MinValue) v += range;
            }
        }
        else v = Math.Clamp(v, MinValue, MaxValue);
        Value = v;
    }
}
