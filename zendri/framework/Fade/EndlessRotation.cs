using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;

namespace Zendri.Framework.Fade;

/// <summary>Turns its object about its own axes by the same angles every frame (the loading spinner). Main thread.</summary>
public sealed class EndlessRotation : Component
{
    private Vector3 current_speed = new(0, 0, 1);

    /// <summary>The rotation applied each frame, built from <see cref="speed"/>.</summary>
    public Quaternion rotate_per_frame { get; private set; } = MathUtil.FromEulerDegrees(new Vector3(0, 0, 1));

    /// <summary>Degrees per frame about the x, y and z axes ((0, 0, 1) by default).</summary>
    public Vector3 speed
    {
        get => current_speed;
        set
        {
            current_speed = value;
            rotate_per_frame = MathUtil.FromEulerDegrees(value);
        }
    }

    /// <inheritdoc />
    protected override void Update() => Transform.LocalRotation *= rotate_per_frame;
}
