using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Modes;

/// <summary>Moves and turns an object of the world to a local pose (a door, the doll's turn).</summary>
public sealed class PoseFeedback : Feedback
{
    private Vector3 fromPosition;
    private Quaternion fromRotation;

    /// <summary>A pose feedback on <paramref name="target"/>.</summary>
    public PoseFeedback(Transform target)
    {
        Target = target;
        To = target.LocalPosition;
        ToRotation = target.LocalRotation;
    }

    /// <summary>The object.</summary>
    public Transform Target { get; }

    /// <summary>The local position to reach.</summary>
    public Vector3 To { get; set; }

    /// <summary>The local rotation to reach.</summary>
    public Quaternion ToRotation { get; set; }

    /// <inheritdoc />
    protected override void Capture()
    {
        fromPosition = Target.LocalPosition;
        fromRotation = Target.LocalRotation;
    }

    /// <inheritdoc />
    protected override void Apply(float t)
    {
        Target.LocalPosition = Vector3.Lerp(fromPosition, To, t);
        Target.LocalRotation = Quaternion.Slerp(fromRotation, ToRotation, t);
    }

    /// <inheritdoc />
    protected override void Restore()
    {
        Target.LocalPosition = fromPosition;
        Target.LocalRotation = fromRotation;
    }
}
