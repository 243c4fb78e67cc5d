/*
 * Checks the player's visual parts without a network: the choice of model by camera distance and
 * the life of a ragdoll piece. The distance test builds a figure with three versions through
 * MakeLod, moves the camera and steps once so that the component picks one. The ragdoll test
 * drives a BodyPart directly from rest to free flight and back.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Model;

namespace Scalo.Game.Player.Tests;

public sealed class ModelTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(49.99f, 0)]
    [InlineData(50f, 1)]
    [InlineData(100f, 1)]
    [InlineData(100.01f, 2)]
    public void The_version_shown_follows_the_camera_distance(float distance, int level)
    {
        using var bed = new EngineTestBed().Start();
        var (lod, versions) = MakeLod(bed.Host);
        lod._camera!.Transform.Position = new Vector3(0, 0, distance);
        // Only the default version is turned, so a reduced version facing the same way must have
        // taken its rotation from it.
        versions[0].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        bed.Step();

        Assert.Equal(level, lod.currentLodLevel);
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == level, versions[i].ActiveSelf);
        if (level > 0)
            Assert.True(Quaternion.Dot(versions[0].Transform.Rotation, versions[level].Transform.Rotation) > 0.9999f);

        // Turning rendering off overrides the distance and hides the three versions together.
        lod.RenderLodModels = false;
        bed.Step();
        Assert.All(versions, v => Assert.False(v.ActiveSelf));
    }

    [Fact]
    public void A_body_part_rests_hidden_at_its_bone_flies_free_in_a_ragdoll_and_comes_back_on_restart()
    {
        using var bed = new EngineTestBed().Start();
        var root = bed.Host.CreateObject("Figure");
        var bone = bed.Host.CreateObject("Chest", root.Transform);
        bone.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var piece = bed.Host.CreateObject("ChestBox", bone.Transform);
        piece.Transform.LocalPosition = new Vector3(0, 0.1f, 0.05f);
        piece.AddComponent<BoxCollider>();
        var body = piece.AddComponent<Rigidbody>();
        var part = new BodyPart { ConncetedBone = bone.Transform };
        // The bone and the local offset are set before the component is added. Adding it hides the
        // piece and makes the body kinematic at once, without a step.
        piece.AddComponent(part);

        Assert.False(piece.ActiveSelf);
        Assert.True(body.IsKinematic);

        part.EnableRagdoll(new Vector3(0, 0, 500)); // a force for one step: 10 m/s for the 1 kg body
        Assert.True(piece.ActiveSelf);
        Assert.Null(piece.Transform.Parent);
        Assert.False(body.IsKinematic);
        // 500 × 0.02 s on 1 kg gives 10 m/s, so 0.6 s could carry the piece some 6 m. Half a metre
        // leaves ample room for drag or contact.
        bed.Step(30);
        Assert.True(piece.Transform.Position.Z > 0.5f, "the push moved the piece");

        part.DisableRagdoll();
        // The piece has flown away by now, so a matching parent and offset show that the rest pose
        // is restored and not merely kept.
        Assert.Same(bone.Transform, piece.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.1f, 0.05f), piece.Transform.LocalPosition);
        Assert.False(piece.ActiveSelf);
        Assert.True(body.IsKinematic);
    }

    /// <summary>
    /// Versions are returned in level order, so an index in the array equals currentLodLevel. The
    /// references are filled in before the component joins the player.
    /// </summary>
    private static (CharacterLod Lod, GameObject[] Versions) MakeLod(EngineHost host)
    {
        var cam = host.CreateObject("Camera").AddComponent<Camera>();
        var player = host.CreateObject("Player");
        var versions = new[] { "Default", "Lod", "LodLow" }.Select(n => host.CreateObject(n, player.Transform)).ToArray();
        var lod = new CharacterLod { _default = versions[0], _lod = versions[1], _lodLow = versions[2], _camera = cam };
        player.AddComponent(lod);
        return (lod, versions);
    }
}
