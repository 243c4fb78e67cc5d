/*
 * Measures how fast a server relays each chat message to N WebSocket members. RunAsync plays both
 * roles: with --serve it becomes the server, otherwise RunAgainstAsync starts such a child for
 * each server kind and member count and loads it. Sending is a closed loop through the shared
 * Tracker: SendLoopAsync takes a permit and an id from Next, puts the id into the text, and each
 * member's ReceiveLoopAsync reads it back and reports it to Delivered, whose last call returns the
 * permit. All members must be connected before sending starts, because a message completes only
 * after N deliveries.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Chat;
using Scalo.Bench.Common;
using Scalo.Bench.Net;

namespace Scalo.Bench.Services;

/// <summary>
/// Channel fan-out: N connections in one chat channel, a few of them senders that keep a fixed number of messages
/// in flight (a message is in flight until its last member received it), 100-byte texts, against (1) the chat of a
/// master host with a censor list of 1,000 words and the rate limit lifted and (2) a bare Kestrel WebSocket
/// endpoint that sends every frame it receives to all N connections. Both run in a child process. Prints
/// deliveries per second, send-to-last-delivery p50/p99 and the server's CPU per delivery.
/// </summary>
public sealed class ChatFanoutBenchmark : IPlainBenchmark
{
    private const string Channel = "fanout";
    private const int Slots = 1 << 16;

    public string Name => "ChatFanout";

    public string Description =>
        "Chat channel fan-out: master chat vs bare Kestrel fan-out [--members 10,100] [--senders 4] [--inflight 8] [--seconds 5] [--words 1000] [--pin]";

    public async Task<int> RunAsync(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Serve != null)
            return await ChatFanoutServer.ServeAsync(options.Serve, options.Words);

        Console.WriteLine($"senders {options.Senders}, in flight per sender {options.InFlight}, text {options.TextBytes} B, " +
                          $"censor words {options.Words}, {options.Seconds} s measured after {options.Warmup} s warm-up" +
                          (options.Pin ? $", each server pinned to core {CoreAffinity.ServerCore}" : "") +
                          $", load average {CoreAffinity.LoadAverage():F1}");
        var results = new List<Result>();
        foreach (var members in options.Members)
        {
            var bare = await RunAgainstAsync("bare", members, options);
            var chat = await RunAgainstAsync("chat", members, options);
            results.Add(bare);
            results.Add(chat);
        }

        Console.WriteLine();
        Console.WriteLine($"{"server",-6} {"N",5} {"deliveries/s",14} {"p50 ms",9} {"p99 ms",9} {"CPU us/delivery",16} {"failed",7}");
        foreach (var r in results)
            Console.WriteLine($"{r.Server,-6} {r.Members,5} {r.DeliveriesPerSecond,14:N0} {r.P50Ms,9:F3} {r.P99Ms,9:F3} {r.CpuMicrosPerDelivery,16:F2} {r.Failed,7}");
        // Results come in pairs, bare first and chat second, so index i is the baseline for i + 1.
        // With 100,000 bare and 50,000 chat deliveries per second the ratio is 0.5; a zero
        // baseline gives 0 instead of a division by zero.
        for (var i = 0; i + 1 < results.Count; i += 2)
        {
            var ratio = results[i].DeliveriesPerSecond > 0 ? results[i + 1].DeliveriesPerSecond / results[i].DeliveriesPerSecond : 0;
            var p99Ratio = results[i].P99Ms > 0 ? results[i + 1].P99Ms / results[i].P99Ms : 0;
            Console.WriteLine($"N = {results[i].Members}: chat / bare fan-out deliveries: {ratio:P1}, p99 {p99Ratio:F2}x");
        }
        Console.WriteLine($"load average {CoreAffinity.LoadAverage():F1}");
        return 0;
    }

    /// <summary>
    /// Runs one server kind with one member count: start the child, connect the members, warm up,
    /// take counter differences over the measured time, then drain and clean up. Only differences
    /// are used, so warm-up deliveries and start-up CPU don't count.
    /// </summary>
    private static async Task<Result> RunAgainstAsync(string server, int members, Options options)
    {
        using var child = LoadServer.Start("ChatFanout", ["--serve", server, "--words", options.Words.ToString(CultureInfo.InvariantCulture)],
            options.Pin ? CoreAffinity.ServerCore : null);
        if (options.Pin)
            CoreAffinity.KeepThisProcessOff(CoreAffinity.ServerCore);
        var tracker = new Tracker(members);
        var clients = new FanoutClient[members];
        try
        {
            var uri = new Uri($"ws://127.0.0.1:{child.Port}/" + (server == "chat" ? "cvn" : "bare"));
            // The position doubles as the client's index and as its key in Windows, which makes
            // the first clients the senders.
            for (var i = 0; i < members; i++)
                clients[i] = await FanoutClient.ConnectAsync(uri, i, server == "chat", tracker);
            // The toolkit's server holds back what it sends during a connection's first 200 ms.
            await Task.Delay(300);

            using var stop = new CancellationTokenSource();
            var senders = new Task[Math.Min(options.Senders, members)];
            for (var i = 0; i < senders.Length; i++)
            {
                // A copy per iteration, because the lambda would otherwise share the loop variable
                // i and could read it after it has moved on.
                var client = clients[i];
                senders[i] = Task.Run(() => client.SendLoopAsync(options, stop.Token));
            }

            await Task.Delay(TimeSpan.FromSeconds(options.Warmup));
            // A latency is kept if the last delivery falls within the measured time, even for a
            // message sent during warm-up.
            tracker.Measuring = true;
            var deliveriesBefore = Deliveries(clients);
            var cpuBefore = child.CpuSeconds();
            var started = Stopwatch.GetTimestamp();
            await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
            var deliveries = Deliveries(clients) - deliveriesBefore;
            var cpu = child.CpuSeconds() - cpuBefore;
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            tracker.Measuring = false;

            // Cancel first, then release: a sender may be blocked on an empty window, and once
            // woken it must find the stop request set or it would send another message.
            stop.Cancel();
            tracker.ReleaseAll(senders.Length, options.InFlight);
            await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(10));
            // Let the last messages reach every member before the members leave.
            var drained = Stopwatch.StartNew();
            while (tracker.InFlight > 0 && drained.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(20);

            var latencies = tracker.Latencies();
            latencies.Sort();
            double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            // The list is sorted, so a percentile is an index: with 150 latencies p50 is element
            // 75 and p99 is element 148. An empty list reports 0.
            var p50 = latencies.Count > 0 ? ToMs(latencies[(int)(latencies.Count * 0.50)]) : 0;
            var p99 = latencies.Count > 0 ? ToMs(latencies[Math.Min(latencies.Count - 1, (int)(latencies.Count * 0.99))]) : 0;
            var failed = 0L;
            foreach (var c in clients)
                failed += c.Failed;
            Console.WriteLine($"{server} N={members}: {deliveries:N0} deliveries of {latencies.Count:N0} messages in {elapsed:F1} s");
            return new Result(server, members, deliveries / elapsed, p50, p99, deliveries > 0 ? cpu * 1e6 / deliveries : 0, failed);
        }
        finally
        {
            // Entries are null for members that never connected because an earlier step threw. The
            // members close before the child is killed, while there is still a server to answer
            // them.
            foreach (var c in clients)
            {
                if (c != null)
                    await c.CloseAsync();
            }
            child.Kill();
        }
    }

    private static long Deliveries(FanoutClient[] clients)
    {
        long total = 0;
        foreach (var c in clients)
            total += Interlocked.Read(ref c.Delivered);
        return total;
    }

    private sealed record Result(string Server, int Members, double DeliveriesPerSecond, double P50Ms, double P99Ms,
        double CpuMicrosPerDelivery, long Failed);

    /// <summary>
    /// The messages in flight, by id: when each was sent, how many members have yet to receive it and who sent
    /// it. The last delivery records the latency and lets its sender send the next one.
    /// </summary>
    private sealed class Tracker
    {
        /// <summary>
        /// These three arrays share one index, the message id, and a slot is overwritten when its
        /// id comes round again.
        /// </summary>
        private readonly long[] _sentAt = new long[Slots];
        private readonly int[] _remaining = new int[Slots];
        private readonly int[] _sender = new int[Slots];
        /// <summary>
        /// Guarded by a lock on the list itself, as the receive loops of different members add to
        /// it.
        /// </summary>
        private readonly List<long> _latencies = new(1 << 20);
        private readonly int _members;
        private int _nextId;

        public Tracker(int members) => _members = members;

        public volatile bool Measuring;

        /// <summary>
        /// One semaphore per client index; its free permits are the messages that sender may still
        /// put in flight.
        /// </summary>
        public readonly Dictionary<int, SemaphoreSlim> Windows = new();

        private int _inFlight;

        public int InFlight => Volatile.Read(ref _inFlight);

        public int Next(int sender)
        {
            Interlocked.Increment(ref _inFlight);
            // Slots is a power of two, so the mask wraps ids within 0 to 65,535 and count 65,537
            // reuses slot 1. This relies on the earlier message in that slot having reached all
            // members; 4 senders with 8 in flight hold at most 32 slots.
            var id = Interlocked.Increment(ref _nextId) & (Slots - 1);
            _sentAt[id] = Stopwatch.GetTimestamp();
            _sender[id] = sender;
            // Written last, with release semantics, so a thread that sees the new count also sees
            // the time and sender above. The count includes the sender, which has to receive its
            // own message too.
            Volatile.Write(ref _remaining[id], _members);
            return id;
        }

        /// <summary>
        /// Called once per member and message. With 10 members the first nine calls only lower the
        /// count; the tenth brings it to 0, and the atomic decrement lets exactly one thread take
        /// the latency and return the permit.
        /// </summary>
        public void Delivered(int id)
        {
            if (Interlocked.Decrement(ref _remaining[id]) != 0)
                return;
            var latency = Stopwatch.GetTimestamp() - _sentAt[id];
            Interlocked.Decrement(ref _inFlight);
            if (Measuring)
            {
                lock (_latencies)
                    _latencies.Add(latency);
            }
            Windows[_sender[id]].Release();
        }

        /// <summary>
        /// Wakes senders 0 to senders - 1. One permit would be enough for each to notice the stop;
        /// the others stay unused.
        /// </summary>
        public void ReleaseAll(int senders, int inFlight)
        {
            for (var i = 0; i < senders; i++)
                Windows[i].Release(inFlight);
        }

        public List<long> Latencies()
        {
            lock (_latencies)
                return new List<long>(_latencies);
        }
    }

    /// <summary>One member: a platform WebSocket whose receive loop counts the channel messages it gets.</summary>
    private sealed class FanoutClient
    {
        private readonly ClientWebSocket _socket;
        private readonly int _index;
        private readonly Tracker _tracker;
        private readonly bool _toolkit;
        private readonly Dictionary<int, TaskCompletionSource<ResponseStatus>> _pending = new();
        private Task _receiving = Task.CompletedTask;
        private int _nextRequest;

        public long Delivered;
        public long Failed;

        private FanoutClient(ClientWebSocket socket, int index, bool toolkit, Tracker tracker)
        {
            _socket = socket;
            _index = index;
            _toolkit = toolkit;
            _tracker = tracker;
        }

        public static async Task<FanoutClient> ConnectAsync(Uri uri, int index, bool toolkit, Tracker tracker)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(uri, CancellationToken.None);
            var client = new FanoutClient(socket, index, toolkit, tracker);
            lock (tracker.Windows)
                tracker.Windows[index] = new SemaphoreSlim(0);
            // Has to run before the requests below, as it is the loop that completes their
            // answers.
            client._receiving = Task.Run(client.ReceiveLoopAsync);
            // The chat server is asked for access, a user name and the channel, each confirmed
            // before the next request is sent. The bare endpoint relays to each open connection
            // and needs none of this.
            if (toolkit)
            {
                var access = new Corvenet.Core.ProvideServerAccessCheckPacket
                {
                    DeviceId = CvnPasswordHash.CreateHash("fanout-" + index),
                    Password = CvnPasswordHash.CreateHash(SecurityDefaults.ConnectionPassword),
                };
                await client.RequestAsync(CvnOpCodes.ServerAccessRequest, access.ToBytes());
                await client.RequestAsync(CvnOpCodes.PickUsername, Encoding.UTF8.GetBytes("member" + index));
                await client.RequestAsync(CvnOpCodes.JoinChannel, Encoding.UTF8.GetBytes(Channel));
            }
            return client;
        }

        /// <summary>
        /// Sends until stop is cancelled, pausing whenever InFlight messages of this client are
        /// still on their way. Cancellation is checked only after a permit arrives, which is why
        /// ReleaseAll has to follow it.
        /// </summary>
        public async Task SendLoopAsync(Options options, CancellationToken stop)
        {
            var window = _tracker.Windows[_index];
            window.Release(options.InFlight);
            // Eight characters go to the id: 100 bytes of text are 8 hex digits and 92 of filler.
            // A TextBytes below 8 makes the length negative, and StringBuilder throws.
            var filler = Filler(options.TextBytes - 8);
            while (true)
            {
                await window.WaitAsync();
                if (stop.IsCancellationRequested)
                    return;
                var id = _tracker.Next(_index);
                var packet = new ChatMessagePacket
                {
                    MessageType = ChatMessageType.ChannelMessage,
                    Receiver = Channel,
                    Message = id.ToString("x8", CultureInfo.InvariantCulture) + filler,
                };
                // The offset keeps these ids apart from those used at connect: after three
                // requests the first message gets 1004. Nothing is registered in _pending, so Take
                // counts a refused message in Failed.
                var frame = new OutgoingMessage(CvnOpCodes.ChatMessage, packet.ToBytes()) { AckRequestId = Interlocked.Increment(ref _nextRequest) + 1000 };
                await _socket.SendAsync(frame.ToBytes(), WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        }

        public Task CloseAsync() => WebSocketMessages.CloseAsync(_socket, _receiving);

        private async Task RequestAsync(ushort opCode, byte[] payload)
        {
            var id = Interlocked.Increment(ref _nextRequest);
            // Continuations run asynchronously, so completing the answer does not hold up the
            // receive loop.
            var answer = new TaskCompletionSource<ResponseStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registered before sending, or a quick answer could arrive with nobody waiting for
            // it.
            lock (_pending)
                _pending[id] = answer;
            var frame = new OutgoingMessage(opCode, payload) { AckRequestId = id };
            await _socket.SendAsync(frame.ToBytes(), WebSocketMessageType.Binary, true, CancellationToken.None);
            var status = await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
            if (status != ResponseStatus.Success)
                throw new InvalidOperationException(StringExtensions.FromHash(opCode) + " answered " + status);
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var total = await WebSocketMessages.ReceiveAsync(_socket, buffer);
                    if (total < 0)
                        return;
                    Take(buffer.AsSpan(0, total));
                }
            }
            catch (WebSocketException)
            {
            }
        }

        // Frame: flags, op code (u16), payload length (i32), payload, [request id], [response id, status byte].
        private void Take(ReadOnlySpan<byte> frame)
        {
            var flags = frame[0];
            var opCode = BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
            var length = BinaryPrimitives.ReadInt32BigEndian(frame[3..]);
            if ((flags & MessageFrame.ResponseIdFlag) != 0)
            {
                // With the 7-byte header, an empty payload and no request id, the response id
                // starts at byte 7 and the status is byte 11; a request id moves both by 4.
                var position = MessageFrame.HeaderSize + length + ((flags & MessageFrame.RequestIdFlag) != 0 ? 4 : 0);
                var responseId = BinaryPrimitives.ReadInt32BigEndian(frame[position..]);
                var status = (ResponseStatus)frame[position + 4];
                TaskCompletionSource<ResponseStatus>? waiting;
                lock (_pending)
                    _pending.Remove(responseId, out waiting);
                if (waiting != null)
                    waiting.TrySetResult(status);
                else if (status != ResponseStatus.Success)
                    Interlocked.Increment(ref Failed);
                return;
            }
            if (opCode != CvnOpCodes.ChatMessage)
                return;
            // Payload: type byte, then receiver, sender and text, each a 16-bit length and UTF-8 bytes.
            var payload = frame.Slice(MessageFrame.HeaderSize, length);
            var position2 = 1;
            // Skips receiver and sender. A 6-byte receiver moves the position from 1 to 9 and an
            // empty sender to 11; the text then starts at 13, after its own length.
            for (var field = 0; field < 2; field++)
                position2 += 2 + BinaryPrimitives.ReadInt16BigEndian(payload[position2..]);
            var text = payload[(position2 + 2)..];
            // The first 8 characters are the id that SendLoopAsync wrote, so "0000002a" gives 42.
            var id = int.Parse(Encoding.ASCII.GetString(text[..8]), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            Interlocked.Increment(ref Delivered);
            _tracker.Delivered(id);
        }

        private static string Filler(int length)
        {
            const string words = " the quick brown fox jumps over the lazy dog and runs back home again";
            var text = new StringBuilder(length);
            // Appends whole phrases of 69 characters and cuts the excess: 92 takes two copies, 138
            // characters, cut to 92. The phrase is ASCII, so characters equal bytes.
            while (text.Length < length)
                text.Append(words);
            return text.ToString(0, length);
        }
    }

    private sealed record Options(int[] Members, int Senders, int InFlight, int Seconds, int Warmup, int Words, int TextBytes, string? Serve,
        bool Pin = false)
    {
        public static Options Parse(string[] args)
        {
            int[] members = [10, 100];
            int senders = 4, inFlight = 8, seconds = 5, warmup = 2, words = 1000, text = 100;
            string? serve = null;
            // --pin: the server on one core (the last, or SCALO_BENCH_CORE) and the members kept off it.
            var pin = BenchArgs.PairsAndPin(args, (name, value) =>
            {
                switch (name)
                {
                    case "--members": members = value.Split(',').Select(BenchArgs.Int).ToArray(); break;
                    case "--senders": senders = BenchArgs.Int(value); break;
                    case "--inflight": inFlight = BenchArgs.Int(value); break;
                    case "--seconds": seconds = BenchArgs.Int(value); break;
                    case "--warmup": warmup = BenchArgs.Int(value); break;
                    case "--words": words = BenchArgs.Int(value); break;
                    case "--text": text = BenchArgs.Int(value); break;
                    case "--serve": serve = value; break;
                    default: throw new ArgumentException("Unknown option " + name);
                }
            });
            return new Options(members, senders, inFlight, seconds, warmup, words, text, serve, pin);
        }
    }
}
