using System.Diagnostics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Zendri.Framework.Runtime;

namespace Scalo.Bench.Framework;

/// <summary>
/// The framework's next-frame dispatcher: bytes allocated by an idle frame with the framework's services running,
/// then worker threads posting actions through <see cref="NextFrameCall.Add"/> against the engine's own main-thread
/// queue in the same run (actions per second each, and their ratio).
/// </summary>
public sealed class NextFrameCallBenchmark : IPlainBenchmark
{
    public string Name => "next-frame-call";

    public string Description => "NextFrameCall idle-frame bytes and worker throughput against the engine's main-thread queue";

    public Task<int> RunAsync(string[] args)
    {
        int producers = args.Length > 0 ? int.Parse(args[0]) : 4;
        int perProducer = args.Length > 1 ? int.Parse(args[1]) : 100_000;
        int rounds = args.Length > 2 ? int.Parse(args[2]) : 5;

        using var bed = new EngineTestBed(o => ZendriStartup.Register(o.StartupHooks));
        bed.Host.MakeProcessHost(); // as the executable does: the one host of the process
        bed.Start();
        bed.Step(10);

        const int idleFrames = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Step(idleFrames, 0.001);
        long idleBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"idle frame      {idleBytes / (double)idleFrames:N2} bytes per frame (framework services running, {idleFrames:N0} frames)");

        // Alternate the two queues so machine load hits both alike; keep the best round of each.
        double bestFramework = 0, bestEngine = 0;
        for (int r = 0; r < rounds; r++)
        {
            bestEngine = Math.Max(bestEngine, Run(bed, producers, perProducer, static (h, a) => h.Post(a)));
            bestFramework = Math.Max(bestFramework, Run(bed, producers, perProducer, static (_, a) => NextFrameCall.Add(a)));
        }
        Console.WriteLine($"producers {producers} × {perProducer:N0} actions, best of {rounds} rounds");
        Console.WriteLine($"engine queue    {bestEngine:N0} actions/s");
        Console.WriteLine($"NextFrameCall   {bestFramework:N0} actions/s");
        Console.WriteLine($"ratio           {bestFramework / bestEngine:N2}× the engine queue");
        return Task.FromResult(0);
    }

    private static double Run(EngineTestBed bed, int producers, int perProducer, Action<EngineHost, Action> post)
    {
        long total = (long)producers * perProducer;
        long executed = 0;
        Action work = () => executed++;
        var host = bed.Host;
        using var go = new ManualResetEventSlim();
        var threads = new Thread[producers];
        for (int p = 0; p < producers; p++)
        {
            threads[p] = new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < perProducer; i++)
                    post(host, work);
            });
            threads[p].Start();
        }
        var clock = Stopwatch.StartNew();
        go.Set();
        while (executed < total)
            bed.Step(1, 0.001);
        clock.Stop();
        foreach (var t in threads)
            t.Join();
        return total / clock.Elapsed.TotalSeconds;
    }
}
