/*
 * Drives the player through the Course's movement sections in a real window: climbing, swing,
 * rail, enemy and slope. One long test does it in a single session, so each section begins with a
 * teleport and relies on the one before having let go of its keys and left the player alive.
 * Scripted key presses supply the input, StepUntil waits a limited number of frames for a state,
 * and Save keeps a picture of each stage.
 */
using System.Numerics;
using Scalo.App;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Levels.Tests;

/// <summary>The Course's movement and moving-world sections in a real window, hosted on the device; the pictures are kept for a look.</summary>
[Collection("window")]
public sealed class MovementWindowTests : IDisposable
{
    /// <summary>
    /// The app's scenes are registered in the build list when the bed is made, ahead of the course
    /// being started.
    /// </summary>
    private readonly WindowedBed rig = new(o => AppScenes.Register(o.BuildList));

    private EngineTestBed bed => rig.Bed;

    private RaylibWindowHost window => rig.Window;

    public void Dispose() => rig.Dispose();

    private void Save(string name) => rig.Save(name);

    /// <summary>
    /// The result has to be asserted by the caller; each call gives its own frame limit, so a stuck
    /// player fails the test instead of hanging it.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int frames) => rig.StepUntil(condition, frames);

    [WindowFact]
    public void The_player_climbs_sits_on_the_swing_grinds_the_rail_meets_the_enemys_blow_and_slides()
    {
        var player = CourseOnDevice.Start(rig);
        var map = bed.Host.FindObjectOfType<LevelMap>()!;
        var input = InputSystem.For(bed.Host);

        player.Teleport(new Vector3(0, -1, 138.3f), false);
        bed.Step(20);
        input.Script.Press(KeyCode.W);
        Assert.True(StepUntil(() => player.isClimbing, 60), "the wall was not climbed");
        // W stays held until after the picture, so the player is still climbing when it is taken.
        bed.Step(15);
        Save("move-climbing.png");
        input.Script.Release(KeyCode.W);

        var seat = map.Get("swing-seat").GetComponent<SitTrigger>()!;
        // Clears any sitting state first, so that the wait below proves a fresh sit on this very
        // seat. The player then starts one unit below the seat's position.
        player.SetIsSitting(false, false);
        player.Teleport(seat.SitPosition!.Position - Vector3.UnitY, false);
        Assert.True(StepUntil(() => player.currentSitTrigger == seat, 30), "never sat on the swing");
        input.Script.Press(KeyCode.W);
        bed.Step(60);
        input.Script.Release(KeyCode.W);
        Save("move-swing.png");
        player.Jump(true);
        player.Jump(true);
        bed.Step(5);

        player.Teleport(new Vector3(3, 5, 144), false);
        bed.Step(10);
        input.Script.Press(KeyCode.D);
        Assert.True(StepUntil(() => player.onRail, 120), "never got on the rail");
        input.Script.Release(KeyCode.D);
        bed.Step(6);
        Save("move-rail.png");
        // The rail runs along +x: the player came on near x 3 and no key is held now, so the rail
        // itself has to carry it past 17.5.
        Assert.True(StepUntil(() => player.Transform.Position.X > 17.5f, 100), "never reached the rail's end");
        input.Script.Press(KeyCode.D);
        player.Jump(true);
        // The jump must free the player at once, before another frame is stepped.
        Assert.False(player.onRail);
        bed.Step(40);
        input.Script.Release(KeyCode.D);
        // Passes immediately if the player survived the leap; otherwise it waits for the respawn,
        // as the next section needs a living player.
        Assert.True(StepUntil(() => !player.isDead, 300), "never came back from a fall");

        player.Teleport(new Vector3(2, 1, 199), false);
        bed.Step(30);
        Save("move-enemy.png");
        // Written in full because Enemy is both a namespace under Scalo.Game.Levels and the class
        // in it; the short name would find the namespace here.
        var enemy = map.Get("enemy").GetComponent<Scalo.Game.Levels.Enemy.Enemy>()!;
        Assert.NotNull(enemy.targetObject);
        // Standing still in its reach: the swing, then the blow half a second later.
        Assert.True(StepUntil(() => enemy.isAttacking, 100), "the enemy never struck");
        Assert.True(StepUntil(() => player.isDead, 40), "the blow never landed");
        bed.Step(6);
        Save("move-enemy-blow.png");
        // The blow kills, so the slide may only start once the respawn is over; a respawn after
        // the teleport would move the player away again.
        Assert.True(StepUntil(() => !player.isDead, 300), "never came back from the blow");

        // Down the slope from the deck, sitting.
        player.Teleport(new Vector3(0, 5, 145.5f), false);
        bed.Step(10);
        input.Script.Press(KeyCode.W);
        Assert.True(StepUntil(() => player.isSitting, 100), "the slide did not start");
        input.Script.Release(KeyCode.W);
        bed.Step(8);
        Save("move-sliding.png");
        // Starting to slide is not enough: from z 145.5 the player has to pass 155 with no key
        // held.
        Assert.True(StepUntil(() => player.Transform.Position.Z > 155f, 200), "stuck on the slope");
    }
}
