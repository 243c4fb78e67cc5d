using System.Diagnostics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Engine;

/// <summary>
/// The frame loop with many objects, each with a per-frame and a physics-step callback. Frames are 0.02 s on a
/// manual clock, so every frame runs exactly one physics step: 2 callbacks per object per frame. Prints the time
/// per callback and the bytes allocated per frame in steady state.
/// Arguments: [objects (10000)] [frames (2000)].
/// </summary>
public sealed class FrameLoopBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "FrameLoop";

    /// <inheritdoc />
    public string Description => "frame loop: N objects with a per-frame and a physics-step callback (ns/callback, bytes/frame)";

    private sealed class Mover : Component
    {
        public float X, V = 1f;
        protected override void FixedUpdate() => V -= 0.01f * V;
        protected override void Update() => X += V;
    }

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 2_000;

        using var bed = new EngineTestBed();
        bed.Start();
        for (int i = 0; i < objects; i++)
            bed.Host.CreateObject("o" + i).AddComponent(new Mover());

        bed.Step(300); // warm-up: starts, JIT tiers, list growth

        var runs = new List<(double NsPerCallback, double BytesPerFrame)>();
        for (int run = 0; run < 5; run++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            int gen0Before = GC.CollectionCount(0);
            var sw = Stopwatch.StartNew();
            bed.Step(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            double callbacks = (double)frames * objects * 2;
            runs.Add((sw.Elapsed.TotalNanoseconds / callbacks, (double)bytes / frames));
            Console.WriteLine($"run {run + 1}: {sw.Elapsed.TotalMilliseconds / frames,8:F3} ms/frame  {sw.Elapsed.TotalNanoseconds / callbacks,6:F2} ns/callback  {(double)bytes / frames,8:F1} B/frame  gen0 GCs {GC.CollectionCount(0) - gen0Before}");
        }

        if (bed.Host.Time.PhysicsSteps != 300 + 5L * frames)
        {
            Console.Error.WriteLine($"expected one physics step per frame, got {bed.Host.Time.PhysicsSteps} steps");
            return Task.FromResult(1);
        }
        runs.Sort();
        var median = runs[runs.Count / 2];
        Console.WriteLine($"FrameLoop objects={objects} frames={frames}: median {median.NsPerCallback:F2} ns/callback, {median.BytesPerFrame:F1} B/frame (aim: < 100 ns, 0 B)");
        return Task.FromResult(0);
    }
}
