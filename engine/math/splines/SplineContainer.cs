using System.Numerics;

namespace Scalo.Engine.Mathematics.Splines;

/// <summary>
/// A component that holds a <see cref="Spline"/> in its object's own space and reads it in world space (rails,
/// paths). Main thread only.
/// </summary>
public sealed class SplineContainer : Component
{
    /// <summary>The spline, in this object's space.</summary>
    public Spline Spline { get; set; } = new();

    /// <summary>The world point at <paramref name="t"/> (by arc length).</summary>
    public Vector3 EvaluatePosition(float t) => Transform.TransformPoint(Spline.EvaluatePosition(t));

    /// <summary>The world tangent at <paramref name="t"/> (scaled with the object; zero at a knot without tangents).</summary>
    public Vector3 EvaluateTangent(float t) => Vector3.TransformNormal(Spline.EvaluateTangent(t), Transform.LocalToWorldMatrix);

    /// <summary>The world up vector at <paramref name="t"/>, unit length.</summary>
    public Vector3 EvaluateUpVector(float t) => Transform.TransformDirection(Spline.EvaluateUpVector(t));

    /// <summary>World position, tangent and up vector at <paramref name="t"/>.</summary>
    public void Evaluate(float t, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        Spline.Evaluate(t, out var p, out var tan, out var u);
        var m = Transform.LocalToWorldMatrix;
        position = Vector3.Transform(p, m);
        tangent = Vector3.TransformNormal(tan, m);
        up = Transform.TransformDirection(u);
    }

    /// <summary>
    /// The world point of the spline nearest to the world <paramref name="point"/>, its t and the distance
    /// (searched in the object's space, as <see cref="SplineUtility.GetNearestPoint"/> does).
    /// </summary>
    public float GetNearestPoint(Vector3 point, out Vector3 nearest, out float t, int resolution = 4, int iterations = 2)
    {
        var local = Transform.InverseTransformPoint(point);
        SplineUtility.GetNearestPoint(Spline, local, out var localNearest, out t, resolution, iterations);
        nearest = Transform.TransformPoint(localNearest);
        return Vector3.Distance(nearest, point);
    }
}
