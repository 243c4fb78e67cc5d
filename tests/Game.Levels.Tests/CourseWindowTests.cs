using System.Numerics;
using Scalo.App;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Levels.Triggers;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Levels.Tests;

/// <summary>The Course in a real window, hosted on the device and played with scripted keys; the pictures are kept for a look.</summary>
[Collection("window")]
public sealed class CourseWindowTests : IDisposable
{
    private readonly WindowedBed rig = new(o => AppScenes.Register(o.BuildList));

    private EngineTestBed bed => rig.Bed;

    private RaylibWindowHost window => rig.Window;

    public void Dispose() => rig.Dispose();

    private static string Shot(string name) => WindowedBed.Shot(name);

    private void Save(string name) => rig.Save(name);

    private bool StepUntil(Func<bool> condition, int frames) => rig.StepUntil(condition, frames);

    [WindowFact]
    public void A_player_runs_the_course_dies_respawns_at_its_flag_and_sees_the_flags_turn()
    {
        var player = CourseOnDevice.Start(rig);
        var map = bed.Host.FindObjectOfType<LevelMap>()!;
        var input = InputSystem.For(bed.Host);
        bed.Step(30);
        Assert.Equal(0, player.CheckpointIndex.Value);
        // The HUD carries the wallet: the coin counter, the card selector and the reward window chests open.
        Assert.NotNull(Scalo.Game.Shell.Rewards.RewardUI.Instance);
        Assert.NotNull(Scalo.Game.Shell.Wallet.BankDisplay.instance);
        Save("course-start.png");

        // Out of the start zone: the run timer runs.
        input.Script.Press(KeyCode.W);
        bed.Step(60);
        input.Script.Release(KeyCode.W);
        Assert.True(player.timer?.isEnabled ?? false, "the run timer did not start");

        // The first flag: mid-turn, then reached.
        var flag1 = map.Get("flag1");
        player.Teleport(flag1.Transform.Position + new Vector3(0, -1, -2.5f), false);
        bed.Step(20);
        input.Script.Press(KeyCode.W);
        Assert.True(StepUntil(() => player.CheckpointIndex.Value == 1, 100), "flag 1 never reached");
        input.Script.Release(KeyCode.W);
        bed.Step(8);
        Save("course-flag-turning.png");
        bed.Step(30);
        Save("course-flag-reached.png");
        Assert.Equal(map.Get("flag1-cloth").GetComponent<PrimitiveRenderer>()!.Color, map.Get("flag1").GetComponent<Spawner>()!.flagMaterials[1].Color);

        // Into the kill pit: the ragdoll, then the respawn at flag 1.
        player.Teleport(map.Get("jump-2").Transform.Position + new Vector3(0, 1, 0), false);
        bed.Step(20);
        player.Teleport(map.Get("jump-pit").Transform.Position + new Vector3(3, 1.5f, 4), false);
        Assert.True(StepUntil(() => player.isDead, 100), "never died in the pit");
        bed.Step(25);
        Save("course-ragdoll.png");
        Assert.True(StepUntil(() => !player.isDead, 200), "never respawned");
        bed.Step(30);
        Save("course-respawn.png");
        Assert.True(Vector3.Distance(player.Transform.Position, flag1.Transform.Position) < 1.5f);

        // A dissolving platform half faded.
        player.Teleport(map.Get("flag2").Transform.Position + new Vector3(0, -1, 0), false);
        bed.Step(30);
        player.Teleport(map.Get("dissolve-1").Transform.Position + new Vector3(0, -1, 0), false);
        var dissolve = map.Get("dissolve-1").GetComponent<DissolvePlatformTrigger>()!;
        Assert.True(StepUntil(() => dissolve.isDissolving, 50));
        player.Teleport(map.Get("dissolve-0").Transform.Position + new Vector3(0, -1, 0), false);
        bed.Step(40);
        Save("course-dissolving.png");

        // The Use button by the lever.
        player.Teleport(map.Get("lever-post").Transform.Position with { Y = -1 } + new Vector3(-1.2f, 0, -1), false);
        Assert.True(StepUntil(() => LevelShell.For(bed.Host).UseVisible, 60), "no Use button at the lever");
        bed.Step(20);
        Save("course-use-button.png");
        input.Script.Press(KeyCode.E);
        bed.Step(2);
        input.Script.Release(KeyCode.E);
        bed.Step(10);
        Assert.False(map.Get("lever-handle").ActiveSelf);

        // The finish line ahead.
        player.Teleport(map.Get("flag7").Transform.Position + new Vector3(0, -1, 0), false);
        bed.Step(30);
        player.Teleport(map.Get("finish-floor").Transform.Position + new Vector3(0, 0, -8), false);
        bed.Step(40);
        Save("course-finish.png");
    }

    [WindowFact]
    public void The_camera_keeps_the_player_in_sight_at_flag_3_with_the_door_shut_and_while_its_ragdoll_falls_into_a_pit()
    {
        var player = CourseOnDevice.Start(rig);
        var map = bed.Host.FindObjectOfType<LevelMap>()!;
        bed.Step(10);
        // Back at flag 3 with the door still shut 3 m behind: the camera stands in front of the door.
        Assert.True(player.TrySetSpawnpoint(3, false));
        player.Respawn(true);
        bed.Step(40);
        Assert.True(map.Get("door").ActiveSelf, "the door should still be shut");
        AssertSeen(player, "camera-flag3.png");
        Assert.True(Vector3.Distance(RenderWorld.For(bed.Host).MainCamera!.Transform.Position, player.Transform.Position) < 4f, "the camera did not pull in");

        // Dead over a pit: the pieces land on its floor and the camera follows the head down to them.
        player.Teleport(map.Get("dissolve-pit").Transform.Position + new Vector3(2, 0.4f, -3), false);
        Assert.True(StepUntil(() => player.isDead, 60), "never died in the pit");
        bed.Step(20);
        AssertSeen(player, "camera-death-falling.png");
        bed.Step(40);
        float floor = map.Get("dissolve-pit-floor").Transform.Position.Y + 1;
        Assert.All(player.bodyParts, p => Assert.True(p.Transform.Position.Y > floor - 0.3f, $"{p.GameObject.Name} fell through the pit's floor to {p.Transform.Position.Y}"));
        AssertSeen(player, "camera-death-landed.png");
    }

    // The character's own pixels show: the picture with its model and ragdoll pieces drawn and the one without them
    // differ over thousands of pixels (behind the shut door a few hundred at its edges; the name above it is drawn
    // over everything and proves nothing).
    private void AssertSeen(Controller player, string shot)
    {
        var renderers = player.GetComponentsInChildren<PrimitiveRenderer>(true).Concat(player.bodyParts.SelectMany(p => p.GetComponentsInChildren<PrimitiveRenderer>(true)))
            .Where(r => r.Enabled).Distinct().ToList();
        var with = window.CaptureFrame();
        with.SavePng(Shot(shot));
        renderers.ForEach(r => r.Enabled = false);
        bed.Step(1);
        var without = window.CaptureFrame();
        renderers.ForEach(r => r.Enabled = true);
        int differing = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
                if (Distance(with.GetPixelTopDown(x, y), without.GetPixelTopDown(x, y)) > 0.1f)
                    differing++;
        Assert.True(differing > 3000, $"{shot}: the character shows in {differing} pixels only");
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
