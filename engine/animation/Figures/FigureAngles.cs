using System.Numerics;
using Scalo.Engine.Mathematics;

namespace Scalo.Engine.Animation.Figures;

/// <summary>
/// Joint rotations of a figure in words, for clips written by hand. Angles are degrees; "forward" swings a
/// hanging limb towards +Z, "out" lifts an arm away from the body (left arms towards −X).
/// </summary>
public static class FigureAngles
{
    /// <summary>A turn about the figure's right (+X): positive tips the top forward (towards +Z).</summary>
    public static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    /// <summary>A turn about the vertical.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>A turn about the facing (+Z).</summary>
    public static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    /// <summary>A hanging limb swung forward (negative: back).</summary>
    public static Quaternion Forward(float degrees) => Pitch(-degrees);

    /// <summary>A lower leg bent back at the knee.</summary>
    public static Quaternion Knee(float degrees) => Pitch(degrees);

    /// <summary>A forearm bent forward at the elbow.</summary>
    public static Quaternion Elbow(float degrees) => Pitch(-degrees);

    /// <summary>A left arm or leg lifted sideways away from the body.</summary>
    public static Quaternion OutL(float degrees) => Roll(-degrees);

    /// <summary>A right arm or leg lifted sideways away from the body.</summary>
    public static Quaternion OutR(float degrees) => Roll(degrees);
}
