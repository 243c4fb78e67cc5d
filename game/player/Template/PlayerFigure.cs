using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Model;
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Player.Template;

/// <summary>
/// The character's look, shared by the room's player and the menu's display character: two models (one per look),
/// each in three detail versions that are the model's mesh entries with head, accessory and hand points, a skin
/// manager over them and a hidden balloon of three skins.
/// </summary>
public static class PlayerFigure
{
    /// <summary>What <see cref="Build"/> made.</summary>
    /// <remarks><see cref="Animators"/> holds each model's full version's animator; <see cref="PoseAnimators"/> every
    /// version's, all of which the animation sync drives.</remarks>
    public sealed record Parts(GameObject Model, List<Animator> Animators, List<GameObject> Figures, List<ItemSkinSync> Hands,
        CharacterLod Lod, SkinManager Skin, List<Transform> LeftHands, List<Animator> PoseAnimators, List<Transform> RightHands);

    private static readonly string[] RagdollJoints = ["Chest", "Head", "UpperArm.L", "UpperArm.R", "UpperLeg.L", "UpperLeg.R"];

    /// <summary>
    /// Builds the look under <paramref name="root"/>: "Model" with the figures and the skin manager on
    /// <paramref name="root"/>'s object. With <paramref name="ragdoll"/>, the full versions get their
    /// ragdoll boxes. The detail switcher comes back unattached for the caller to add.
    /// </summary>
    public static Parts Build(EngineHost host, Transform root, bool ragdoll)
    {
        var looks = PlayerTemplate.Looks;
        var model = host.CreateObject("Model", root);
        var animators = new List<Animator>();
        var poseAnimators = new List<Animator>();
        var figures = new List<GameObject>();
        var hands = new List<ItemSkinSync>();
        var units = new List<SkinUnit>();
        var leftHands = new List<Transform>();
        var rightHands = new List<Transform>();
        var lod = new CharacterLod();
        for (int m = 0; m < looks.Length; m++)
        {
            var version = host.CreateObject("Figure" + (m + 1), model.Transform);
            version.SetActive(m == 0);
            var full = Figure.Build(host, "Default", looks[m], FigureDetail.Full, version.Transform, PlayerAnimations.Controller);
            var reduced = Figure.Build(host, "Lod", looks[m], FigureDetail.Reduced, version.Transform, PlayerAnimations.Controller);
            var lowest = Figure.Build(host, "LodLow", looks[m], FigureDetail.Lowest, version.Transform, PlayerAnimations.Controller);
            if (m == 1)
                foreach (var f in new[] { full, reduced, lowest })
                    f.Transform.LocalScale = new Vector3(1.12f, 0.96f, 1.12f); // a broader, shorter build
            animators.Add(full.Animator);
            poseAnimators.AddRange([full.Animator, reduced.Animator, lowest.Animator]);
            if (ragdoll)
                AddRagdoll(host, full);
            host.CreateObject("SkinPoint", full.Joint("Head")).AddComponent<SkinPoint>();
            figures.Add(version);
            var right = host.CreateObject("HandAnchor.R", full.Joint("Hand.R"));
            var left = host.CreateObject("HandAnchor.L", full.Joint("Hand.L"));
            hands.Add(HandItems(host, version, right, left));
            leftHands.Add(full.Joint("Hand.L")!);
            rightHands.AddRange([full.Joint("Hand.R")!, reduced.Joint("Hand.R")!, lowest.Joint("Hand.R")!]);
            var unit = version.AddComponent<SkinUnit>();
            unit.meshes.Add(MeshEntry(host, full, right.Transform, left.Transform));
            unit.meshes.Add(MeshEntry(host, reduced, null, null));
            unit.meshes.Add(MeshEntry(host, lowest, null, null));
            units.Add(unit);
            if (m == 0)
            {
                lod._default = full.GameObject;
                lod._lod = reduced.GameObject;
                lod._lodLow = lowest.GameObject;
            }
        }
        var skin = root.GameObject.AddComponent(new SkinManager { models = units.ToArray() });
        return new Parts(model, animators, figures, hands, lod, skin, leftHands, poseAnimators, rightHands);
    }

    /// <summary>Shows only the full detail version of each model (a character without a detail switcher, the menu's).</summary>
    public static void FullDetailOnly(Parts parts)
    {
        foreach (var figure in parts.Figures)
            for (int i = 0; i < figure.Transform.ChildCount; i++)
            {
                var version = figure.Transform.GetChild(i).GameObject;
                version.SetActive(version.Name == "Default");
            }
    }

    /// <summary>Gives a character without abilities (the menu's) the balloon of three skins, hidden until the shop shows it.</summary>
    public static Ballon AddBalloon(EngineHost host, Parts parts)
    {
        var root = parts.Model.Transform.Parent!.GameObject;
        var ballon = AbilityKit.BalloonVisual(host, new AbilityKit.Parts(root, root.Transform, parts.Model.Transform, parts.LeftHands.ToArray()));
        parts.Skin.ballon = ballon;
        return ballon;
    }

    // One detail version's attachment points: the head piece on the head's centre, the accessory on the chest's.
    private static SkinUnit.MeshRendererData MeshEntry(EngineHost host, Figure figure, Transform? right, Transform? left)
    {
        var head = host.CreateObject("HeadPoint", figure.Joint("Head"));
        head.Transform.LocalPosition = new Vector3(0, 0.14f, 0);
        var accessory = host.CreateObject("AccessoryPoint", figure.Joint("Chest"));
        accessory.Transform.LocalPosition = new Vector3(0, 0.13f, 0);
        right ??= host.CreateObject("HandPoint.R", figure.Joint("Hand.R")).Transform;
        left ??= host.CreateObject("HandPoint.L", figure.Joint("Hand.L")).Transform;
        return new SkinUnit.MeshRendererData
        {
            headPoint = head.Transform,
            accesoriesPoint = accessory.Transform,
            handItem = right,
            lefthandItem = left,
            meshRenderer = figure.GameObject.GetComponentInChildren<PrimitiveRenderer>(includeInactive: true),
        };
    }

    // Item 0 is the quest ticket, held up in the right hand; item 1 the balloon's string grip in the other hand.
    private static ItemSkinSync HandItems(EngineHost host, GameObject version, GameObject right, GameObject left)
    {
        var ticket = host.CreateObject("QuestTicket", right.Transform);
        ticket.Transform.LocalPosition = new Vector3(0, -0.08f, 0.08f);
        ticket.Transform.LocalScale = new Vector3(0.05f, 0.16f, 0.24f);
        ticket.AddComponent<PrimitiveRenderer>().Color = new Color(0.95f, 0.85f, 0.3f);
        ticket.SetActive(false);
        var noTicket = host.CreateObject("NoOtherItem", left.Transform);
        noTicket.SetActive(false);
        var grip = host.CreateObject("BalloonGrip", left.Transform);
        grip.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.06f);
        var knot = grip.AddComponent<PrimitiveRenderer>();
        knot.Primitive = PrimitiveType.Sphere;
        knot.Color = new Color(0.95f, 0.95f, 0.95f);
        grip.SetActive(false);
        return version.AddComponent(new ItemSkinSync { itemsInHands = [ticket], otherItemsInHands = [noTicket, grip] });
    }

    private static void AddRagdoll(EngineHost host, Figure figure)
    {
        foreach (var joint in RagdollJoints)
        {
            var bone = figure.Joint(joint)!;
            var piece = host.CreateObject(joint + " Part", bone);
            piece.Layer = PlayerTuning.BodyPartLayer;
            piece.Transform.LocalScale = joint is "Chest" ? new Vector3(0.4f, 0.45f, 0.25f) : joint is "Head" ? new Vector3(0.3f, 0.3f, 0.3f) : new Vector3(0.14f, 0.45f, 0.14f);
            piece.Transform.LocalPosition = joint is "Chest" or "Head" ? Vector3.Zero : new Vector3(0, -0.2f, 0);
            piece.AddComponent<PrimitiveRenderer>().Color = figure.Look.Of(joint is "Head" ? FigureSlot.Skin : joint.StartsWith("UpperLeg", StringComparison.Ordinal) ? FigureSlot.Trousers : FigureSlot.Shirt);
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<Rigidbody>().Mass = 2f;
            piece.AddComponent(new BodyPart { ConncetedBone = bone });
        }
    }
}
