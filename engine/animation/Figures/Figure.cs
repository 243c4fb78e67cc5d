using System.Numerics;
using Scalo.Engine.Rendering;

namespace Scalo.Engine.Animation.Figures;

/// <summary>
/// A humanoid made of primitives, about 1.8 m tall with its pivot at the feet, facing +Z. Its joints are real
/// child transforms named as <see cref="FigureRig"/> says; the visible parts hang under them as objects of
/// their own ("Head Mesh"...), so anything parented to a joint moves with the pose. An <see cref="Animator"/>
/// on the root plays its clips.
/// </summary>
public sealed class Figure : Component
{
    // Joint, parent joint (-1: the figure's root) and rest position relative to the parent.
    private static readonly (int Parent, Vector3 At)[] Skeleton =
    [
        (-1, new(0, 0.95f, 0)),              // Hips
        (FigureRig.Hips, new(0, 0.1f, 0)),   // Spine
        (FigureRig.Spine, new(0, 0.2f, 0)),  // Chest
        (FigureRig.Chest, new(0, 0.26f, 0)), // Neck
        (FigureRig.Neck, new(0, 0.08f, 0)),  // Head
        (FigureRig.Chest, new(-0.23f, 0.22f, 0)), (FigureRig.UpperArmL, new(0, -0.28f, 0)), (FigureRig.LowerArmL, new(0, -0.25f, 0)),
        (FigureRig.Chest, new(0.23f, 0.22f, 0)), (FigureRig.UpperArmR, new(0, -0.28f, 0)), (FigureRig.LowerArmR, new(0, -0.25f, 0)),
        (FigureRig.Hips, new(-0.1f, -0.06f, 0)), (FigureRig.UpperLegL, new(0, -0.41f, 0)), (FigureRig.LowerLegL, new(0, -0.4f, 0)),
        (FigureRig.Hips, new(0.1f, -0.06f, 0)), (FigureRig.UpperLegR, new(0, -0.41f, 0)), (FigureRig.LowerLegR, new(0, -0.4f, 0)),
    ];

    private readonly record struct Part(int Joint, PrimitiveType Mesh, Vector3 At, Vector3 Size, FigureSlot Slot, string Name);

    private static Part[] Limbs(string side, int upperArm, int lowerArm, int hand, int upperLeg, int lowerLeg, int foot, bool hands) =>
    [
        new(upperArm, PrimitiveType.Capsule, new(0, -0.14f, 0), new(0.11f, 0.16f, 0.11f), FigureSlot.Shirt, "UpperArm." + side),
        new(lowerArm, PrimitiveType.Capsule, new(0, -0.12f, 0), new(0.09f, 0.14f, 0.09f), hands ? FigureSlot.Skin : FigureSlot.Shirt, "LowerArm." + side),
        .. hands ? new Part[] { new(hand, PrimitiveType.Sphere, new(0, -0.05f, 0), new(0.1f, 0.11f, 0.1f), FigureSlot.Skin, "Hand." + side) } : [],
        new(upperLeg, PrimitiveType.Capsule, new(0, -0.2f, 0), new(0.15f, 0.22f, 0.15f), FigureSlot.Trousers, "UpperLeg." + side),
        new(lowerLeg, PrimitiveType.Capsule, new(0, -0.2f, 0), new(0.13f, 0.22f, 0.13f), FigureSlot.Trousers, "LowerLeg." + side),
        new(foot, PrimitiveType.Box, new(0, -0.05f, 0.05f), new(0.12f, 0.08f, 0.25f), FigureSlot.Shoes, "Foot." + side),
    ];

    private static readonly Part[] FullParts =
    [
        new(FigureRig.Hips, PrimitiveType.Box, new(0, -0.01f, 0), new(0.34f, 0.2f, 0.21f), FigureSlot.Trousers, "Hips"),
        new(FigureRig.Spine, PrimitiveType.Box, new(0, 0.1f, 0), new(0.33f, 0.22f, 0.2f), FigureSlot.Shirt, "Spine"),
        new(FigureRig.Chest, PrimitiveType.Box, new(0, 0.13f, 0), new(0.4f, 0.27f, 0.22f), FigureSlot.Shirt, "Chest"),
        new(FigureRig.Neck, PrimitiveType.Cylinder, new(0, 0.04f, 0), new(0.1f, 0.05f, 0.1f), FigureSlot.Skin, "Neck"),
        new(FigureRig.Head, PrimitiveType.Sphere, new(0, 0.14f, 0), new(0.27f, 0.3f, 0.27f), FigureSlot.Skin, "Head"),
        new(FigureRig.Head, PrimitiveType.Sphere, new(0, 0.21f, -0.015f), new(0.29f, 0.2f, 0.29f), FigureSlot.Hair, "Hair"),
        new(FigureRig.Head, PrimitiveType.Sphere, new(-0.055f, 0.15f, 0.12f), new(0.05f, 0.06f, 0.04f), FigureSlot.Eyes, "Eye.L"),
        new(FigureRig.Head, PrimitiveType.Sphere, new(0.055f, 0.15f, 0.12f), new(0.05f, 0.06f, 0.04f), FigureSlot.Eyes, "Eye.R"),
        .. Limbs("L", FigureRig.UpperArmL, FigureRig.LowerArmL, FigureRig.HandL, FigureRig.UpperLegL, FigureRig.LowerLegL, FigureRig.FootL, true),
        .. Limbs("R", FigureRig.UpperArmR, FigureRig.LowerArmR, FigureRig.HandR, FigureRig.UpperLegR, FigureRig.LowerLegR, FigureRig.FootR, true),
    ];

    private static readonly Part[] ReducedParts =
    [
        new(FigureRig.Hips, PrimitiveType.Box, new(0, -0.01f, 0), new(0.34f, 0.2f, 0.21f), FigureSlot.Trousers, "Hips"),
        new(FigureRig.Spine, PrimitiveType.Box, new(0, 0.22f, 0), new(0.38f, 0.46f, 0.22f), FigureSlot.Shirt, "Torso"),
        new(FigureRig.Head, PrimitiveType.Sphere, new(0, 0.14f, 0), new(0.27f, 0.3f, 0.27f), FigureSlot.Skin, "Head"),
        .. Limbs("L", FigureRig.UpperArmL, FigureRig.LowerArmL, FigureRig.HandL, FigureRig.UpperLegL, FigureRig.LowerLegL, FigureRig.FootL, false),
        .. Limbs("R", FigureRig.UpperArmR, FigureRig.LowerArmR, FigureRig.HandR, FigureRig.UpperLegR, FigureRig.LowerLegR, FigureRig.FootR, false),
    ];

    private static readonly Part[] LowestParts =
    [
        new(FigureRig.Spine, PrimitiveType.Capsule, new(0, 0.12f, 0), new(0.38f, 0.38f, 0.24f), FigureSlot.Shirt, "Body"),
        new(FigureRig.Head, PrimitiveType.Sphere, new(0, 0.14f, 0), new(0.28f, 0.3f, 0.28f), FigureSlot.Skin, "Head"),
        new(FigureRig.UpperArmL, PrimitiveType.Box, new(0, -0.26f, 0), new(0.1f, 0.55f, 0.1f), FigureSlot.Shirt, "Arm.L"),
        new(FigureRig.UpperArmR, PrimitiveType.Box, new(0, -0.26f, 0), new(0.1f, 0.55f, 0.1f), FigureSlot.Shirt, "Arm.R"),
        new(FigureRig.UpperLegL, PrimitiveType.Box, new(0, -0.42f, 0), new(0.14f, 0.85f, 0.14f), FigureSlot.Trousers, "Leg.L"),
        new(FigureRig.UpperLegR, PrimitiveType.Box, new(0, -0.42f, 0), new(0.14f, 0.85f, 0.14f), FigureSlot.Trousers, "Leg.R"),
    ];

    private readonly Transform[] joints = new Transform[FigureRig.JointNames.Count];
    private readonly List<(PrimitiveRenderer Renderer, FigureSlot Slot)> parts = new();

    /// <summary>Its detail level.</summary>
    public FigureDetail Detail { get; private set; }

    /// <summary>Its colours.</summary>
    public FigureLook Look { get; private set; } = FigureLook.Default;

    /// <summary>The animator on its root.</summary>
    public Animator Animator { get; private set; } = null!;

    /// <summary>Number of visible parts.</summary>
    public int PartCount => parts.Count;

    /// <summary>The transform of joint <paramref name="joint"/> (a <see cref="FigureRig"/> index).</summary>
    public Transform Joint(int joint) => joints[joint];

    /// <summary>The transform of the joint of that name, or null.</summary>
    public Transform? Joint(string name)
    {
        int i = FigureRig.Rig.IndexOf(name);
        return i < 0 ? null : joints[i];
    }

    /// <summary>
    /// Builds a figure under <paramref name="parent"/> (a root object when null) with an animator playing
    /// <paramref name="controller"/> (the stock figure controller when null).
    /// </summary>
    public static Figure Build(EngineHost host, string name, FigureLook? look = null, FigureDetail detail = FigureDetail.Full,
        Transform? parent = null, AnimatorController? controller = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = host.CreateObject(name, parent);
        var figure = root.AddComponent<Figure>();
        figure.Detail = detail;
        figure.Look = look ?? FigureLook.Default;
        for (int j = 0; j < Skeleton.Length; j++)
        {
            var (p, at) = Skeleton[j];
            var joint = host.CreateObject(FigureRig.JointNames[j], p < 0 ? root.Transform : figure.joints[p]);
            joint.Transform.LocalPosition = at;
            figure.joints[j] = joint.Transform;
        }
        var list = detail switch { FigureDetail.Full => FullParts, FigureDetail.Reduced => ReducedParts, _ => LowestParts };
        foreach (var part in list)
        {
            var o = host.CreateObject(part.Name + " Mesh", figure.joints[part.Joint]);
            o.Transform.LocalPosition = part.At;
            o.Transform.LocalScale = part.Size;
            var r = o.AddComponent<PrimitiveRenderer>();
            r.Primitive = part.Mesh;
            r.Color = figure.Look.Of(part.Slot);
            figure.parts.Add((r, part.Slot));
        }
        figure.Animator = root.AddComponent<Animator>();
        figure.Animator.Controller = controller ?? FigureAnimations.StockController;
        return figure;
    }

    /// <summary>Paints every part with the colour of its slot.</summary>
    public void Recolor(FigureLook look)
    {
        Look = look ?? throw new ArgumentNullException(nameof(look));
        foreach (var (r, slot) in parts)
            r.Color = look.Of(slot);
    }

    /// <summary>The renderers of one slot (to hide a part or swap a cosmetic).</summary>
    public void GetParts(FigureSlot slot, List<PrimitiveRenderer> into)
    {
        foreach (var (r, s) in parts)
            if (s == slot) into.Add(r);
    }
}
