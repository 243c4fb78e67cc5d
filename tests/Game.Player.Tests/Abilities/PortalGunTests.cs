/*
 * Exercises the portal gun from the crosshair to the other client's screen: aiming and placing
 * portals, passing through them, and the server's checks on relayed shots. Armed sets up the
 * walls, a test HUD and an endless gun; FireAt then points the crosshair at a world position and
 * presses the button. A shot alternates the colour when it hits and travels through PortalGunSync,
 * where the server refuses or relays it. The later tests send PortalShot values directly, so the
 * client's own aiming cannot filter out bad ones.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Abilities.Portal;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Tests.Abilities;

/// <summary>Shots, placement and passes of the portal gun on a client, what another client sees, and the room's checks.</summary>
public sealed class PortalGunTests
{
    private const int Gun = AbilityTuning.PortalGun;

    /// <summary>The HUD's shot controls as a test drives them: the crosshair's screen point and the button.</summary>
    private sealed class TestShotHud : IShotHud
    {
        public Vector2 Point = new(640, 360);
        public bool Crosshair;
        public Action? Button;

        public Vector2 CrosshairScreenPoint => Point;
        /// <summary>
        /// Button is null while shooting is disabled, so Fire throws if a test shoots without an
        /// active gun.
        /// </summary>
        public void SetShotButtonEnabled(bool state, Action? action) => Button = state ? action : null;
        public void SetCrosshair(bool state) => Crosshair = state;

        public void Fire(float x, float y)
        {
            // The point has to be set before the press, because the gun reads the crosshair while
            // handling it.
            Point = new Vector2(x, y);
            Button!();
        }

        /// <summary>Fires through the screen point of <paramref name="target"/>.</summary>
        public void FireAt(EngineHost host, Vector3 target)
        {
            // Projects the world target through the client's main camera, so a shot depends on
            // where the player stands and looks. The target must be in view.
            var s = RenderWorld.For(host).MainCamera!.WorldToScreenPoint(target);
            Fire(s.X, s.Y);
        }
    }

    // A wall across the floor at z = 12 (its face towards the players) and a side wall meeting it at x = 6.
    private static void Walls(AbilityRig a)
    {
        // The server and each client have their own world, so the same walls are built in all of
        // them.
        foreach (var h in new[] { a.Rig.Bed.Server }.Concat(a.Rig.Bed.Clients))
        {
            PlayerRig.Box(h.Host, "Wall", new Vector3(0, 2, 12.5f), new Vector3(12, 4, 1));
            PlayerRig.Box(h.Host, "SideWall", new Vector3(6.5f, 2, 8), new Vector3(1, 4, 8));
        }
    }

    private static (AbilityRig Rig, TestShotHud Hud, PortalGunAbillity Gun) Armed(int clients = 1)
    {
        var a = new AbilityRig(clients);
        Walls(a);
        a.Rig.Place(new Vector3(0, 0, 2));
        var hud = new TestShotHud();
        // The HUD is registered before the grant because the gun hands over its button and
        // crosshair when it activates.
        ShotHud.Set(a.Client, hud);
        AbilityManager.AddAbilityGlobal(Gun, -1f);
        return (a, hud, a.Ability<PortalGunAbillity>(Gun));
    }

    [Fact]
    public void The_gun_shows_the_crosshair_and_button_while_active_and_alternates_colours_only_on_hits()
    {
        var (a, hud, gun) = Armed(clients: 2);
        using var _ = a;
        Assert.True(hud.Crosshair);
        Assert.NotNull(hud.Button);

        hud.FireAt(a.Client, new Vector3(1, 1.5f, 12));  // the wall ahead
        Assert.True(gun.isBluePortal);
        var blue = gun.blueportal!.Transform.Position;
        Assert.Equal(12f - AbilityTuning.PortalForwardOffset, blue.Z, 2);
        Assert.Equal(Vector3.UnitZ, gun.blueportal.Transform.Forward, new Vec3Comparer(0.01f)); // facing into the wall
        // The aim passes high above the 4 unit wall. The flag names the colour placed last, so it
        // stays true after this miss and turns false with the next hit.
        hud.FireAt(a.Client, new Vector3(0, 30, 40));   // the sky: no portal, the colour stays
        Assert.True(gun.isBluePortal);
        Assert.Equal(blue, gun.blueportal.Transform.Position);
        hud.FireAt(a.Client, new Vector3(-2, 1.5f, 12)); // the wall again, further left
        Assert.False(gun.isBluePortal);
        var orange = gun.orangeportal!.Transform.Position;
        Assert.True(orange.X < blue.X - 1);

        // The other client plays the same three shots and shows both portals at the same places once they land.
        var other = a.Rig.CopyOf(0, a.Rig.Bed.Clients[1]).GetComponentInChildren<PortalGunAbillity>(true)!;
        // Misses are relayed and counted too, hence three shots for two portals. The portals
        // appear after the flight time, so they are awaited as well.
        Assert.True(a.Rig.Bed.StepUntil(() => other.ShotsPlayed == 3 && other.blueportal!.ActiveSelf && other.orangeportal!.ActiveSelf, 100));
        Assert.Equal(blue, other.blueportal!.Transform.Position, new Vec3Comparer(0.001f));
        Assert.Equal(orange, other.orangeportal!.Transform.Position, new Vec3Comparer(0.001f));

        AbilityManager.instance!.StopAbbility(a.TimerOf(Gun)!);
        Assert.False(hud.Crosshair);
        Assert.Null(hud.Button);
    }

    /// <summary>
    /// The walls meet at x = 6 and the floor is at y = 0. A hit at x 5.7 is 0.3 from the side wall,
    /// less than half a portal's width of 0.6, so it moves to 5.4; a hit at y 0.8 rises to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 0f, 1.5f)]       // open wall: where it was hit
    [InlineData(5.7f, 1.5f, 5.4f, 1.5f)]   // next to the side wall: pushed clear by half a width
    [InlineData(0f, 0.8f, 0f, 1f)]         // near the floor: pushed up to half a height
    [InlineData(5.9f, 0.6f, 5.4f, 1f)]     // into the corner: both
    public void A_portal_is_moved_clear_of_the_edges_near_where_it_hit(float x, float y, float ex, float ey)
    {
        var (a, _, gun) = Armed();
        using var __ = a;
        gun.CanPlacePortal(new Vector3(x, y, 12), -Vector3.UnitZ, out var at);
        Assert.Equal(new Vector3(ex, ey, 12), at, new Vec3Comparer(0.02f));
    }

    [Fact]
    public void Walking_into_a_portal_carries_the_player_out_of_its_twin_once_placed_and_not_back_within_a_second()
    {
        var (a, hud, gun) = Armed();
        using var _ = a;
        var p = a.Player;
        hud.FireAt(a.Client, new Vector3(0, 1.5f, 12));  // blue on the wall ahead
        a.Seconds(1f);
        a.Rig.Stick().Direction = new Vector2(0, 1);
        Assert.True(a.Rig.Bed.StepUntil(() => p.Transform.Position.Z > 11.3f, 200), "never reached the wall");
        a.Seconds(0.5f);
        // With no orange portal yet there is no way out, so standing at the blue one must leave
        // the player where it is.
        Assert.True(p.Transform.Position.Z > 11.3f, "an unpaired portal moved the player");
        a.Rig.Stick().Direction = Vector2.Zero;

        // Orange on the side wall; walking into blue now comes out of orange, facing away from its wall.
        p.Teleport(new Vector3(0, -1, 8), false);
        a.Rig.Settle();
        // The player is turned towards the side wall and given 30 frames, because FireAt needs the
        // target in the camera's view.
        p.SetDirection(Vector3.UnitX);
        a.Step(30);
        hud.FireAt(a.Client, new Vector3(6, 1.5f, 8));
        Assert.False(gun.isBluePortal);
        var orange = gun.orangeportal!.Transform;
        Assert.Equal(6f - AbilityTuning.PortalForwardOffset, orange.Position.X, 1);
        a.Seconds(1f);
        var blueTrigger = gun.blueportal!.GetComponent<PortalGunTrigger>()!;
        var capsule = p.characterController!;
        // The trigger is entered by a direct call, which makes the moment of each pass exact. The
        // cooldown checks below depend on that.
        blueTrigger.OnTriggerEnter(capsule);
        Assert.True(gun.Cooldown);
        // A portal's forward points into its wall, so subtracting it puts the exit one unit out
        // into the room, and one unit is added upwards.
        var exit = orange.Position - orange.Forward + Vector3.UnitY;
        Assert.Equal(exit, p.Transform.Position, new Vec3Comparer(0.01f));

        p.Teleport(new Vector3(0, -1, 4), false);
        a.Seconds(0.9f);
        blueTrigger.OnTriggerEnter(capsule);             // within the second: ignored
        // A pass would have put the player near z 8, so staying below 6 shows that the call at 0.9
        // s did nothing. At 1.1 s the same call works again.
        Assert.True(p.Transform.Position.Z < 6f);
        a.Seconds(0.2f);
        Assert.False(gun.Cooldown);
        blueTrigger.OnTriggerEnter(capsule);
        Assert.Equal(exit.X, p.Transform.Position.X, 1);
    }

    /// <summary>
    /// Every refused row is the sound hit with one value spoiled, so a failure points at a single
    /// check. The miss may carry a position 900 units away because its time is PortalShot.Miss,
    /// while a hit at 500 is refused.
    /// </summary>
    public static TheoryData<string, PortalShot, bool> RawShots => new()
    {
        { "a hit", new PortalShot(true, Vector3.UnitZ, new Vector3(0, 1.5f, 11.95f), Vector3.UnitZ, 0.3f), true },
        { "a miss", new PortalShot(true, Vector3.UnitZ, new Vector3(900, 0, 0), -Vector3.UnitZ, PortalShot.Miss), true },
        { "NaN direction", new PortalShot(true, new Vector3(float.NaN, 0, 1), new Vector3(0, 1.5f, 11.95f), Vector3.UnitZ, 0.3f), false },
        { "infinite time", new PortalShot(true, Vector3.UnitZ, new Vector3(0, 1.5f, 11.95f), Vector3.UnitZ, float.PositiveInfinity), false },
        { "long direction", new PortalShot(true, new Vector3(0, 0, 2), new Vector3(0, 1.5f, 11.95f), Vector3.UnitZ, 0.3f), false },
        { "zero facing", new PortalShot(true, Vector3.UnitZ, new Vector3(0, 1.5f, 11.95f), Vector3.Zero, 0.3f), false },
        { "500 m away", new PortalShot(true, Vector3.UnitZ, new Vector3(0, 1.5f, 500), Vector3.UnitZ, 0.3f), false },
        { "too long a flight", new PortalShot(true, Vector3.UnitZ, new Vector3(0, 1.5f, 11.95f), Vector3.UnitZ, 5f), false },
        { "negative flight", new PortalShot(true, Vector3.UnitZ, new Vector3(0, 1.5f, 11.95f), Vector3.UnitZ, -0.5f), false },
    };

    [Theory]
    [MemberData(nameof(RawShots))]
    public void The_room_relays_only_sound_shots(string label, PortalShot shot, bool relayed)
    {
        var (a, _, gun) = Armed(clients: 2);
        using var __ = a;
        var other = a.Rig.CopyOf(0, a.Rig.Bed.Clients[1]).GetComponentInChildren<PortalGunAbillity>(true)!;
        var onServer = a.Rig.CopyOf(0, a.Rig.Bed.Server).GetComponent<PortalGunSync>()!;
        PortalGunSync.Shot.Send(gun.sync!, shot);
        a.Step(5);
        Assert.True(relayed == (other.ShotsPlayed == 1), label);
        // A refusal must be counted and logged as well as not relayed, so a shot that simply got
        // lost would not pass.
        Assert.Equal(relayed ? 0 : 1, onServer.Refused);
        Assert.Equal(!relayed, a.Rig.Bed.Server.HasLogged("Refused a portal shot"));
    }

    [Fact]
    public void The_room_relays_at_most_five_shots_a_second_from_one_player()
    {
        var (a, _, gun) = Armed(clients: 2);
        using var __ = a;
        var other = a.Rig.CopyOf(0, a.Rig.Bed.Clients[1]).GetComponentInChildren<PortalGunAbillity>(true)!;
        var shot = new PortalShot(false, Vector3.UnitZ, new Vector3(0, 1.5f, 11.95f), Vector3.UnitZ, 0.3f);
        for (int i = 0; i < 20; i++)
        {
            PortalGunSync.Shot.Send(gun.sync!, shot);
            a.Step();                                    // 20 shots in 0.4 s
        }
        a.Step(5);
        // Twenty shots go out within 0.4 s and five get through. After a further second the
        // allowance is back, and the next shot makes six.
        Assert.Equal(5, other.ShotsPlayed);
        a.Seconds(1f);
        PortalGunSync.Shot.Send(gun.sync!, shot);
        a.Step(5);
        Assert.Equal(6, other.ShotsPlayed);
    }

    /// <summary>
    /// Compares by distance, so positions that differ by rounding still match. Nearly equal vectors
    /// need equal hash codes, and a constant is the simple way to ensure that.
    /// </summary>
    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        public int GetHashCode(Vector3 obj) => 0;
    }
}
