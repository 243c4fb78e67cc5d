namespace Scalo.Engine.Animation.Figures;

/// <summary>
/// The joints of a figure, with fixed names so ragdoll parts, camera points and held items hang on them. Left
/// is −X (the figure faces +Z with +X to its right).
/// </summary>
public static class FigureRig
{
    /// <summary>Joint indices in <see cref="Rig"/>.</summary>
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4,
        UpperArmL = 5, LowerArmL = 6, HandL = 7, UpperArmR = 8, LowerArmR = 9, HandR = 10,
        UpperLegL = 11, LowerLegL = 12, FootL = 13, UpperLegR = 14, LowerLegR = 15, FootR = 16;

    /// <summary>Joint names, by index.</summary>
    public static readonly IReadOnlyList<string> JointNames =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "UpperArm.L", "LowerArm.L", "Hand.L", "UpperArm.R", "LowerArm.R", "Hand.R",
        "UpperLeg.L", "LowerLeg.L", "Foot.L", "UpperLeg.R", "LowerLeg.R", "Foot.R",
    ];

    /// <summary>The rig every figure and its stock clips share (immutable).</summary>
    public static readonly AnimationRig Rig = new("figure", JointNames);

    /// <summary>The joints of both arms (the mask of upper-body layers such as holding and waving).</summary>
    public static readonly IReadOnlyList<string> ArmJoints = ["UpperArm.L", "LowerArm.L", "Hand.L", "UpperArm.R", "LowerArm.R", "Hand.R"];
}
