/*
 * Checks the end of the Course and the object spawner, each against a world built for that test
 * alone. The exit tests teleport a player onto the exit pad, step the rig's manual clock until the
 * room is left or the scene changes, then read the save record back from the host's settings. The
 * emote grant is called directly on a hand-filled list. The spawner tests build a two-object level
 * from inline JSON and inspect the copies it produces.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers;
using Scalo.Game.Shell.Save;

namespace Scalo.Game.Levels.Tests;

public sealed class ExitAndSpawnerTests
{
    /// <summary>
    /// Parses the record held in the host's settings, not the live save component, so the exit
    /// tests prove that the result was written out. A record that cannot be read fails with the
    /// parser's error.
    /// </summary>
    private static SaveSystemData Stored(EngineHost host)
    {
        Assert.True(JsonRecord.TryRead<SaveSystemData>(host.Settings.GetString(SaveSystem.Key), out var data, out var error), error);
        return data;
    }

    [Fact]
    public void Taking_the_exit_saves_the_course_completed_at_flag_0_grants_two_emotes_and_leaves_the_room()
    {
        using var rig = new CourseRig();
        var peer = rig.Peer();
        // Starting from flag 8 gives the later check meaning: an exit that kept the progress would
        // store 8, not 0.
        rig.Local().TrySetSpawnpoint(8, true);
        rig.Local().Teleport(rig.At("exit-pad"), false);
        Assert.True(rig.StepUntil(() => !peer.Client.IsConnected, 100), "the client never left the room");
        var stored = Stored(peer.Host);
        var course = stored.GetLevelData("Course");
        Assert.Equal((0, true), (course.checkpointIndex, course.Completed));
        Assert.Equal(2, stored.EmotesData.data.Count);
        Assert.All(stored.EmotesData.data, e => Assert.InRange(e.id, 1, 12));
    }

    [Fact]
    public void On_a_device_host_the_exit_stops_the_host_and_loads_the_first_scene()
    {
        // With no clients, the rig's peers fall back to the server, so the local player below is
        // the host's own.
        using var rig = new CourseRig(clients: 0, host: true, options: o => o.BuildList.Add("FirstScene", _ => { }));
        var host = rig.Bed.Server;
        rig.Local().Teleport(rig.At("exit-pad"), false);
        Assert.True(rig.StepUntil(() => host.Host.Scenes.ActiveSceneName == "FirstScene", 100), $"the scene is {host.Host.Scenes.ActiveSceneName}");
        Assert.False(host.Server.Active);
        Assert.True(Stored(host.Host).GetLevelData("Course").Completed);
    }

    [Fact]
    public void The_exit_grants_only_emotes_the_player_lacks()
    {
        var emotes = new EmotesData();
        // Owning ids 1 to 11 leaves only 12 to grant, so asking for two yields one; the list is
        // then full and the repeat yields none.
        for (int id = 1; id <= 11; id++)
            emotes.data.Add(new EmotesData.EmoteUnit { id = id, timeLeft = -1 });
        Assert.Equal(1, LevelExit.GrantEmotes(emotes, 2, new Random(1)));
        Assert.Equal(12, emotes.data[^1].id);
        Assert.Equal(0, LevelExit.GrantEmotes(emotes, 2, new Random(1)));
    }

    private static ObjectSpawner Spawner(EngineTestBed bed, string area)
    {
        var file = LevelFile.Parse($$"""
            { "name": "Coins", "objects": [
              { "id": "coin", "shape": "sphere", "size": [0.5, 0.5, 0.5], "collider": "trigger", "active": false,
                "components": [ { "kind": "Dragon" } ] },
              { "id": "spawner", "position": [10, 2, -4], "components": [ { "kind": "ObjectSpawner", "objectToSpawn": "coin", "spawnAreaSize": {{area}} } ] } ] }
            """, "coins");
        return LevelBuilder.Build(bed.Host, file).Get("spawner").GetComponent<ObjectSpawner>()!;
    }

    [Fact]
    public void A_spawner_scatters_its_copies_over_its_area_and_a_new_spawn_replaces_them()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var spawner = Spawner(bed, "[5, 0, 5]");
        spawner.SpawnObjects();
        // A snapshot, so the old copies can still be examined after the second spawn.
        var first = spawner.spawnedObjects.ToList();
        Assert.Equal(10, first.Count);
        Assert.All(first, c =>
        {
            var p = c.Transform.Position;
            // A side of 5 centred on (10, 2, -4) allows x from 7.5 to 12.5 and z from -6.5 to
            // -1.5; the zero height pins y at 2.
            Assert.True(MathF.Abs(p.X - 10) <= 2.5f && MathF.Abs(p.Z + 4) <= 2.5f && p.Y == 2, $"a copy at {p}");
            Assert.True(c.ActiveSelf && c.GetComponent<Dragon>() is not null);
        });
        Assert.True(first.Select(c => c.Transform.Position).Distinct().Count() > 1, "every copy at one point");
        // One copy taken by a player meanwhile: the next spawn skips it and replaces the rest.
        EngineObject.Destroy(first[0]);
        bed.Step();
        spawner.SpawnObjects();
        bed.Step();
        Assert.Equal(10, spawner.spawnedObjects.Count);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        Assert.False(bed.Host.FindObjectOfType<LevelMap>()!.Get("coin").ActiveSelf);
    }

    [Fact]
    public void A_spawner_without_an_area_puts_every_copy_at_its_position()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var spawner = Spawner(bed, "[0, 0, 0]");
        spawner.SpawnObjects();
        Assert.All(spawner.spawnedObjects, c => Assert.Equal(new Vector3(10, 2, -4), c.Transform.Position));
    }
}
