/*
 * Puts two WebSocket servers under the same closed-loop load, where a client sends a new request
 * only when a reply arrives. RunAsync either becomes the server, when --serve is given, or
 * measures the bare echo and then the toolkit through RunAgainstAsync. That method connects the
 * clients, warms them up, opens and closes a measuring window, drains them and only then merges
 * their samples. LoadClient builds requests with RequestFrame and matches replies to send times
 * with AnsweredId, so those two must agree on the frame layout.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Scalo.Bench.Common;

namespace Scalo.Bench.Net;

/// <summary>
/// Request/response load over loopback: many clients, each keeping a fixed number of requests in flight, against
/// (1) the toolkit's server socket with a handler that answers at once and (2) a bare Kestrel WebSocket echo with
/// the same message sizes. Each server runs in a child process (this program started again with "--serve"), so
/// its memory and CPU are its own. Prints requests per second, p50/p99 latency and the server's memory.
/// </summary>
public sealed class WsLoadBenchmark : IPlainBenchmark
{
    private const ushort OpCode = 0x5753;

    public string Name => "WsLoad";

    public string Description =>
        "WebSocket request/response load: toolkit server vs bare Kestrel echo [--clients 200] [--inflight 8] [--seconds 10] [--payload 64] [--pin]";

    public async Task<int> RunAsync(string[] args)
    {
        var options = LoadOptions.Parse(args);
        // In the child process the run ends here: it serves and returns without printing any
        // figures.
        if (options.Serve != null)
            return await LoadServer.ServeAsync(options.Serve);

        Console.WriteLine($"clients {options.Clients}, in flight per client {options.InFlight}, payload {options.Payload} B, " +
                          $"{options.Seconds} s measured after {options.Warmup} s warm-up" +
                          (options.Pin ? $", each server pinned to core {CoreAffinity.ServerCore}" : "") +
                          $", load average {CoreAffinity.LoadAverage():F1}");
        // One after the other: the echo's child is killed before the toolkit's starts, so the two
        // servers do not compete for the machine.
        var echo = await RunAgainstAsync("echo", "/bare", options);
        var toolkit = await RunAgainstAsync("toolkit", "/cvn", options);

        Console.WriteLine();
        Console.WriteLine($"{"server",-10} {"req/s",12} {"p50 ms",9} {"p99 ms",9} {"server RSS MB",14} {"server CPU s",13}");
        foreach (var r in new[] { echo, toolkit })
            Console.WriteLine($"{r.Server,-10} {r.RequestsPerSecond,12:N0} {r.P50Ms,9:F3} {r.P99Ms,9:F3} {r.ServerRssMb,14:F1} {r.ServerCpuSeconds,13:F2}");
        // An echo run without a single answer gives 0 here instead of a division by zero.
        var ratio = echo.RequestsPerSecond > 0 ? toolkit.RequestsPerSecond / echo.RequestsPerSecond : 0;
        Console.WriteLine($"toolkit / bare echo throughput: {ratio:P1}");
        var p99Ratio = echo.P99Ms > 0 ? toolkit.P99Ms / echo.P99Ms : 0;
        Console.WriteLine($"toolkit / bare echo p99: {p99Ratio:F2}x, load average {CoreAffinity.LoadAverage():F1}");
        return 0;
    }

    private static async Task<LoadResult> RunAgainstAsync(string server, string path, LoadOptions options)
    {
        using var child = options.Pin
            ? LoadServer.Start("WsLoad", ["--serve", server], CoreAffinity.ServerCore)
            : LoadServer.Start(server);
        if (options.Pin)
            CoreAffinity.KeepThisProcessOff(CoreAffinity.ServerCore);
        try
        {
            var uri = new Uri($"ws://127.0.0.1:{child.Port}{path}");
            var clients = new LoadClient[options.Clients];
            // Connected one by one before any load starts, so handshakes stay outside the measured
            // window.
            for (var i = 0; i < clients.Length; i++)
                clients[i] = await LoadClient.ConnectAsync(uri, options);

            // The toolkit server holds back what it sends during a connection's first 200 ms.
            await Task.Delay(300);
            using var stop = new CancellationTokenSource();
            // The token is only read inside RunAsync, which must drain its replies after a stop;
            // it is not given to Task.Run, so a stop does not cancel the tasks themselves.
            var runs = clients.Select(c => Task.Run(() => c.RunAsync(stop.Token))).ToArray();

            await Task.Delay(TimeSpan.FromSeconds(options.Warmup));
            foreach (var c in clients)
                c.StartMeasuring();
            // Read after the warm-up, so the later subtraction leaves out the CPU time of
            // start-up, connecting and warming up.
            var cpuBefore = child.CpuSeconds();
            var started = Stopwatch.GetTimestamp();
            await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
            foreach (var c in clients)
                c.StopMeasuring();
            // The rate divides by the time really elapsed, since Task.Delay may return later than
            // asked.
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var cpu = child.CpuSeconds() - cpuBefore;
            // Taken before the stop, while the clients still keep their requests in flight, so it
            // shows memory under load.
            var rss = child.RssMegabytes();

            // The order matters: each loop appends to its own Latencies without a lock, so the
            // lists are read only after every loop has ended, and a socket is closed only when
            // nobody is receiving on it.
            stop.Cancel();
            await Task.WhenAll(runs);
            foreach (var c in clients)
                await c.CloseAsync();

            var latencies = new List<long>();
            long count = 0;
            foreach (var c in clients)
            {
                latencies.AddRange(c.Latencies);
                count += c.Latencies.Count;
            }
            latencies.Sort();
            double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            // Picks by truncated index in the sorted list: with 250 samples p50 is element 125 and
            // p99 is element 247 (247.5 cut). No samples give 0.
            var p50 = latencies.Count > 0 ? ToMs(latencies[(int)(latencies.Count * 0.50)]) : 0;
            var p99 = latencies.Count > 0 ? ToMs(latencies[Math.Min(latencies.Count - 1, (int)(latencies.Count * 0.99))]) : 0;
            var result = new LoadResult(server, count / elapsed, p50, p99, rss, cpu);
            Console.WriteLine($"{server}: {count:N0} responses in {elapsed:F1} s");
            return result;
        }
        finally
        {
            child.Kill();
        }
    }

    private sealed record LoadResult(string Server, double RequestsPerSecond, double P50Ms, double P99Ms,
        double ServerRssMb, double ServerCpuSeconds);

    /// <summary>A request frame with a request id: flags 01, op code, length, payload, id (big-endian).</summary>
    internal static byte[] RequestFrame(int payload, int id)
    {
        // Seven header bytes, the payload (left as zeros) and four for the id: a payload of 64
        // makes 75 bytes with the id at offset 71. The length field counts the payload alone.
        var frame = new byte[7 + payload + 4];
        frame[0] = 0x01;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), OpCode);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(3), payload);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(7 + payload), id);
        return frame;
    }

    /// <summary>
    /// The id a received frame answers: the response id of a toolkit response (flag 02), or the request id that a
    /// bare echo sent back unchanged (flag 01).
    /// </summary>
    internal static int AnsweredId(ReadOnlySpan<byte> frame)
    {
        // With a payload of 64 the ids begin at offset 71. Flags 01 or 02 alone read the id there;
        // flags 03 carry both, so the request id is skipped and the response id is read at 75.
        var flags = frame[0];
        var length = BinaryPrimitives.ReadInt32BigEndian(frame[3..]);
        var position = 7 + length;
        if ((flags & 0x01) != 0)
        {
            if ((flags & 0x02) == 0)
                return BinaryPrimitives.ReadInt32BigEndian(frame[position..]);
            position += 4;
        }
        return BinaryPrimitives.ReadInt32BigEndian(frame[position..]);
    }

    /// <param name="Pin">Each server on one core (the last) and the clients kept off it: a figure per core.</param>
    internal sealed record LoadOptions(int Clients, int InFlight, int Seconds, int Warmup, int Payload, string? Serve, bool Pin = false)
    {
        public static LoadOptions Parse(string[] args)
        {
            int clients = 200, inFlight = 8, seconds = 10, warmup = 2, payload = 64;
            string? serve = null;
            var pin = BenchArgs.PairsAndPin(args, (name, value) =>
            {
                switch (name)
                {
                    case "--clients": clients = BenchArgs.Int(value); break;
                    case "--inflight": inFlight = BenchArgs.Int(value); break;
                    case "--seconds": seconds = BenchArgs.Int(value); break;
                    case "--warmup": warmup = BenchArgs.Int(value); break;
                    case "--payload": payload = BenchArgs.Int(value); break;
                    case "--serve": serve = value; break;
                    default: throw new ArgumentException("Unknown option " + name);
                }
            });
            // Built last because the callback above assigns the captured locals; an option not
            // given keeps its default.
            return new LoadOptions(clients, inFlight, seconds, warmup, payload, serve, pin);
        }
    }

    /// <summary>One load client: a platform WebSocket that keeps its requests in flight from its receive loop.</summary>
    private sealed class LoadClient
    {
        private readonly ClientWebSocket _socket;
        private readonly LoadOptions _options;
        /// <summary>
        /// Send times by the low 16 bits of the id. Ids 1 and 65537 share a slot, so a reply has to
        /// arrive before its client sends 65,536 further requests.
        /// </summary>
        private readonly long[] _sentAt;
        /// <summary>
        /// Set from RunAgainstAsync while the receive loop runs on another thread; volatile lets
        /// the loop see the change.
        /// </summary>
        private volatile bool _measuring;
        private int _nextId = 1;

        private LoadClient(ClientWebSocket socket, LoadOptions options)
        {
            _socket = socket;
            _options = options;
            _sentAt = new long[1 << 16];
        }

        /// <summary>
        /// Round-trip times in Stopwatch ticks, not milliseconds; RunAgainstAsync converts them.
        /// </summary>
        public List<long> Latencies { get; } = new(1 << 16);

        public static async Task<LoadClient> ConnectAsync(Uri uri, LoadOptions options)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(uri, CancellationToken.None);
            return new LoadClient(socket, options);
        }

        public void StartMeasuring() => _measuring = true;

        public void StopMeasuring() => _measuring = false;

        public async Task RunAsync(CancellationToken stop)
        {
            for (var i = 0; i < _options.InFlight; i++)
                await SendNextAsync();

            // Reused for each reply and never grown, so a whole message, header and ids included,
            // has to fit.
            var buffer = new byte[64 * 1024];
            var outstanding = _options.InFlight;
            while (outstanding > 0)
            {
                var total = await WebSocketMessages.ReceiveAsync(_socket, buffer);
                // A server that closes early ends this client quietly; the samples it has so far
                // still count.
                if (total < 0)
                    return;

                var id = AnsweredId(buffer.AsSpan(0, total));
                var now = Stopwatch.GetTimestamp();
                // The arrival decides: a request sent in the warm-up but answered inside the
                // window counts, one answered after the window does not.
                if (_measuring)
                    Latencies.Add(now - _sentAt[id & 0xFFFF]);
                outstanding--;
                // Each reply triggers one new request, which keeps the number in flight constant.
                // After the stop nothing is sent, so 8 outstanding fall to 0 and the loop ends.
                if (!stop.IsCancellationRequested)
                {
                    await SendNextAsync();
                    outstanding++;
                }
            }
        }

        public Task CloseAsync() => WebSocketMessages.CloseAsync(_socket);

        private async Task SendNextAsync()
        {
            var id = _nextId++;
            var frame = RequestFrame(_options.Payload, id);
            // Stamped before the send, so the slot is filled before a reply can come; the latency
            // includes the send but not building the frame.
            _sentAt[id & 0xFFFF] = Stopwatch.GetTimestamp();
            await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
    }
}
