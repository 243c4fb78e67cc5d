using System.Diagnostics;
using Scalo.Bench.Common;

namespace Scalo.Bench.Net.Sync;

/// <summary>
/// The layer's four-variable change and three-argument command against their hand-written span versions, in one
/// process and interleaved: short batches of each take turns, and the best batch of each counts. On a shared,
/// loaded machine both sides then see the same moments, which BenchmarkDotNet's one-method-after-the-other runs
/// do not give (their ratio moves with the load between the two methods).
/// </summary>
public sealed class SyncCodecLoopBenchmark : IPlainBenchmark
{
    public string Name => "sync-codec";

    public string Description => "four-variable change and three-argument command through the layer against hand-written, interleaved (rounds, calls per batch, change|command)";

    public Task<int> RunAsync(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 400;
        int calls = args.Length > 1 ? int.Parse(args[1]) : 5_000;
        // A third argument runs one case alone ("change" or "command"), for a profile of that path only, or
        // "steps": the layer's path cut into steps (each figure includes the ones before it).
        string only = args.Length > 2 ? args[2] : "";
        var delta = new SyncDeltaBenchmarks();
        var command = new CommandBenchmarks();
        delta.Setup();
        command.Setup();
        try
        {
            if (only is "" or "change")
                Report("change (4 variables)", n => Loop(new Change(delta), false, n), n => Loop(new Change(delta), true, n), rounds, calls);
            if (only is "" or "command")
                Report("command (3 arguments)", n => Loop(new Call(command), false, n), n => Loop(new Call(command), true, n), rounds, calls);
            if (only == "steps")
                Steps(delta, command, rounds, calls);
            Console.WriteLine($"load average    {CoreAffinity.LoadAverage():N1} (one minute, {Environment.ProcessorCount} cores)");
        }
        finally
        {
            delta.Cleanup();
            command.Cleanup();
        }
        return Task.FromResult(0);
    }

    // Best batch of each step, interleaved as above.
    private static void Steps(SyncDeltaBenchmarks delta, CommandBenchmarks command, int rounds, int calls)
    {
        var steps = new (string Name, Func<int, double> Run)[]
        {
            ("change: four writes", n => Loop(new Step(delta.LayerWrites), n)),
            ("change: + block", n => Loop(new Step(delta.LayerBlock), n)),
            ("change: + framing", n => Loop(new Step(delta.LayerSend), n)),
            ("change: + receipt", n => Loop(new Step(delta.Layer), n)),
            ("change: hand-written", n => Loop(new Step(delta.HandWritten), n)),
            ("command: encode, framing", n => Loop(new Step(command.LayerSend), n)),
            ("command: + receipt", n => Loop(new Step(command.Layer), n)),
            ("command: hand-written", n => Loop(new Step(command.HandWritten), n)),
        };
        var best = new double[steps.Length];
        Array.Fill(best, double.MaxValue);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2)
            foreach (var s in steps)
                s.Run(calls);
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < steps.Length; i++)
                best[i] = Math.Min(best[i], steps[i].Run(calls));
        for (int i = 0; i < steps.Length; i++)
            Console.WriteLine($"{steps[i].Name,-26} {best[i] * 1e9,7:N1} ns");
    }

    private static double Loop(Step step, int calls)
    {
        int sink = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++)
            sink += step.Run();
        double seconds = clock.Elapsed.TotalSeconds / calls;
        GC.KeepAlive(sink);
        return seconds;
    }

    // One step through a delegate (a few nanoseconds of its own, the same for every step).
    private readonly struct Step(Func<int> run)
    {
        public int Run() => run();
    }

    private static void Report(string what, Func<int, double> hand, Func<int, double> layer, int rounds, int calls)
    {
        // Warm-up until the JIT's background tier-up has compiled both (slow on a loaded machine).
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2)
        {
            hand(calls);
            layer(calls);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        double bestHand = double.MaxValue, bestLayer = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            bestHand = Math.Min(bestHand, hand(calls));
            bestLayer = Math.Min(bestLayer, layer(calls));
        }
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (2.0 * rounds * calls);
        Console.WriteLine($"{what,-22} layer {bestLayer * 1e9:N1} ns, hand-written {bestHand * 1e9:N1} ns: {bestLayer / bestHand:N2}× "
            + $"(best of {rounds} batches of {calls:N0}; {allocated:N2} bytes per call)");
    }

    private interface ICase
    {
        int HandWritten();
        int Layer();
    }

    private readonly struct Change(SyncDeltaBenchmarks b) : ICase
    {
        public int HandWritten() => b.HandWritten();
        public int Layer() => b.Layer();
    }

    private readonly struct Call(CommandBenchmarks b) : ICase
    {
        public int HandWritten() => b.HandWritten();
        public int Layer() => b.Layer();
    }

    // Seconds per call over one batch. The loop is made for each case's struct, so both sides are direct calls:
    // neither pays a delegate or interface call per message.
    private static double Loop<T>(T c, bool layer, int calls) where T : struct, ICase
    {
        int sink = 0;
        var clock = Stopwatch.StartNew();
        if (layer)
            for (int i = 0; i < calls; i++)
                sink += c.Layer();
        else
            for (int i = 0; i < calls; i++)
                sink += c.HandWritten();
        double seconds = clock.Elapsed.TotalSeconds / calls;
        GC.KeepAlive(sink);
        return seconds;
    }
}
