using System.Buffers;
using System.Diagnostics;

namespace Scalo.Engine.Net;

/// <summary>
/// An in-process transport for tests: servers register by port in a registry shared by the process, and a packet
/// reaches the other end at its first poll once its delay has passed. Delay and loss are drawn from a seeded
/// generator; reliable packets keep their order (and are never lost), unreliable ones may be dropped or overtake
/// each other. Time comes from <see cref="Clock"/>, so a manual clock gives exact, repeatable delivery.
/// </summary>
public sealed class LoopbackTransport : NetTransport
{
    private static readonly IClock DefaultClock = new StopwatchClock();

    /// <summary>The clock that times delays (default: real time).</summary>
    public IClock Clock { get; set; } = DefaultClock;

    /// <summary>Seed of the delay and loss draws.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Least one-way delay in seconds.</summary>
    public double MinDelaySeconds { get; set; }

    /// <summary>Greatest one-way delay in seconds (jitter = the spread above the least).</summary>
    public double MaxDelaySeconds { get; set; }

    /// <summary>Share of unreliable packets lost, 0 to 1.</summary>
    public double UnreliableDropRate { get; set; }

    /// <summary>The single-packet size reported for the unreliable channel.</summary>
    public int MaxUnreliableSize { get; set; } = 1200;

    /// <inheritdoc />
    public override ITransportServer CreateServer(EngineHost host) => new LoopbackServer(this);

    /// <inheritdoc />
    public override ITransportClient CreateClient(EngineHost host) => new LoopbackClient(this);

    internal Link MakeLink(int seed) => new(this, seed);

    private sealed class StopwatchClock : IClock
    {
        private readonly long start = Stopwatch.GetTimestamp();

        public long NowTicks => (long)((Stopwatch.GetTimestamp() - start) * (TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency));

        public void WaitUntil(long targetTicks)
        {
            long wait = targetTicks - NowTicks;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromTicks(wait));
        }
    }

    /// <summary>One direction of one connection: the packets on their way and when each may be taken.</summary>
    internal sealed class Link
    {
        private readonly LoopbackTransport transport;
        private readonly Random random;
        // Packets wait in pooled buffers: a listener may read the bytes only during its call, so each buffer goes
        // back to the pool once delivered and a steady stream of packets allocates nothing.
        private readonly Queue<(long Due, byte[] Data, int Length)> reliable = new();
        private readonly List<(long Due, byte[] Data, int Length)> unreliable = new();
        private long lastReliableDue;

        public Link(LoopbackTransport transport, int seed)
        {
            this.transport = transport;
            random = new Random(seed);
        }

        private long DrawDue()
        {
            double min = Math.Max(0, transport.MinDelaySeconds);
            double max = Math.Max(min, transport.MaxDelaySeconds);
            double delay = min + random.NextDouble() * (max - min);
            return transport.Clock.NowTicks + EngineTime.SecondsToTicks(delay);
        }

        public void Put(NetChannel channel, ReadOnlySpan<byte> packet)
        {
            lock (this)
            {
                long due = DrawDue();
                if (channel == NetChannel.Reliable)
                {
                    due = Math.Max(due, lastReliableDue);
                    lastReliableDue = due;
                    reliable.Enqueue((due, Copy(packet), packet.Length));
                }
                else if (random.NextDouble() >= transport.UnreliableDropRate)
                {
                    unreliable.Add((due, Copy(packet), packet.Length));
                }
            }
        }

        private static byte[] Copy(ReadOnlySpan<byte> packet)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, packet.Length));
            packet.CopyTo(buffer);
            return buffer;
        }

        /// <summary>Whether every reliable packet has been taken (a close waits for it).</summary>
        public bool ReliableEmpty
        {
            get { lock (this) return reliable.Count == 0; }
        }

        /// <summary>Takes the packets whose time has come: reliable in order, unreliable by due time.</summary>
        public void Drain(int connectionId, ITransportListener listener, List<(NetChannel, byte[], int)> scratch)
        {
            long now = transport.Clock.NowTicks;
            lock (this)
            {
                while (reliable.Count > 0 && reliable.Peek().Due <= now)
                {
                    var (_, data, length) = reliable.Dequeue();
                    scratch.Add((NetChannel.Reliable, data, length));
                }
                if (unreliable.Count > 0)
                {
                    unreliable.Sort(static (a, b) => a.Due.CompareTo(b.Due));
                    int taken = 0;
                    while (taken < unreliable.Count && unreliable[taken].Due <= now)
                    {
                        var (_, data, length) = unreliable[taken++];
                        scratch.Add((NetChannel.Unreliable, data, length));
                    }
                    unreliable.RemoveRange(0, taken);
                }
            }
            try
            {
                for (int i = 0; i < scratch.Count; i++)
                {
                    var (ch, data, length) = scratch[i];
                    listener.OnTransportData(connectionId, ch, data, 0, length);
                }
            }
            finally
            {
                foreach (var (_, data, _) in scratch)
                    ArrayPool<byte>.Shared.Return(data);
                scratch.Clear();
            }
        }
    }
}
