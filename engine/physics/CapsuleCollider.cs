using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>
/// A capsule collider: <see cref="Height"/> end to end (caps included) along the object's X, Y or Z axis
/// (<see cref="Direction"/> 0, 1 or 2), <see cref="Radius"/> thick.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Radius in the object's own space (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = NonNegative(value, "CapsuleCollider.Radius");
            Changed();
        }
    }

    /// <summary>Length end to end in the object's own space (2 by default); below twice the radius it is a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = NonNegative(value, "CapsuleCollider.Height");
            Changed();
        }
    }

    /// <summary>The object's axis the capsule runs along: 0 X, 1 Y (default), 2 Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            direction = value;
            Changed();
        }
    }

    private protected override void BuildShape(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        float along = direction == 0 ? scale.X : direction == 1 ? scale.Y : scale.Z;
        float across = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        shape.Kind = ShapeKind.Capsule;
        shape.Center = worldCenter;
        shape.Rotation = direction == 1 ? rotation : Quaternion.Normalize(rotation * (direction == 0 ? AlongX : AlongZ));
        shape.HalfExtents = default;
        shape.Radius = radius * across;
        shape.HalfSegment = MathF.Max(0, height * along * 0.5f - shape.Radius);
    }
}
