using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>The heavy bar over the bridge, turning about the vertical axis on every copy.</summary>
public sealed class GlassObstacle : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 90f;

    /// <inheritdoc />
    protected override void Update()
        => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Host.Time.DeltaTime * MathF.PI / 180f) * Transform.Rotation;
}
