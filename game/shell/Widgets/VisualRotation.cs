using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Turns by fixed angles once per frame (a spinning coin, a fan). Main thread.</summary>
public sealed class VisualRotation : Component
{
    /// <summary>The turn per frame in degrees.</summary>
    public Vector3 rotation;

    /// <inheritdoc />
    protected override void Update() => Transform.Rotation *= MathUtil.FromEulerDegrees(rotation);
}
