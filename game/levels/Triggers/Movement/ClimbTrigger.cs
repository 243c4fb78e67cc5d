using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>
/// A climbable wall's volume: a character that enters it facing the wall (within 70°) climbs; leaving lowers its
/// climb count, so overlapping volumes hand over without a gap. Works for every character.
/// </summary>
[LevelKind]
public sealed class ClimbTrigger : Component, ITriggerListener
{
    /// <summary>The widest angle between the facing and the wall at which an entry counts.</summary>
    public const float MaxFacingAngle = 70f;

    /// <summary>The climbable volume (the own object's collider when not set).</summary>
    public Collider? collider;

    /// <inheritdoc />
    protected override void Awake() => collider ??= GetComponent<Collider>();

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.Own(other) is not { } c || collider is null)
            return;
        var p = c.Transform.Position;
        var toPlayer = p - collider.ClosestPoint(p);
        toPlayer.Y = 0;
        var n = MathUtil.NormalizeSafe(toPlayer);
        var f = MathUtil.NormalizeSafe(c.GetForward());
        float wallAngle = MathUtil.Yaw(-n);
        if (n != Vector3.Zero && f != Vector3.Zero && MathUtil.Angle(-n, f) > MaxFacingAngle)
            return;
        c.SetClimbing(true, wallAngle, 1);
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (TriggerLookup.Own(other) is { } c)
            c.SetClimbing(false, -1, -1);
    }
}
