/*
 * Checks level movers: turntables, sliders, platforms on a closed path and rolling balls, from
 * their time formulas up to a player riding them. Movers are built as plain local objects on
 * client hosts, so copies on two clients can agree only through equal settings and the server
 * time. Tests that need that time start from ClockRig, which spawns a ServerTiming object on the
 * server; the rest use a bare PlayerRig, an EngineTestBed or just the static formulas. Time moves
 * only through Step and StepUntil at 0.02 s a step, so step counts are durations.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Movers;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Timing;

namespace Scalo.Game.Player.Tests;

public sealed class MoverTests
{
    /// <summary>
    /// Must be registered with the managers before the server spawns it, since a client builds its
    /// own copy from the same template.
    /// </summary>
    private static readonly NetworkTemplate Clock = new("MoverTestClock", host =>
    {
        var go = host.CreateObject("ServerTiming");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ServerTiming>();
        return go;
    });

    private static PlayerRig ClockRig(int clients = 1)
    {
        var rig = new PlayerRig(clients, configure: m => m.AddSpawnTemplate(Clock));
        // The clock is spawned only after the rig's constructor has returned: that constructor
        // waits until the number of spawned objects equals the number of players, and one object
        // more would make the wait fail.
        rig.Bed.Server.Server.Spawn(Clock.Instantiate(rig.Bed.Server.Host));
        return rig;
    }

    /// <summary>
    /// The box is 1 high and centred on the given point, so its top lies 0.5 above it. It is 8
    /// wide, so a rider up to 4 from the axis stays on it at every angle.
    /// </summary>
    private static Rotation Turning(EngineHost host, float degreesPerSecond, Vector3 at)
    {
        var go = PlayerRig.Box(host, "Turntable", at, new Vector3(8, 1, 8));
        return go.AddComponent(new Rotation { rotationAxis = degreesPerSecond });
    }

    /// <summary>
    /// Folds the yaw into the range from 0 to 360 whatever sign it comes in: -90 becomes 270.
    /// </summary>
    private static float Yaw(Rotation r) => MathUtil.Repeat(r.Transform.EulerAngles.Y, 360f);

    /// <summary>
    /// Measures the short way round, so 359 and 1 are 2 apart and not 358.
    /// </summary>
    private static float Off(float a, float b) => MathF.Abs(MathUtil.DeltaAngle(a, b));

    /// <summary>
    /// At 47 degrees a second a step turns the platform by 0.94 degrees, so the tolerance of 2 lets
    /// two hosts be about two steps apart. Comparing with AngleAt as well rules out clients that
    /// agree with each other but have drifted from the server.
    /// </summary>
    [Fact]
    public void Turning_platforms_agree_on_every_client_with_the_clock_and_a_late_joiner_snaps_at_its_first_notice()
    {
        using var rig = ClockRig(2);
        var a = Turning(rig.Bed.Clients[0].Host, 47f, new Vector3(20, -0.5f, 0));
        var b = Turning(rig.Bed.Clients[1].Host, 47f, new Vector3(20, -0.5f, 0));
        rig.Bed.Step(200); // 4 s
        float clock = Rotation.AngleAt(rig.Bed.Server.Host.Time.Time, 47f);
        Assert.True(Off(Yaw(a), Yaw(b)) < 2f, $"the clients differ: {Yaw(a)} and {Yaw(b)}");
        Assert.True(Off(Yaw(a), clock) < 2f, $"the platform is at {Yaw(a)}, the clock says {clock}");

        var late = rig.Join();
        // Added only after Join has given the client its player, so this platform starts unsynced
        // while the others have long been turning. The single step after syncedFirst is all it
        // gets to reach the right angle, which a gradual catch-up would miss.
        var c = Turning(late.Host, 47f, new Vector3(20, -0.5f, 0));
        Assert.True(rig.Bed.StepUntil(() => c.syncedFirst, 60), "the late client heard no server time");
        rig.Bed.Step();
        Assert.True(Off(Yaw(c), Yaw(a)) < 2f, $"the late client shows {Yaw(c)}, the others {Yaw(a)}");
    }

    [Fact]
    public void A_platform_that_idled_until_its_client_had_a_player_snaps_to_the_clock_when_the_player_comes()
    {
        using var rig = ClockRig();
        var a = Turning(rig.Bed.Clients[0].Host, 47f, new Vector3(20, -0.5f, 0));
        var late = rig.Bed.AddClient();
        // Without this the client would ask for a player by itself on connecting, and the platform
        // would have no idle time to make up for.
        late.Manager.AutoCreatePlayer = false;
        var c = Turning(late.Host, 47f, new Vector3(20, -0.5f, 0));
        late.Manager.StartClient();
        Assert.True(rig.Bed.StepUntil(() => c.syncedFirst, 60), "the late client heard no server time");
        // 15 steps are 0.3 s, or about 14 degrees at this speed. A platform that merely resumed
        // from its old angle would be that far off, well beyond the 1 degree allowed below.
        rig.Bed.Step(15); // idle past the notice, short of the next one
        late.Client.AddPlayer();
        Assert.True(rig.Bed.StepUntil(() => late.Client.LocalPlayer is not null, 60), "no player came");
        rig.Bed.Step(2);
        Assert.True(Off(Yaw(c), Yaw(a)) < 1f, $"the late client shows {Yaw(c)}, the other {Yaw(a)}");
    }

    [Fact]
    public void A_tilted_turning_platform_keeps_its_tilt_and_takes_a_new_one_set_from_outside()
    {
        using var rig = ClockRig();
        var host = rig.Bed.Clients[0].Host;
        var r = Turning(host, 40f, new Vector3(20, 2, 0));
        r.Transform.Rotation = MathUtil.FromEulerDegrees(10, 0, 0);
        rig.Bed.Step(50);
        var e = r.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 1);
        Assert.True(Off(e.Y, 0) > 10f, $"it did not turn: {e}");

        // Only the tilt changes here; the current yaw is passed back in. After another second of
        // turning the new tilt must still be there, so the mover may not restore the one it
        // started with.
        r.Transform.Rotation = MathUtil.FromEulerDegrees(0, e.Y, 20);
        rig.Bed.Step(50);
        e = r.Transform.EulerAngles;
        // X goes through Off because a tilt of zero can read as 359.99; Z at 20 is far from the
        // wrap and is compared directly.
        Assert.Equal((0f, 20f), (MathF.Round(Off(e.X, 0), 1), MathF.Round(e.Z, 1)));
    }

    [Fact]
    public void A_turn_is_reduced_modulo_360_in_double_after_a_month_of_uptime()
    {
        double month = 30 * 86400.0 + 0.25;
        // 30 days are 2592000 s, and 7 times that is a whole number of turns, so only 0.25 * 7 =
        // 1.75 degrees remain. The full product is about 18 million, where neighbouring floats are
        // 2 apart: reducing it in float would give 2 and fail.
        Assert.Equal((float)(month * 7 % 360.0), Rotation.AngleAt(month, 7f), 3);
        // The % operator keeps the sign, so -90 % 360 is still -90; a time before zero has to be
        // lifted into the range as well.
        Assert.InRange(Rotation.AngleAt(-1, 90f), 0f, 360f);
    }

    /// <summary>
    /// The stick is never touched, so the platform alone moves the player. In 100 steps, or 2 s, it
    /// turns about 60 degrees, and the player must go round by the same angle, keep the radius of 3
    /// and turn its model along.
    /// </summary>
    [Fact]
    public void A_player_standing_on_a_turning_platform_is_carried_round_with_it()
    {
        using var rig = ClockRig();
        var turntable = Turning(rig.Bed.Clients[0].Host, 30f, new Vector3(0, 0.5f, 10));
        rig.Place(new Vector3(3, 1, 10));
        var p = rig.Local();
        Assert.Same(turntable.GameObject, p.groundObject);
        float yaw0 = Yaw(turntable), model0 = p.GetModelTransform().EulerAngles.Y;
        var start = p.Transform.Position - turntable.Transform.Position;
        // X comes before Z in Atan2 so that the angle runs from +Z towards +X, the same sense as
        // yaw. The player starts at an offset of (3, 0) in X and Z, which is 90 degrees.
        float around0 = MathF.Atan2(start.X, start.Z) * MathUtil.Rad2Deg;
        rig.Bed.Step(100);
        float turned = MathUtil.DeltaAngle(yaw0, Yaw(turntable));
        var offset = p.Transform.Position - turntable.Transform.Position;
        Assert.True(MathF.Abs(turned) > 20f, $"the platform turned only {turned}");
        Assert.Equal(3f, new Vector2(offset.X, offset.Z).Length(), 1);
        float playerTurn = MathUtil.DeltaAngle(around0, MathF.Atan2(offset.X, offset.Z) * MathUtil.Rad2Deg);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(playerTurn, turned)) < 3f, $"the player went round {playerTurn}, the platform {turned}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(MathUtil.DeltaAngle(model0, p.GetModelTransform().EulerAngles.Y), turned)) < 3f, "the player's facing did not turn with it");
        Assert.Same(turntable.GameObject, p.groundObject);
    }

    /// <summary>
    /// Between the ends the fraction is (sine + 1) * 0.6: -0.98 gives 0.012 and 0 gives 0.6. Close
    /// to the ends it snaps: -0.99 would give 0.006 but counts as 0, and 0.995 would give 1.197 but
    /// counts as 1.2.
    /// </summary>
    public static TheoryData<float, float> SlideCases => new()
    {
        // sine of the phase, slide fraction (values of 1 and more rest at the far point)
        { -1f, 0f }, { -0.995f, 0f }, { -0.99f, 0f }, { -0.98f, 0.012f }, { 0f, 0.6f }, { 0.6667f, 1.0000f }, { 0.9f, 1.14f }, { 0.995f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(SlideCases))]
    public void The_slide_rests_at_the_far_point_from_a_sine_of_two_thirds_and_at_the_start_at_minus_0_99(float sine, float fraction)
    {
        // Inverts the phase to find a time with the wanted sine: -1 gives time 0, the start of a
        // lap, and 0 gives π/2. Asin covers only the rising half of the lap, the way out.
        double time = Math.Asin(sine) + Math.PI / 2; // moveSpeed 1: the phase is time − π/2
        Assert.Equal(fraction, Rotation.SlideFraction(time, 1f), 3);
    }

    /// <summary>
    /// At moveSpeed 3 a lap takes 2π/3 s, about 105 steps. Each watch of 300 steps has room for
    /// nearly three laps, so a slider that failed to switch itself off would be counted more than
    /// once.
    /// </summary>
    [Fact]
    public void A_one_way_slide_runs_out_and_back_once_and_once_more_after_a_lever_switches_it_on()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var far = host.CreateObject("Far");
        far.Transform.Position = new Vector3(10, 1, 30);
        var slider = PlayerRig.Box(host, "Slider", new Vector3(0, 1, 30), new Vector3(2, 0.5f, 2))
            .AddComponent(new Rotation { movePosition = far.Transform, moveSpeed = 3f, inOneWay = true });
        int outs = 0;
        bool wasFar = false;
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Bed.Step();
                bool isFar = slider.Transform.Position.X > 9.99f;
                // Counts arrivals, not frames: the slider rests at the far point for many steps in
                // each lap, and only the first of them follows a frame spent elsewhere.
                if (isFar && !wasFar)
                    outs++;
                wasFar = isFar;
            }
        }
        Watch(300);
        Assert.Equal(1, outs);
        Assert.False(slider.Enabled);
        Assert.Equal(0f, slider.Transform.Position.X, 3);

        slider.EnableIfDisabled();
        Watch(300);
        Assert.Equal(2, outs);
        Assert.False(slider.Enabled);
        Assert.Equal(0f, slider.Transform.Position.X, 3);
    }

    [Fact]
    public void A_one_way_slide_that_starts_switched_off_waits_at_its_start_and_runs_its_first_lap_from_there_whatever_the_clock_says()
    {
        using var rig = ClockRig();
        var host = rig.Bed.Clients[0].Host;
        var far = host.CreateObject("Top");
        far.Transform.Position = new Vector3(0, 6, 30);
        // Enabled is cleared before the component is added, so it never runs a frame until the
        // test switches it on.
        var lift = new Rotation { movePosition = far.Transform, moveSpeed = 3f, inOneWay = true, Enabled = false };
        PlayerRig.Box(host, "Lift", new Vector3(0, 1, 30), new Vector3(2, 0.5f, 2)).AddComponent(lift);
        rig.Bed.Step(150);
        Assert.Equal(1f, lift.Transform.Position.Y, 3);

        // Switched on 3 s into the server clock, whose phase would put it near the top: it starts from the bottom.
        lift.Enabled = true;
        // Three steps move the phase by only 0.18, which lifts it about 0.05. Taken from the clock
        // at 3 s, the phase would be 9 - π/2, with a sine near 0.91, and the lift would already be
        // at the top.
        rig.Bed.Step(3);
        Assert.True(lift.Transform.Position.Y < 1.2f, $"the lift jumped to {lift.Transform.Position.Y}");
        Assert.True(rig.Bed.StepUntil(() => lift.Transform.Position.Y > 5.99f, 100), "the lift never reached the top");
        Assert.True(rig.Bed.StepUntil(() => !lift.Enabled, 100), "the lift did not stop after its lap");
        Assert.Equal(1f, lift.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Accepts any number of corners, repeated ones included. Their order is the order of travel,
    /// and the path closes from the last corner back to the first.
    /// </summary>
    private static Waypoints Square(EngineHost host, params Vector3[] corners)
    {
        var path = host.CreateObject("Path").AddComponent<Waypoints>();
        foreach (var c in corners)
        {
            var point = host.CreateObject("Point");
            point.Transform.Position = c;
            path.controlPoints.Add(point.Transform);
        }
        return path;
    }

    /// <summary>
    /// The sides are 10 long, so t counts in 40 units: 0.875 is 35, halfway along the closing side.
    /// Beyond 1 the path does not wrap: 1.5 gives the last corner, not the (10, 0, 10) of 0.5.
    /// </summary>
    public static TheoryData<float, Vector3> PathCases => new()
    {
        { 0f, new(0, 0, 0) }, { 0.125f, new(5, 0, 0) }, { 0.5f, new(10, 0, 10) }, { 0.875f, new(0, 0, 5) }, { 1f, new(0, 0, 0) }, { 1.5f, new(0, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void A_path_point_walks_the_closed_path_evenly_closing_segment_included(float t, Vector3 expected)
    {
        using var bed = new EngineTestBed().Start();
        var path = Square(bed.Host, new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10));
        Assert.Equal(40f, path.CalculateTotalLength(), 3);
        Assert.True(Vector3.Distance(expected, path.GetPointOnPath(t)) < 1e-3f, $"t {t}: {path.GetPointOnPath(t)}");
    }

    [Fact]
    public void Paths_and_lines_without_length_or_speed_leave_their_objects_still_and_say_so()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var flat = Square(host, new(5, 1, 5), new(5, 1, 5), new(5, 1, 5));
        Assert.Equal(new Vector3(5, 1, 5), flat.GetPointOnPath(0.3f));
        // The first segment has no length, so the closed path measures 0 + 10 + 10 = 20, and t
        // 0.25 lies 5 along the second segment. The empty segment must be passed without a
        // division by zero.
        var doubled = Square(host, new(0, 0, 0), new(0, 0, 0), new(10, 0, 0));
        Assert.Equal(new Vector3(5, 0, 0), doubled.GetPointOnPath(0.25f));

        // The four objects start away from their paths and waypoints, so an unchanged position
        // also shows that they were not pulled to the starting point.
        var still = PlayerRig.Box(host, "Still", new Vector3(-5, 3, 0), Vector3.One);
        var mover = still.AddComponent(new Rotation { bezierCurve = flat, speed = 1 });
        var stopped = PlayerRig.Box(host, "Stopped", new Vector3(-5, 3, 5), Vector3.One).AddComponent(new Rotation { bezierCurve = doubled, speed = 0 });

        var one = host.CreateObject("OnePoint");
        var ball = PlayerRig.Box(host, "Ball", new Vector3(-8, 3, 0), Vector3.One).AddComponent(new RollingBall { waypoints = [one.Transform] });
        var a = host.CreateObject("A");
        var b = host.CreateObject("B");
        b.Transform.Position = new Vector3(5, 0, 0);
        var slow = PlayerRig.Box(host, "SlowBall", new Vector3(-8, 3, 5), Vector3.One).AddComponent(new RollingBall { waypoints = [a.Transform, b.Transform], speed = 0 });
        rig.Bed.Step(20);

        Assert.Equal(new Vector3(-5, 3, 0), mover.Transform.Position);
        Assert.Equal(new Vector3(-5, 3, 5), stopped.Transform.Position);
        Assert.Equal(new Vector3(-8, 3, 0), ball.Transform.Position);
        Assert.Equal(new Vector3(-8, 3, 5), slow.Transform.Position);
        var log = rig.Bed.Clients[0].Logged;
        Assert.Contains(log, e => e.Message == RollingBall.TooFewWaypoints);
        // The exact count also catches a message repeated on each of the 20 steps.
        Assert.Equal(3, log.Count(e => e.Message.Contains("it stays still", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rolling_ball_follows_its_line_lap_after_lap_and_two_devices_place_it_alike()
    {
        using var rig = ClockRig(2);
        RollingBall Ball(EngineHost host)
        {
            // Waypoints are transforms of one host, so each ball gets its own set at the same
            // positions.
            var points = new[] { new Vector3(0, 0, 50), new Vector3(10, 0, 50), new Vector3(10, 0, 60) }.Select(p =>
            {
                var go = host.CreateObject("Waypoint");
                go.Transform.Position = p;
                return go.Transform;
            }).ToArray();
            return host.CreateObject("Ball").AddComponent(new RollingBall { waypoints = points, speed = 5 });
        }
        var a = Ball(rig.Bed.Clients[0].Host);
        var b = Ball(rig.Bed.Clients[1].Host);
        rig.Bed.Step(2);
        Assert.Equal(4f, a.totalTime, 4);
        (double Time, Vector3 At)[] laps = [(1, new(5, 0, 50)), (3, new(10, 0, 55)), (4, new(0, 0, 50)), (5, new(5, 0, 50)), (4003, new(10, 0, 55))];
        foreach (var (time, at) in laps)
        {
            a.MoveBallAtTime(time);
            Assert.True(Vector3.Distance(at, a.Transform.Position) < 1e-3f, $"at {time} s: {a.Transform.Position}");
        }
        // The direct calls left this ball at the place for 4003 s; stepping has to bring it back
        // to the clock's. At speed 5 the tolerance of 0.3 is three steps of travel.
        rig.Bed.Step(150);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) < 0.3f, $"{a.Transform.Position} and {b.Transform.Position}");
        Assert.NotEqual(Quaternion.Identity, a.Transform.Rotation); // it spins while rolling
    }

    [Fact]
    public void A_waiting_platform_hurries_to_its_paths_start_while_stood_on()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var path = Square(host, new(20, 0, 0), new(30, 0, 0), new(30, 0, 10), new(20, 0, 10));
        var platform = PlayerRig.Box(host, "PathPlatform", new Vector3(20, 0, 0), new Vector3(2, 0.5f, 2)).AddComponent(new Rotation { bezierCurve = path, speed = 0.1f });
        var wait = LevelKit.Trigger(host, new Vector3(0, 1, 15), new Vector3(3, 2, 3), new WaitPlatformTrigger { platform = platform });
        rig.Bed.Step(100);
        // Speed is in laps a second: 2 s at 0.1 make t about 0.2.
        Assert.InRange(platform.t, 0.15f, 0.25f);
        rig.Place(new Vector3(0, 0, 15));
        Assert.True(platform.flyToStart);
        // At its usual speed the remaining 0.8 of the lap would take about 8 s, so arriving this
        // soon shows that standing in the trigger hurries the platform.
        rig.Bed.Step(30);
        Assert.True(platform.t >= 1f);
        Assert.True(Vector3.Distance(platform.Transform.Position, new Vector3(20, 0, 0)) < 0.01f, $"waits at {platform.Transform.Position}");
        rig.Place(new Vector3(0, 0, 0));
        Assert.False(platform.flyToStart);
        _ = wait;
    }
}
