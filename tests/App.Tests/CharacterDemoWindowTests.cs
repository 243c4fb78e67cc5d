using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine.Window.Tests.Window;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The character demo scenes in the executable's real window, played as a player plays them with keys, the
/// mouse and the wheel from the spawn point: each state is read from the corner label, and every stop kept as a
/// picture. Two processes on loopback show each other's characters and the demo's pads.
/// </summary>
[Collection("display")]
public sealed class CharacterDemoWindowTests
{
    private static string Port() => LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void NeedDisplay()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
    }

    [WindowFact]
    public void First_person_walks_runs_jumps_looks_within_its_limits_and_escape_frees_the_cursor_without_losing_the_walk()
    {
        NeedDisplay();
        using var w = new CharacterDemoWindow("fps", CharacterDemoScene.FirstPersonName, "-demoPort", Port());
        Assert.Contains("cursor locked", w.Run("sleep 0.5", CharacterDemoWindow.Shot("character-fps-start.png")));
        Assert.Contains("grounded yes", w.Run("press W", "waittext CharacterState speed 5.0", "release W", "sleep 0.5"));
        w.Run("press LeftShift", "press W", "waittext CharacterState speed 10.0", "release W", "release LeftShift");
        w.Run("press Space", "waittext CharacterState grounded no", "release Space", "waittext CharacterState grounded yes");
        w.Run("mouse 0 -3000", "waittext CharacterState pitch -60", "sleep 0.5", CharacterDemoWindow.Shot("character-fps-pitch-limit.png"));
        w.Run("mouse 0 75", "waittext CharacterState pitch 0 ");

        // Escape: the cursor is free, the mouse no longer tilts the view, and walking still carries the camera.
        w.Run("key Escape", "waittext CharacterState cursor free");
        var free = w.Run("mouse 0 -50", "press W", "waittext CharacterState speed 5.0", "release W", "sleep 0.3",
            CharacterDemoWindow.Shot("character-fps-cursor-free.png"));
        Assert.Equal(0, CharacterDemoWindow.Number(free, "pitch"));
        w.Run("key Escape", "waittext CharacterState cursor locked", "mouse 0 -50", "waittext CharacterState pitch -40");
        w.Quit();
    }

    [WindowFact]
    public void Top_down_zooms_within_its_range_orbits_pulls_in_behind_the_wall_and_faces_the_pointer()
    {
        NeedDisplay();
        using var w = new CharacterDemoWindow("topdown", CharacterDemoScene.TopDownName, "-demoPort", Port());
        var start = w.Run("sleep 1.5", CharacterDemoWindow.Shot("character-topdown-start.png"));
        Assert.Contains("distance 15.0 · yaw 0 · facing 0", start);
        w.Run("scroll 20", "waittext CharacterState distance 5.0", "sleep 1.5", CharacterDemoWindow.Shot("character-topdown-zoomed-in.png"));
        w.Run("scroll -30", "waittext CharacterState distance 15.0", "sleep 1.5", CharacterDemoWindow.Shot("character-topdown-zoomed-out.png"));
        w.Run("press Mouse3", "mouse 300 0", "release Mouse3", "waittext CharacterState yaw 90", "sleep 1.5", CharacterDemoWindow.Shot("character-topdown-orbited.png"));
        w.Run("press Mouse3", "mouse -300 0", "release Mouse3", "waittext CharacterState yaw 0 ", "sleep 1");

        // Straight ahead through the doorway: a few steps beyond it the lintel hides the character from the camera.
        w.Run("press W", "waittext CharacterState pulled in", "release W", "sleep 1.5", CharacterDemoWindow.Shot("character-topdown-behind-wall.png"));
        var back = w.Run("press S", "waittext CharacterState distance 15.0 · yaw", "sleep 0.5", "release S", "sleep 1.5",
            CharacterDemoWindow.Shot("character-topdown-back-from-wall.png"));
        Assert.DoesNotContain("pulled in", back);

        // The pointer to the right of the character, the right button held: it turns to face it.
        var aimed = w.Run("drag 640 360 1150 380", "press Mouse2", "sleep 1.5", CharacterDemoWindow.Shot("character-topdown-aim.png"), "release Mouse2");
        Assert.InRange(CharacterDemoWindow.Number(aimed, "facing"), 45, 135);
        w.Quit();
    }

    [WindowFact]
    public void Two_players_see_each_other_run_at_walking_speed_in_the_mud_and_the_hazard_kills_the_owner_and_revives_it_at_the_spawn()
    {
        NeedDisplay();
        string port = Port();
        using var host = new CharacterDemoWindow("host", CharacterDemoScene.FirstPersonName, "-demoPort", port);
        Assert.True(host.App.WaitForLine("Character demo: hosting on 127.0.0.1:" + port, TimeSpan.FromSeconds(60)), host.App.Output);
        using var guest = new CharacterDemoWindow("guest", CharacterDemoScene.FirstPersonName, "-demoJoin", "127.0.0.1:" + port);
        host.Run();
        guest.Run();

        // The mud lies to the left of the spawn row: both strafe into it running and slow to a walk.
        foreach (var w in new[] { host, guest })
        {
            var inMud = w.Run("press LeftShift", "press A", "waittext CharacterState run no", "waittext CharacterState speed 5.0", "sleep 0.3");
            Assert.Contains("speed 5.0", inMud);
            w.Run("release A", "release LeftShift", "sleep 0.5");
        }
        // The guest turns to watch the pads to the right.
        guest.Run("mouse 112 0", "sleep 0.5");

        // The host walks right: the freeze pad holds it for two seconds, then it walks on to the hazard pad.
        var frozen = host.Run("press D", "waittext CharacterState move no", "sleep 0.5");
        Assert.Contains("speed 0.0", frozen);
        host.Run("waittext CharacterState move yes", "waittext CharacterState speed 5.0", "waittext CharacterState health 90", "release D");
        var hurt = host.Run("waittext CharacterState health 50");
        Assert.Contains("speed 0.0", hurt);
        Assert.Contains("health 100", guest.Run());
        // A second after the death both windows show the effect: the host looks down at where it fell.
        host.Run("waittext CharacterState dead");
        guest.Queue("sleep 1.2", CharacterDemoWindow.Shot("character-two-guest-death-effect.png"));
        host.Run("mouse 0 500", "sleep 1.2", CharacterDemoWindow.Shot("character-two-host-death-effect.png"), "mouse 0 -500");
        guest.Run();

        // Revived at the spawn point: it walks again; the effect is gone once its lifetime is over.
        Assert.DoesNotContain("dead", host.Run("waittext CharacterState health 100", "press W", "waittext CharacterState speed 5.0", "release W"));
        host.Run("sleep 3", "mouse -112 0", "sleep 1", "mouse 0 1000", "sleep 0.5", CharacterDemoWindow.Shot("character-two-host-own-view.png"), "mouse 0 -75", "sleep 0.5",
            CharacterDemoWindow.Shot("character-two-host-sees-guest.png"));
        guest.Run("sleep 0.2", CharacterDemoWindow.Shot("character-two-guest-sees-host.png"));
        guest.Quit();
        host.Quit();
    }
}
