/*
 * Measures physics cost in one engine host, in two stages. RunAsync fills the scene from a seeded
 * random source, warms it up and times five runs of steps; during each step the Players component
 * moves the capsules and casts the ground probes. It then adds a character controller to the same
 * scene and times its Move calls directly, without stepping the world between them. Objects must
 * be in place before the warm-up, or their start-up cost lands in the first timed run.
 */
using System.Diagnostics;
using System.Numerics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Engine;

/// <summary>
/// A room server's physics: 500 static colliders, 150 triggers, 20 bodies and a hinged seat, 100 player capsules
/// moved by their transforms (as a server moves remote players) with a sphere cast down from each head (the
/// ground probe), one physics step per frame on one thread. Prints the time and bytes per step, then the time of
/// one character controller <c>Move</c> walking among the same colliders.
/// Arguments: [steps (2000)] [moves (20000)].
/// </summary>
public sealed class PhysicsStepBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "PhysicsStep";

    /// <inheritdoc />
    public string Description => "physics: server-shaped step (ms/step, bytes/step) and controller Move (us/move)";

    /// <summary>
    /// Drives all player capsules from one component. RunAsync fills Capsules before the first step
    /// and reads the counters between runs.
    /// </summary>
    private sealed class Players : Component
    {
        public readonly List<Transform> Capsules = new();
        /// <summary>
        /// A running total over the warm-up and all runs, not a count per run.
        /// </summary>
        public int Hits;
        private float phase;

        protected override void FixedUpdate()
        {
            // Moves the angle on by a fixed amount per step, so the paths depend on the step count
            // and not on real time.
            phase += 0.02f;
            var physics = Host.Physics;
            for (int i = 0; i < Capsules.Count; i++)
            {
                var t = Capsules[i];
                float a = phase + i;
                // Each player circles at radius 3 around its own point on a ring of radius 80, so
                // none goes further than 83 from the centre and all stay over the floor, which
                // reaches 110. The height of 1.01 is just over half the capsule's Height of 2.
                t.Position = new Vector3(MathF.Cos(i * 0.7f) * 80 + MathF.Cos(a) * 3, 1.01f, MathF.Sin(i * 0.7f) * 80 + MathF.Sin(a) * 3);
            }
            // Casting is a second loop so that the clock covers the casts alone and each cast
            // meets capsules already moved for this step.
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Capsules.Count; i++)
                if (physics.SphereCast(Capsules[i].Position + new Vector3(0, 2, 0), 0.2f, -Vector3.UnitY, out _, 3f))
                    Hits++;
            CastTicks += Stopwatch.GetTimestamp() - t1;
        }
        public long CastTicks;
    }

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0]) : 2000;
        int moves = args.Length > 1 ? int.Parse(args[1]) : 20_000;
        using var bed = new EngineTestBed();
        bed.Start();
        var host = bed.Host;
        // The fixed seed repeats the same layout on each launch. Adding, removing or reordering a
        // draw shifts everything placed after it and makes results incomparable with earlier ones.
        var random = new Random(7);
        // Picks x and z from -100 up to 100, which keeps centres 10 inside the floor's edge.
        Vector3 Around(float y) => new(random.NextSingle() * 200 - 100, y, random.NextSingle() * 200 - 100);

        var floor = host.CreateObject("Floor");
        // The floor is 1 thick and centred at -0.5, so its top lies at y = 0, the level the other
        // heights are chosen against.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(220, 1, 220);
        // Starts at 1 because the floor is the first of the 500 static colliders.
        for (int i = 1; i < 500; i++)
        {
            var o = host.CreateObject("Static " + i);
            o.Transform.Position = Around(random.NextSingle() * 3);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(1 + random.NextSingle() * 4, 1 + random.NextSingle() * 2, 1 + random.NextSingle() * 4); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 0.5f + random.NextSingle(); break;
                default: o.AddComponent<CapsuleCollider>().Height = 3; break;
            }
        }
        for (int i = 0; i < 150; i++)
        {
            var o = host.CreateObject("Trigger " + i);
            o.Transform.Position = Around(1);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 2, 4);
            // Triggers report overlaps without blocking. These boxes span y from 0 to 2, the
            // height at which the capsules move, so pairs form and end as players pass.
            box.IsTrigger = true;
        }
        for (int i = 0; i < 20; i++)
        {
            var o = host.CreateObject("Crate " + i);
            // Start heights rise from 3 to 12.5, so the crates land at different times.
            o.Transform.Position = Around(3 + i * 0.5f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            o.AddComponent<Rigidbody>();
        }
        var seat = host.CreateObject("Seat");
        seat.Transform.Position = new Vector3(0, 3, 0);
        seat.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 0.6f);
        var seatBody = seat.AddComponent<Rigidbody>();
        var hinge = seat.AddComponent<HingeJoint>();
        // The anchor is 2 above the seat's centre, so the seat hangs and swings like a pendulum.
        hinge.Anchor = new Vector3(0, 2, 0);
        var players = host.CreateObject("Players").AddComponent<Players>();
        for (int i = 0; i < 100; i++)
        {
            var o = host.CreateObject("Player " + i);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Height = 2;
            // Players have a collider but no Rigidbody; their position comes only from the
            // component above.
            players.Capsules.Add(o.Transform);
        }

        bed.Step(300); // warm-up: starts, first contacts, JIT tiers, pair tables growing
        var runs = new List<(double Ms, double Bytes)>();
        for (int run = 0; run < 5; run++)
        {
            // Pushes the seat again before each run, outside the timed part, so that the hinge has
            // a moving body to solve.
            seatBody.AddTorque(new Vector3(-20, 0, 0), ForceMode.Impulse);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            bed.Step(steps);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            runs.Add((sw.Elapsed.TotalMilliseconds / steps, (double)bytes / steps));
            double castMs = players.CastTicks * 1000.0 / Stopwatch.Frequency / steps;
            players.CastTicks = 0;
            Console.WriteLine($"run {run + 1}: {sw.Elapsed.TotalMilliseconds / steps,7:F3} ms/step  {(double)bytes / steps,8:F1} B/step  (casts {castMs:F3} ms)  trigger pairs {host.Physics.TriggerPairCount}  probe hits {players.Hits}");
        }
        // Tuples sort by their first item, so the runs are ordered by time. The median's bytes are
        // those of that same run, not a separate median.
        runs.Sort();
        var median = runs[runs.Count / 2];
        Console.WriteLine($"PhysicsStep colliders={host.Physics.ColliderCount} bodies={host.Physics.BodyCount}: median {median.Ms:F3} ms/step, {median.Bytes:F1} B/step (aim: <= 1.5 ms, 0 B)");

        // One controller walks circles among the same colliders, a move per call as a player's step would.
        var walker = host.CreateObject("Walker");
        walker.Transform.Position = new Vector3(3, 1.05f, 3);
        var cc = walker.AddComponent<CharacterController>();
        float angle = 0;
        // Untimed warm-up. Each move is 0.1 long and turns 0.01 radians, which gives a circle of
        // radius about 10 closed in some 628 moves where nothing blocks it. The first argument
        // advances the angle and the third reads the new value. The downward 0.1 presses the
        // walker to the ground.
        for (int i = 0; i < 2000; i++)
            cc.Move(new Vector3(MathF.Cos(angle += 0.01f) * 0.1f, -0.1f, MathF.Sin(angle) * 0.1f));
        var moveRuns = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            // The angle carries on from the warm-up and from run to run, so the walk continues
            // instead of restarting.
            for (int i = 0; i < moves; i++)
                cc.Move(new Vector3(MathF.Cos(angle += 0.01f) * 0.1f, -0.1f, MathF.Sin(angle) * 0.1f));
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            moveRuns.Add(sw.Elapsed.TotalMicroseconds / moves);
            Console.WriteLine($"move run {run + 1}: {sw.Elapsed.TotalMicroseconds / moves,7:F2} us/move  {(double)bytes / moves,6:F1} B/move  at {walker.Transform.Position}");
        }
        // Index 2 below is the middle of exactly five runs, so it must change together with the
        // run count.
        moveRuns.Sort();
        Console.WriteLine($"Controller Move: median {moveRuns[2]:F2} us/move (aim: <= 20 us)");
        return Task.FromResult(0);
    }
}
