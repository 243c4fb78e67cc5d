using System.Diagnostics;
using System.Globalization;
using Corvenet.Core;
using Scalo.Bench.Common;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Net;

/// <summary>
/// The peer life cycle without sockets: several threads make and dispose peers on one engine host (as a master's
/// connection threads do) while a standing population of peers stays connected. What it measures is the cost of
/// joining and leaving the host's tick, which grows with the population when every join copies a list.
/// Prints peers made and disposed per second.
/// </summary>
public sealed class PeerChurnBenchmark : IPlainBenchmark
{
    public string Name => "PeerChurn";

    public string Description => "Peers made + disposed on one host from many threads [--threads 8] [--standing 5000] [--seconds 5]";

    public Task<int> RunAsync(string[] args)
    {
        var threads = IntArg(args, "--threads", 8);
        var standing = IntArg(args, "--standing", 5000);
        var seconds = IntArg(args, "--seconds", 5);

        using var bed = new EngineTestBed().Start();
        var host = bed.Host;
        host.MakeCurrent();
        CvnTimer.TryGetOrCreate(out _);
        bed.Step(1, 0.01);

        var population = new List<IdlePeer>(standing);
        for (var i = 0; i < standing; i++)
            population.Add(new IdlePeer());

        long total = 0;
        var stop = 0;
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                host.MakeCurrent();
                long made = 0;
                while (Volatile.Read(ref stop) == 0)
                {
                    var peer = new IdlePeer();
                    peer.Dispose();
                    made++;
                }
                Interlocked.Add(ref total, made);
            }) { IsBackground = true };
        }

        var clock = Stopwatch.StartNew();
        foreach (var worker in workers)
            worker.Start();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref stop, 1);
        foreach (var worker in workers)
            worker.Join();
        var elapsed = clock.Elapsed.TotalSeconds;

        // Ticks over the standing peers, timed on the main thread as the frame loop runs them; the best of five
        // (the first pays for compiling the path).
        var tickMs = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var tickClock = Stopwatch.StartNew();
            bed.Step(1, 1.0);
            tickMs = Math.Min(tickMs, tickClock.Elapsed.TotalMilliseconds);
        }

        foreach (var peer in population)
            peer.Dispose();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{threads} threads, {standing:N0} standing peers, {elapsed:F1} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peers made + disposed: {total:N0} ({total / elapsed:N0}/s, {elapsed * 1e6 * threads / Math.Max(1, total):F2} us per peer per thread)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one frame with a tick over the standing peers (best of 5): {tickMs:F3} ms"));
        return Task.FromResult(0);
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == name)
                return int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return fallback;
    }

    private sealed class IdlePeer : BasePeer
    {
        public override bool IsConnected => true;

        public override void Disconnect(string reason = "")
        {
        }

        public override void Disconnect(ushort code, string reason)
        {
        }

        public override void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod)
        {
        }
    }
}
