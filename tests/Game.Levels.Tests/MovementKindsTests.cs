/*
 * Builds one small level holding the climbing, rotation-reset and swing components and checks what
 * they set up on their objects. The same JSON serves both tests: the first reads colliders,
 * entries and the physics body from the built map, the second spoils one setting name and expects
 * a refusal.
 */
using System.Numerics;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Props;

namespace Scalo.Game.Levels.Tests;

public sealed class MovementKindsTests
{
    /// <summary>
    /// The wall is 6 high and centred at y 3, so it stands from 0 to 6; the expected climb volume
    /// below is worked out from these numbers and its upSubstract of 0.4.
    /// </summary>
    private const string Json = """
        { "name": "Kinds", "objects": [
          { "id": "wall", "shape": "box", "position": [0, 3, 10], "size": [4, 6, 1], "components": [ { "kind": "UpdateClimbTrigger", "upSubstract": 0.4 }, { "kind": "ClimbTrigger" } ] },
          { "id": "gate", "shape": "box", "position": [5, 1, 0], "size": [3, 2, 0.2] },
          { "id": "reset", "position": [0, 1, 0], "volume": { "size": [4, 2, 4] }, "components": [ { "kind": "ResetRotationTrigger", "data": [ { "Object": "gate", "rotationEuler": [0, 90, 0] } ] } ] },
          { "id": "swing", "shape": "box", "position": [0, 1, 20], "size": [1.2, 0.1, 0.5], "components": [ { "kind": "KacheliSync", "mass": 8, "hingeAnchor": [0, 2.5, 0] } ] }
        ] }
        """;

    [Fact]
    public void A_level_file_places_a_fitted_climb_wall_a_reset_zone_with_its_entries_and_a_swing_with_its_body()
    {
        using var bed = new EngineTestBed().Start();
        var map = LevelBuilder.Build(bed.Host, LevelFile.Parse(Json, "Kinds"));

        var wall = map.Find("wall")!;
        var boxes = wall.GetComponents<BoxCollider>();
        // The order matters: the first box is the wall's solid shape, the second the trigger
        // fitted around it for climbing.
        Assert.Equal(2, boxes.Count);
        Assert.False(boxes[0].IsTrigger);
        Assert.True(boxes[1].IsTrigger);
        var (min, max) = boxes[1].Bounds;
        // The trigger is 0.3 larger than the wall across and in depth, 4 to 4.3 and 1 to 1.3,
        // while the height is 6 - 0.4 = 5.6.
        Assert.True(Vector3.Distance(new Vector3(4.3f, 5.6f, 1.3f), max - min) < 1e-4f, $"the climb volume is {max - min}");
        Assert.Equal(0f, min.Y, 3); // centre lowered by half of 0.4 and 0.4 shorter: from 0 to 5.6 beside a wall from 0 to 6
        // The climb component refers to the solid wall, not to the trigger volume that detects the
        // player.
        Assert.Same(boxes[0], wall.GetComponent<ClimbTrigger>()!.collider);

        var reset = map.Find("reset")!.GetComponent<ResetRotationTrigger>()!;
        Assert.Same(map.Find("gate")!.Transform, reset.data.Single().Object);
        Assert.Equal(new Vector3(0, 90, 0), reset.data[0].rotationEuler);

        var swing = map.Find("swing")!.GetComponent<KacheliSync>()!;
        Assert.NotNull(swing.rb);
        Assert.Equal(8f, swing.rb!.Mass);
        Assert.Equal(new Vector3(0, 2.5f, 0), swing.joint!.Anchor);
    }

    [Fact]
    public void An_entry_with_a_setting_it_lacks_is_refused_with_its_place()
    {
        // The text stays valid JSON, so parsing passes and it is the build that refuses the entry,
        // by the name of the entry's type.
        var bad = Json.Replace("\"rotationEuler\"", "\"spin\"", StringComparison.Ordinal);
        using var bed = new EngineTestBed().Start();
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(bed.Host, LevelFile.Parse(bad, "Kinds")));
        Assert.Contains("RotatorData has no setting 'spin'", e.Message, StringComparison.Ordinal);
    }
}
