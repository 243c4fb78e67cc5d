using System.Diagnostics;
using System.Numerics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;

namespace Scalo.Bench.Levels;

/// <summary>
/// The course's trigger work on a room: a headless host with the Course built and N player capsules (10 by
/// default) whose poses are set every frame as the room's transform sync sets them, sweeping along the whole
/// course so that they pass through every volume (kill pits, soft pit, shaft, flags, dissolving platforms, lever,
/// teleports, music, portal, finish, exit). The same capsules over a bare floor give the baseline; the difference
/// per physics step is the course's cost, in wall time and in the thread's processor time (which a busy machine
/// inflates less). Rounds alternate the two and the median cost is the figure. Also prints the bytes allocated per
/// step in steady state (the second half of each run).
/// Arguments: [steps (3000)] [players (10)] [rounds (3)].
/// </summary>
public sealed class CourseTriggersBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "CourseTriggers";

    /// <inheritdoc />
    public string Description => "the Course on a room host: us per physics step with N synced capsules through every volume, against a bare floor; bytes per step";

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0]) : 3000;
        int players = args.Length > 1 ? int.Parse(args[1]) : 10;
        int rounds = args.Length > 2 ? int.Parse(args[2]) : 3;
        if (!ThreadCpuClock.Available)
            Console.WriteLine("  (no thread processor clock here: the processor figures are 0)");
        Run("(warm-up)", players, Math.Min(steps, 500), course: true);
        var wall = new List<double>();
        var cpu = new List<double>();
        double mostBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            var bare = Run("bare floor", players, steps, course: false);
            var withCourse = Run("Course", players, steps, course: true);
            wall.Add(withCourse.WallUs - bare.WallUs);
            cpu.Add(withCourse.CpuUs - bare.CpuUs);
            mostBytes = Math.Max(mostBytes, withCourse.Bytes);
            Console.WriteLine($"  round {r + 1}: course trigger work {wall[^1]:F1} us wall, {cpu[^1]:F1} us processor per physics step");
        }
        Console.WriteLine($"  course trigger work (median of {rounds}): {Stats.Median(wall):F1} us wall, {Stats.Median(cpu):F1} us processor per physics step ({Stats.Median(cpu) / 1000:F3} ms); at most {mostBytes:F1} bytes per step in steady state");
        return Task.FromResult(0);
    }

    private static (double WallUs, double CpuUs, double Bytes) Run(string label, int players, int steps, bool course)
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var host = bed.Host;
        if (course)
            LevelBuilder.Build(host, LevelContent.Load("Course"));
        else
        {
            var floor = host.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 120);
            floor.Transform.LocalScale = new Vector3(60, 1, 300);
            floor.AddComponent<BoxCollider>();
        }
        var capsules = new List<GameObject>();
        for (int i = 0; i < players; i++)
        {
            var go = host.CreateObject("Player" + i);
            go.Layer = PlayerTuning.PlayerLayer;
            var capsule = go.AddComponent<CharacterController>();
            capsule.Height = PlayerTuning.Height;
            capsule.Radius = PlayerTuning.Radius;
            capsule.Center = new Vector3(0, PlayerTuning.Height / 2, 0);
            go.AddComponent<Controller>();
            capsules.Add(go);
        }
        var path = course ? CoursePath() : [new Vector3(0, 0, -5), new Vector3(0, 0, 255)];
        var sw = new Stopwatch();
        long allocated = 0;
        // The processor time covers the posing too, which is the same on both grounds and drops out of the cost.
        double cpuStart = ThreadCpuClock.NowMicroseconds();
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < capsules.Count; i++)
                capsules[i].Transform.Position = Along(path, (s * 0.004f + i / (float)players) % 1f) + new Vector3((i % 5 - 2) * 0.8f, 0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            bed.Step();
            sw.Stop();
            if (s >= steps / 2)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double cpu = (ThreadCpuClock.NowMicroseconds() - cpuStart) / steps;
        double us = sw.Elapsed.TotalMilliseconds * 1000 / steps;
        double bytes = allocated / (double)(steps - steps / 2);
        Console.WriteLine($"  {label}: {players} capsules, {us:F1} us wall, {cpu:F1} us processor per step, {host.Physics.TriggerPairCount} trigger pairs at the end, {bytes:F0} bytes per step");
        return (us, cpu, bytes);
    }

    // Feet points through every part of the course, in order (the volumes lie on or over these).
    private static Vector3[] CoursePath() =>
    [
        new(0, 19, -3), new(0, 19, 9.5f), new(0, 14.5f, 16), new(0, 19, 23), new(0, 20, 30), new(0, 17, 39.3f),
        new(0, 20, 46), new(0, 10, 50.5f), new(0, 0, 51), new(0, 0, 66), new(0, 0, 80), new(0, -5, 73),
        new(3.5f, 0, 85), new(-3.5f, 0, 85), new(0, 0, 93), new(0, 0, 103), new(0, 0, 122), new(8.5f, 0, 127),
        new(0, 0, 131), new(0, 2, 165), new(0, 2, 200), new(0, 0, 233), new(0, -5, 238), new(0, 0, 244),
        new(0, 0, 249), new(0, 0, 254),
    ];

    private static Vector3 Along(Vector3[] path, float t)
    {
        float f = t * (path.Length - 1);
        int i = Math.Min((int)f, path.Length - 2);
        return Vector3.Lerp(path[i], path[i + 1], f - i);
    }
}
