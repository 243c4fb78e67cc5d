using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>What a cast hit: the surface point, its normal, how far the cast travelled, and the collider.</summary>
public struct RaycastHit
{
    /// <summary>The touched point on the collider's surface, in world space.</summary>
    public Vector3 Point;

    /// <summary>The surface normal at <see cref="Point"/>, pointing back towards the cast.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray (or the sphere's centre) travelled before it touched.</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The hit collider's object's transform.</summary>
    public readonly Transform Transform => Collider.Transform;

    /// <summary>The body the hit collider is part of, or null.</summary>
    public readonly Rigidbody? Rigidbody => Collider.Body;
}
