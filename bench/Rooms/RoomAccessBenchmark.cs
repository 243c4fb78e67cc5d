/*
 * Loads a separately started master process over WebSocket and relates throughput to the processor
 * time that process used. RunAsync starts the master, connects one room, signs in the clients and
 * then passes small local functions as the work to be repeated. Loop repeats work for a length of
 * time, Measure wraps Loop with clock and CPU readings, and Count repeats work a fixed number of
 * times for the games list. Work reports success as a bool, and failures are counted apart from
 * the rates. The room must be registered before the cycles, since they need its id.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Bench.Common;
using Scalo.TestSupport;

namespace Scalo.Bench.Rooms;

/// <summary>
/// Room access against a real master process (the executable's master scene, given the permission key) on
/// loopback. Access cycle: signed-in clients loop over an access request (the master asks the room, which answers
/// at once), the room's validation of the token and its player-left report, against a reference of the same clients'
/// round trips to an op code the master has no handler for. Games list: the master's CPU per listed room when
/// clients ask for the games of a thousand public rooms.
/// </summary>
public sealed class RoomAccessBenchmark : IPlainBenchmark
{
    /// <summary>
    /// The master gets this through its environment and the room presents it on connecting, so both
    /// uses must share one value.
    /// </summary>
    private const string PermissionKey = "bench-room-permission-key";

    public string Name => "RoomAccess";

    public string Description => "access cycles/s and master CPU per cycle vs unhandled round trips; games list CPU per room [--clients N --seconds S --rooms N --lists N]";

    public async Task<int> RunAsync(string[] args)
    {
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 10);
        var roomsCount = Option(args, "--rooms", 1000);
        var lists = Option(args, "--lists", 400);
        var folder = Path.Combine(Path.GetTempPath(), "scalo-bench-rooms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = LoopbackPort.Free();
        var uri = new Uri($"ws://127.0.0.1:{port}/cvn");
        using var keyPair = RSA.Create(2048);
        var echo = Environment.GetEnvironmentVariable("BENCH_MASTER_LOG") == "1";
        using var master = ScaloProcess.StartMaster(folder, port, folder,
            onOutput: line => { if (echo) Console.WriteLine("master: " + line); },
            onError: line => Console.Error.WriteLine("master: " + line),
            environment: new Dictionary<string, string> { ["cvnPermissionKey"] = PermissionKey });
        // Created before the try so that the finally block can dispose the clients already signed
        // in when a later step throws.
        var players = new List<MasterWireClient>();
        await using var room = new RoomWire();
        try
        {
            await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
            await room.ConnectAsync(uri, PermissionKey);
            var roomId = await room.RegisterAsync(new RoomOptions { Name = "Bench", RoomIp = "127.0.0.1", RoomPort = 1500, IsPublic = false });
            Console.WriteLine($"master pid {master.Id} on port {port}; {clients} signed-in clients, {seconds} s per run");
            for (var i = 0; i < clients; i++)
                players.Add(await SignIn(uri, keyPair, i));

            // The same bytes serve all clients and cycles, so building the request isn't part of
            // the timed work.
            var request = new RoomAccessRequestPacket { RoomId = roomId }.ToBytes();
            // One cycle runs strictly in order, because validation needs the token from the access
            // reply and the player-left report needs the peer id from the validation. A refusal at
            // any step returns false and counts the whole cycle as failed.
            async Task<bool> Cycle(MasterWireClient player)
            {
                var (status, data) = await player.RequestAsync(CvnOpCodes.GetRoomAccessRequest, request);
                if (status != ResponseStatus.Success)
                    return false;
                var token = SerializablePacket.FromBytes<RoomAccessPacket>(data).Token;
                var who = await room.ValidateAsync(roomId, token);
                return who != null && await room.PlayerLeftAsync(roomId, who.PeerId);
            }
            var unhandled = "RoomAccessBenchmarkNoSuchOperation".ToUint16Hash();
            // NotHandled is the expected answer here and counts as success; any other status is a
            // failure.
            async Task<bool> Unhandled(MasterWireClient player) =>
                (await player.RequestAsync(unhandled, Array.Empty<byte>())).Status == ResponseStatus.NotHandled;

            await Loop(players, TimeSpan.FromSeconds(2), Cycle); // warm-up, not counted
            await Loop(players, TimeSpan.FromSeconds(2), Unhandled);

            var reference = await Measure(master, players, seconds, Unhandled);
            Console.WriteLine($"reference, round trips to an unhandled op code: {reference.Rate:F0}/s, failed {reference.Failed}, master CPU {reference.CpuMicros:F1} µs each");
            var cycles = await Measure(master, players, seconds, Cycle);
            Console.WriteLine($"access cycles (request, room's check, validation, player left): {cycles.Rate:F0}/s, failed {cycles.Failed}, master CPU {cycles.CpuMicros:F1} µs per cycle");
            // The lower bound keeps the division defined when no reference trip succeeded. For
            // example, 2,000 cycles/s against 8,000 trips/s print 0.25, which meets the aim.
            Console.WriteLine($"cycles per reference round trip: {cycles.Rate / Math.Max(reference.Rate, 1e-9):F2} (aim: at least 0.20; a cycle is four round trips)");

            // Games list over public rooms.
            for (var i = 0; i < roomsCount; i++)
                await room.RegisterAsync(new RoomOptions { Name = "Public " + i, RoomIp = "127.0.0.1", RoomPort = (ushort)(2000 + i), IsPublic = true, MaxConnections = 10, RoomVersion = 3 });
            // An empty property set, so the request carries no filter values.
            var filter = new CvnProperties().ToBytes();
            var listed = 0L;
            async Task<bool> List(MasterWireClient player)
            {
                var (status, data) = await player.RequestAsync(CvnOpCodes.FindGamesRequest, filter);
                if (status != ResponseStatus.Success)
                    return false;
                // The reply begins with a big-endian entry count, and only that is read. The
                // addition is interlocked because several clients run this at once on the same
                // total.
                Interlocked.Add(ref listed, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data));
                return true;
            }
            // At most eight clients ask for lists, or fewer when fewer are signed in.
            var listers = players.GetRange(0, Math.Min(8, players.Count));
            await Loop(listers, TimeSpan.FromSeconds(1), List);
            // The warm-up added to this total too. Its Loop has ended, so no client is still
            // writing when it is reset.
            listed = 0;
            var cpu0 = master.Cpu;
            var clock = Stopwatch.StartNew();
            var failed = await Count(listers, lists, List);
            var cpu = master.Cpu - cpu0;
            // CPU milliseconds become microseconds and are shared among the entries listed: 200 ms
            // over 400,000 entries (400 lists of 1,000 rooms) is 0.5 µs. The lower bound of 1
            // avoids dividing by zero.
            Console.WriteLine($"games lists of {roomsCount} public rooms: {lists} in {clock.Elapsed.TotalSeconds:F2} s, failed {failed}, " +
                              $"{listed} entries, master CPU {cpu.TotalMilliseconds * 1000 / Math.Max(listed, 1):F3} µs per listed room (aim: at most 1)");
        }
        finally
        {
            // Clients go first, then the master, and the folder last because the master was given
            // it as its data folder. A master that doesn't stop in time is only reported, so the
            // folder's removal is still tried.
            foreach (var player in players)
                await player.DisposeAsync();
            try { master.Stop(TimeSpan.FromSeconds(15)); }
            catch (TimeoutException e) { Console.Error.WriteLine(e.Message); }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>A guest signed in over a connection of its own; device and user names are numbered.</summary>
    internal static async Task<MasterWireClient> SignIn(Uri uri, RSA keyPair, int i)
    {
        // Each client has its own envelope and connection, while the RSA key pair is shared so
        // that key generation isn't repeated for each sign-in.
        var client = new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt)) { RequestTimeout = TimeSpan.FromSeconds(60) };
        return await GuestSignIn.RunAsync(client, uri, keyPair, "room-bench-" + i, "B" + i);
    }

    /// <summary>
    /// Divides by the time really elapsed, not the seconds asked for, since Loop waits for work
    /// still under way. CPU is divided among successes only, so failed work raises the figure per
    /// success: 5 s of CPU over 50,000 successes is 100 µs each.
    /// </summary>
    private static async Task<(double Rate, int Failed, double CpuMicros)> Measure(ScaloProcess master, List<MasterWireClient> players, int seconds, Func<MasterWireClient, Task<bool>> work)
    {
        var cpu0 = master.Cpu;
        var clock = Stopwatch.StartNew();
        var (done, failed) = await Loop(players, TimeSpan.FromSeconds(seconds), work);
        var elapsed = clock.Elapsed.TotalSeconds;
        var cpu = master.Cpu - cpu0;
        return (done / elapsed, failed, cpu.TotalMilliseconds * 1000 / Math.Max(done, 1));
    }

    // Every client repeats the work until the time is up; bounded by time and by the clients' count.
    private static async Task<(long Done, int Failed)> Loop(List<MasterWireClient> players, TimeSpan length, Func<MasterWireClient, Task<bool>> work)
    {
        var done = 0L;
        var failed = 0;
        var deadline = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            // Time is checked only between two pieces of work, so each client finishes what it
            // began and the run can outlast the length. An exception from the work ends that
            // client's loop and reaches the caller once the other clients are done.
            while (deadline.Elapsed < length)
            {
                if (await work(player))
                    Interlocked.Increment(ref done);
                else
                    Interlocked.Increment(ref failed);
            }
        })));
        return (done, failed);
    }

    /// <summary>
    /// Clients draw tickets from one shared counter, so a fast client does more and the total stays
    /// exact. Starting at -1 makes the first ticket 0: with a total of 400, tickets 0 to 399 do
    /// work, and each client stops at its first ticket of 400 or above.
    /// </summary>
    private static async Task<int> Count(List<MasterWireClient> players, int total, Func<MasterWireClient, Task<bool>> work)
    {
        var next = -1;
        var failed = 0;
        await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) < total)
            {
                if (!await work(player))
                    Interlocked.Increment(ref failed);
            }
        })));
        return failed;
    }

    /// <summary>
    /// The value after the first occurrence of the name, or the fallback when the name is missing,
    /// comes last or isn't followed by a whole number.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
