using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> in the object's own space around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths in the object's own space (1, 1, 1 by default); a zero edge makes a flat box.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            NonNegative(value.X, "BoxCollider.Size.X");
            NonNegative(value.Y, "BoxCollider.Size.Y");
            NonNegative(value.Z, "BoxCollider.Size.Z");
            size = value;
            Changed();
        }
    }

    private protected override void BuildShape(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        shape.Kind = ShapeKind.Box;
        shape.Center = worldCenter;
        shape.Rotation = rotation;
        shape.HalfExtents = size * scale * 0.5f;
        shape.Radius = 0;
        shape.HalfSegment = 0;
    }
}
