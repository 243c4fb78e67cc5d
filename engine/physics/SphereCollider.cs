using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> (scaled by the object's largest scale) around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in the object's own space (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = NonNegative(value, "SphereCollider.Radius");
            Changed();
        }
    }

    private protected override void BuildShape(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        shape.Kind = ShapeKind.Sphere;
        shape.Center = worldCenter;
        shape.Rotation = rotation;
        shape.HalfExtents = default;
        shape.Radius = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        shape.HalfSegment = 0;
    }
}
