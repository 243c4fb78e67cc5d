/*
 * Measures handing actions from worker threads to the main thread. The thread that calls RunAsync
 * acts as the main thread: it sets up the engine and timer, releases the waiting producers
 * together, then steps frames until every action has run. Optional arguments give the number of
 * producers and the actions for each.
 */
using System.Diagnostics;
using Corvenet.Core;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Runtime;

/// <summary>
/// Worker threads hand actions to the main thread through <see cref="CvnTimer.RunInMainThread"/> while the main
/// thread runs frames. Reports actions per second through the queue, the producers' time per enqueue (they never
/// wait for a drain, since actions run outside the lock) and the longest single drain.
/// </summary>
public sealed class MainThreadQueueBenchmark : IPlainBenchmark
{
    public string Name => "main-thread-queue";

    public string Description => "CvnTimer.RunInMainThread from worker threads, drained per frame";

    public Task<int> RunAsync(string[] args)
    {
        int producers = args.Length > 0 ? int.Parse(args[0]) : 4;
        int perProducer = args.Length > 1 ? int.Parse(args[1]) : 500_000;
        // Widened before multiplying: 5,000 producers with 500,000 actions each make
        // 2,500,000,000, which an int cannot hold.
        long total = (long)producers * perProducer;

        using var bed = new EngineTestBed();
        bed.Start();
        // The timer is made and stepped once before the clock starts, so its creation is not part
        // of the figures.
        CvnTimer.TryGetOrCreate(out _);
        bed.Step(1);

        long executed = 0;
        // A plain increment is enough only because the actions run within bed.Step, on the same
        // thread that reads the count in the loop below.
        Action work = () => executed++;
        var enqueueTicks = new long[producers];
        using var go = new ManualResetEventSlim();
        var threads = new Thread[producers];
        for (int p = 0; p < producers; p++)
        {
            // Each thread needs its own copy, as the lambda would otherwise share the loop's
            // changing p.
            int index = p;
            threads[p] = new Thread(() =>
            {
                go.Wait();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < perProducer; i++)
                    CvnTimer.RunInMainThread(work);
                enqueueTicks[index] = Stopwatch.GetTimestamp() - start;
            });
            threads[p].Start();
        }

        var clock = Stopwatch.StartNew();
        go.Set();
        long frames = 0, longestDrain = 0;
        while (executed < total)
        {
            long before = Stopwatch.GetTimestamp();
            bed.Step(1, 0.001);
            // Times the whole step, so the frame's other work counts too.
            longestDrain = Math.Max(longestDrain, Stopwatch.GetTimestamp() - before);
            frames++;
        }
        clock.Stop();
        // The last action can run before its producer has stored its time; joining makes every
        // entry final before the average.
        foreach (var t in threads)
            t.Join();

        // Average ticks become nanoseconds, then are shared out: 0.05 s for 500,000 actions gives
        // 100 ns each.
        double perEnqueueNs = enqueueTicks.Average() * 1e9 / Stopwatch.Frequency / perProducer;
        Console.WriteLine($"producers {producers}, actions {total:N0}, frames {frames:N0}");
        Console.WriteLine($"throughput      {total / clock.Elapsed.TotalSeconds:N0} actions/s");
        Console.WriteLine($"enqueue         {perEnqueueNs:N1} ns per action (producer side, contended)");
        Console.WriteLine($"longest frame   {longestDrain * 1000.0 / Stopwatch.Frequency:N2} ms");
        return Task.FromResult(0);
    }
}
