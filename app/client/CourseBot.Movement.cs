using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Movers;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Timing;

namespace Scalo.App.Client;

/// <summary>
/// The Course bot's moving world: the runner climbs the wall, swings on the swing, rides the turning platform and
/// dodges the enemy's blow; both parts log the turning platform against the server clock (on its first notice, and
/// the watcher throughout, the runner while it rides) and the watcher logs the swing the other player swings.
/// </summary>
public sealed partial class CourseBot
{
    private const string Spin = "spin-1";
    private const float SwingSeconds = 2f, RideSeconds = 2f, SampleSeconds = 0.25f;

    private Rotation? spin;
    private GameObject? swing;
    private double noticeServer, noticeLocal;
    private bool noticed, sawSwing, sampling;
    private double nextSample;
    private Vector3 swingRest;

    // Between flags 4 and 5: up the wall through both of its volumes, then a seat on the swing, swung forward.
    private void PlanClimbAndSwing()
    {
        var wall = level!.Get("climb-low").WorldPosition;
        float floor = Top("floor-5a"), deck = Top("deck-5");
        steps.Enqueue(Do(() => me!.Teleport(new Vector3(wall.X, floor - 1, wall.Z - 2.2f), false)));
        steps.Enqueue(() => Hold(Vector3.UnitZ, () => me!.isClimbing));
        int most = 0;
        steps.Enqueue(() => Hold(Vector3.UnitZ, () =>
        {
            most = Math.Max(most, me!.climbCount);
            return !me.isClimbing && me.isGrounded && me.Transform.Position.Y > deck - 0.1f;
        }));
        steps.Enqueue(Log(() => $"Climbed the wall onto the deck through {most} volumes"));

        SitTrigger? seat = null;
        steps.Enqueue(Do(() =>
        {
            seat = Map().Get("swing-seat").GetComponent<SitTrigger>()!;
            me!.Teleport(seat.SitPosition!.Position - Vector3.UnitY, false);
        }));
        steps.Enqueue(() => me!.currentSitTrigger == seat);
        steps.Enqueue(Log(() => "Sat on the swing"));
        Vector3 board = default;
        float widest = 0;
        steps.Enqueue(Do(() => board = seat!.SitPosition!.Position));
        steps.Enqueue(() =>
        {
            // Forward on the stick: on this pure client the seat's torque goes to the room, which swings its body.
            Direction = new Vector2(0, 1);
            widest = MathF.Max(widest, Vector3.Distance(board, seat!.SitPosition!.Position));
            return stepTime >= SwingSeconds;
        });
        steps.Enqueue(Log(() => $"Swung the swing: its seat here moved up to {F(widest)}, seated {me!.currentSitTrigger == seat}"));
        steps.Enqueue(Do(() => me!.Jump(true)));
        steps.Enqueue(Do(() => me!.Jump(true)));
        steps.Enqueue(() => !me!.isSitting);
    }

    // Between flags 5 and 6: a ride on the turning platform off its centre, then the enemy's blow dodged.
    private void PlanRideAndDodge()
    {
        var platform = level!.Get(Spin);
        float top = Top(Spin);
        Vector3 start = default;
        float startYaw = 0, startModel = 0, turned = 0, modelTurned = 0, lastYaw = 0, lastModel = 0;
        steps.Enqueue(Do(() => me!.Teleport(platform.WorldPosition + new Vector3(2, top - platform.WorldPosition.Y - 1, 0), false)));
        steps.Enqueue(() => me!.isGrounded && me.groundObject == spin!.GameObject);
        steps.Enqueue(Do(() =>
        {
            sampling = true;
            start = me!.Transform.Position;
            lastYaw = startYaw = spin!.Transform.EulerAngles.Y;
            lastModel = startModel = me.GetModelTransform().EulerAngles.Y;
        }));
        steps.Enqueue(() =>
        {
            // Turns add up step by step: over two seconds the platform turns past any wrap of the angle.
            float yaw = spin!.Transform.EulerAngles.Y, model = me!.GetModelTransform().EulerAngles.Y;
            turned += MathUtil.DeltaAngle(lastYaw, yaw);
            modelTurned += MathUtil.DeltaAngle(lastModel, model);
            (lastYaw, lastModel) = (yaw, model);
            return stepTime >= RideSeconds;
        });
        steps.Enqueue(Do(() => sampling = false));
        steps.Enqueue(Log(() =>
        {
            var centre = spin!.Transform.Position;
            float from = Flat(start - centre).Length(), now = Flat(me!.Transform.Position - centre).Length();
            return $"Rode the turning platform: {F(from)} off its centre, then {F(now)}; it turned {F(turned)}, the player {F(modelTurned)}; still on it {me.groundObject == spin.GameObject}";
        }));

        Scalo.Game.Levels.Enemy.Enemy? enemy = null;
        steps.Enqueue(Do(() => enemy = Map().Get("enemy").GetComponent<Scalo.Game.Levels.Enemy.Enemy>()!));
        // On its rounds from its first point toward its second, the enemy is far enough from the zone's open end
        // that the player, placed beside it on that side, can step out of its reach and still stand in the zone.
        steps.Enqueue(() => enemy!.currentPoint == 1 && enemy.targetObject is null);
        var dodge = new Dodge();
        steps.Enqueue(Do(() =>
        {
            // Beside the enemy on the side of the path's open end: the zone starts the chase and it strikes at once.
            var e = enemy!.Transform.Position;
            me!.Teleport(new Vector3(e.X - 2.5f, Top("path-6c") - 1, e.Z), false);
            reflex = () => DodgeStep(enemy, dodge);
        }));
        steps.Enqueue(() => dodge.Done);
        steps.Enqueue(Do(() => reflex = null));
        steps.Enqueue(Log(() => $"Dodged the enemy: struck at {F(dodge.StruckAt)}, dead {me!.isDead}, chased after the blow {dodge.Chased}"));
        // Out of its zone the enemy gives up and walks back to its rounds, clear of the way to the next flag.
        var flag = level.Get("flag6");
        var approach = flag.WorldPosition - flag.WorldForward * 3f;
        steps.Enqueue(() => Vector3.Distance(Flat(enemy!.Transform.Position), Flat(approach)) >= 6f);
    }

    // Where the stick steers, toward a point or along a world direction (null: not steered), turned into the
    // stick at every physics step. The camera rig turns behind the player from step to step, and a frame can
    // hold many steps on a loaded machine: a stick set once a frame would carry the player round in a curve.
    private Vector3? steerTo, steerAlong;

    // What the player does in each physics step while a move must answer the world at once (the strike of the
    // enemy); null the rest of the time. Under load a few frames outlast the enemy's half second: an answer a
    // frame late would be timed by the machine, not by the play.
    private Action? reflex;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (me is not null && (steerTo is { } point ? Flat(point - me.Transform.Position) : steerAlong) is { } along)
            Direction = StickFor(along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.Zero);
        reflex?.Invoke();
    }

    private enum DodgePhase { Placed, Escaping, Standing, Leaving, Clearing }

    private sealed class Dodge
    {
        public DodgePhase Phase;
        public float StruckAt;
        public bool Chased, Done;
        public Vector3 LeftAt;
    }

    // Out of reach when the enemy strikes, still in its zone while the blow falls and its attack ends, then out of
    // the zone and a little beyond. Each phase ends on what the enemy does, counted in physics steps, whatever the frames take.
    private void DodgeStep(Scalo.Game.Levels.Enemy.Enemy enemy, Dodge dodge)
    {
        if (dodge.Done)
            return;
        if (me!.isDead)
        {
            Direction = Vector2.Zero;
            dodge.Done = true;
            return;
        }
        var away = Flat(me.Transform.Position - enemy.Transform.Position);
        var run = StickFor(away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -Vector3.UnitX);
        switch (dodge.Phase)
        {
            case DodgePhase.Placed: // stand until the enemy swings
                Direction = Vector2.Zero;
                if (enemy.isAttacking)
                {
                    dodge.StruckAt = Vector3.Distance(enemy.Transform.Position, me.Transform.Position);
                    dodge.Phase = DodgePhase.Escaping;
                    Direction = run;
                }
                break;
            case DodgePhase.Escaping: // away from the blow, a safe step beyond its reach
                Direction = run;
                if (away.Length() >= Scalo.Game.Levels.Enemy.Enemy.StrikeRange + 1f)
                {
                    Direction = Vector2.Zero;
                    dodge.Phase = DodgePhase.Standing;
                }
                break;
            case DodgePhase.Standing: // in the zone while the blow falls and the attack ends: the enemy still hunts the player
                Direction = Vector2.Zero;
                if (!enemy.isAttacking)
                {
                    dodge.Chased = enemy.targetObject == me.GameObject;
                    dodge.Phase = DodgePhase.Leaving;
                    Direction = run;
                }
                break;
            case DodgePhase.Leaving: // out of the zone, where the enemy gives the chase up
                Direction = run;
                if (enemy.targetObject != me.GameObject)
                {
                    dodge.LeftAt = me.Transform.Position;
                    dodge.Phase = DodgePhase.Clearing;
                }
                break;
            default: // on past the zone's edge, so that no stumble takes the player back in
                Direction = run;
                if (Flat(me.Transform.Position - dodge.LeftAt).Length() >= 1.5f)
                {
                    Direction = Vector2.Zero;
                    dodge.Done = true;
                }
                break;
        }
    }

    /// <summary>The switch naming the file a "look" bot reads its moment from, and the picture it writes then.</summary>
    public const string MomentSwitch = "-lookMoment", ShotSwitch = "-lookShot";

    // A "look-a" or "look-b" bot in a window: it stands beside the other by flag 5, looking along the course at
    // the moving platforms, and reports the server time once settled; when the file of -lookMoment names a
    // server time, it takes the picture of -lookShot at the first frame on or after it, logs the turning
    // platform's pose there, and ends.
    private void PlanLook()
    {
        var flag = level!.Get("flag5");
        float side = part == "look-a" ? -1.5f : 1.5f;
        string momentFile = Cvn.Args.AsString(MomentSwitch, ""), shot = Cvn.Args.AsString(ShotSwitch, "");
        steps.Enqueue(() => Controller.Players.Count >= 2);
        steps.Enqueue(Do(() =>
        {
            me!.Teleport(flag.WorldPosition + new Vector3(side, -1, -2), false);
            me.connectedCamera!.HorizontalAxis.Value = MathUtil.Yaw(flag.WorldForward);
        }));
        steps.Enqueue(() => stepTime >= 1f && noticed);
        steps.Enqueue(Log(() => string.Create(CultureInfo.InvariantCulture, $"ready at server time {Clock():0.000}")));
        double moment = double.NaN;
        steps.Enqueue(() =>
        {
            if (double.IsNaN(moment) && File.Exists(momentFile)
                && double.TryParse(File.ReadAllText(momentFile).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double m))
                moment = m;
            return !double.IsNaN(moment) && Clock() >= moment;
        });
        steps.Enqueue(Do(() =>
        {
            (Host.Window as Scalo.Engine.Rendering.RaylibWindowHost)?.RequestScreenshot(shot);
            Host.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Bot: picture at server time {Clock():0.000}: the turning platform at {spin!.Transform.EulerAngles.Y:0.00}"));
        }));
        steps.Enqueue(() => File.Exists(shot));
        steps.Enqueue(Do(() => Host.Application.Quit(0)));
    }

    // This device's view of the server clock: the last notice carried on in real time.
    private double Clock() => noticeServer + (Host.Time.UnscaledTime - noticeLocal);

    // Holds the stick along a world direction until the condition holds.
    private bool Hold(Vector3 world, Func<bool> done)
    {
        steerAlong = world;
        return done();
    }

    private float Top(string id)
    {
        var o = level!.Get(id);
        return o.WorldPosition.Y + o.Size.Y / 2;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    // Every notice of the server clock from the level's load on; the turning platform took the first one just
    // before (its listener came with the level), so it must stand on the clock then.
    private void OnNotice()
    {
        noticeServer = ServerTiming.GetServerFixedTime(Host);
        noticeLocal = Host.Time.UnscaledTime;
        if (!noticed && Map().Find(Spin)?.GetComponent<Rotation>() is { } s)
        {
            float clock = Rotation.AngleAt(noticeServer, s.rotationAxis);
            Host.Log.Info($"Bot: on the first notice the turning platform is {F(MathF.Abs(MathUtil.DeltaAngle(s.currentAngle, clock)))} off the clock at {F(clock)}");
        }
        noticed = true;
    }

    // While sampling, the turning platform's pose every quarter second against this device's view of the server
    // clock (the last notice carried on in real time), with the wall clock, so the test can set two processes'
    // poses side by side.
    private void WatchMovers()
    {
        if (spin is null)
        {
            if (Map().Find(Spin)?.GetComponent<Rotation>() is not { } s)
                return;
            spin = s;
            Host.Log.Info($"Bot: the turning platform turns {F(spin.rotationAxis)} degrees a second");
            if (part == "watch" && Map().Find("swing") is { } found)
            {
                swing = found;
                swingRest = found.Transform.Position;
            }
        }
        if (!noticed || !spin.syncedFirst)
            return;
        double now = Host.Time.UnscaledTime;
        if (sampling && now >= nextSample)
        {
            nextSample = now + SampleSeconds;
            float clock = Rotation.AngleAt(Clock(), spin.rotationAxis);
            float pose = spin.Transform.EulerAngles.Y;
            long wall = DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
            Host.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Bot: platform sample at {wall} ms: pose {pose:0.00}, off the clock {MathF.Abs(MathUtil.DeltaAngle(pose, clock)):0.00}"));
        }
        if (swing is not null && !sawSwing)
        {
            float moved = Vector3.Distance(swingRest, swing.Transform.Position);
            if (moved > 0.3f)
            {
                sawSwing = true;
                Host.Log.Info($"Bot: saw the swing move by {F(moved)}");
            }
        }
    }
}
