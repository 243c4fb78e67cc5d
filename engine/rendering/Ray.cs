using System.Numerics;

namespace Scalo.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>Start point.</summary>
    public Vector3 Origin { get; }
    /// <summary>Unit direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>A ray; the direction is normalized (a zero direction is refused).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 0)) throw new ArgumentException("a ray needs a non-zero direction", nameof(direction));
        Origin = origin;
        Direction = direction / len;
    }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <inheritdoc />
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
