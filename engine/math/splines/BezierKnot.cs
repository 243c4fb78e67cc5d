using System.Numerics;

namespace Scalo.Engine.Mathematics.Splines;

/// <summary>
/// One knot of a spline: a position, the tangents into and out of it (in the knot's own frame, turned by
/// <see cref="Rotation"/>), and its rotation, whose up axis gives the spline's up vector there.
/// </summary>
public readonly record struct BezierKnot(Vector3 Position, Vector3 TangentIn, Vector3 TangentOut, Quaternion Rotation)
{
    /// <summary>A knot without tangents (a corner) and without rotation.</summary>
    public BezierKnot(Vector3 position) : this(position, Vector3.Zero, Vector3.Zero, Quaternion.Identity) { }

    /// <summary>The out tangent in spline space.</summary>
    public Vector3 WorldTangentOut => Vector3.Transform(TangentOut, Rotation);

    /// <summary>The in tangent in spline space.</summary>
    public Vector3 WorldTangentIn => Vector3.Transform(TangentIn, Rotation);
}
