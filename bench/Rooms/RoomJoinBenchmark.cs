/*
 * Times room spawning and joining across separate master, spawner and room processes, and prints
 * medians beside a reference. RunAsync brings up the master and spawner, signs in the clients,
 * measures the plain round trip, then alternates SpawnAsync with StartByHand and finally repeats
 * JoinAsync on one room. Spawn results arrive as pushes to the requesting client, whose handler
 * completes an entry in a shared dictionary that SpawnAsync awaits. A step that fails or times out
 * throws, so the medians hold only successful runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Bench.Common;
using Scalo.TestSupport;

namespace Scalo.Bench.Rooms;

/// <summary>
/// Joining rooms through the real roles: the executable's master (with the permission key), its spawner and the
/// rooms it spawns (the executable's room scene), joined over LiteNetLib. Spawn: a signed-in client's request until
/// its task reports Finalized, alternating with a reference start of the room by hand until it registered. Join: a
/// player's access request until the room answers its token with Status 1, over many joins of one room (an anchor
/// player keeps it open), against the median plain master round trip (an op code the master has no handler for).
/// </summary>
public sealed class RoomJoinBenchmark : IPlainBenchmark
{
    /// <summary>
    /// Passed in the environment of the master, the spawner and the rooms started by hand, so they
    /// all hold the same key.
    /// </summary>
    private const string PermissionKey = "bench-join-permission-key";
    /// <summary>
    /// One limit for startup waits, client requests, spawns and joins; reaching it while waiting
    /// for a process's line or a spawn throws.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public string Name => "RoomJoin";

    public string Description => "spawn-to-Finalized vs a by-hand room start (medians); access-to-Status-1 over many joins vs the master round trip [--runs N --joins N]";

    public async Task<int> RunAsync(string[] args)
    {
        var runs = Option(args, "--runs", 10);
        var joins = Option(args, "--joins", 50);
        var folder = Path.Combine(Path.GetTempPath(), "scalo-bench-join-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = LoopbackPort.Free();
        var environment = new Dictionary<string, string> { ["cvnPermissionKey"] = PermissionKey };
        using var master = ScaloProcess.StartMaster(folder, port, Path.Combine(folder, "master"), environment: environment);
        using var spawner = ScaloProcess.Start(folder,
            ["-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
             "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-cvnMaxProcesses", "0", "-dataPath", Path.Combine(folder, "spawner")],
            environment: environment);
        // Keyed by spawn id. The final push may come before or after the requester has read the id
        // from its reply, so both sides use GetOrAdd and whichever is first creates the entry.
        var statuses = new ConcurrentDictionary<int, TaskCompletionSource<SpawnStatus>>();
        var players = new List<MasterWireClient>();
        using var keyPair = RSA.Create(2048);
        using var joiner = new RoomJoinClient();
        using var anchor = new RoomJoinClient();
        try
        {
            // Clients can connect only once the master listens, and spawn requests need a
            // registered spawner, so both waits come before any sign-in.
            await master.WaitListeningAsync(port, Limit);
            if (!spawner.WaitForLine("Spawner successfully created", Limit))
                throw new InvalidOperationException("the spawner did not register:\n" + spawner.Output);
            var uri = new Uri($"ws://127.0.0.1:{port}/cvn");
            var requester = await SignIn(uri, keyPair, "requester", (op, data) =>
            {
                // Other pushes are ignored, and so are statuses that don't end a spawn.
                if (op != CvnOpCodes.SpawnRequestStatusChange)
                    return;
                var update = SerializablePacket.FromBytes<SpawnStatusUpdatePacket>(data);
                // The first final status stays: if Killed follows Finalized when the room closes,
                // TrySetResult leaves the result as it was. Continuations run asynchronously so
                // that the waiting benchmark doesn't resume inside this push handler.
                if (update.Status is SpawnStatus.Finalized or SpawnStatus.Killed or SpawnStatus.Aborted)
                    statuses.GetOrAdd(update.SpawnId, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(update.Status);
            });
            players.Add(requester);
            // Signs in one client more than there are joins. Index 0 is the requester, index 1
            // makes the joins of the spawn runs and later the anchor's, and the measured joins use
            // index 2 onwards: 50 joins need indexes 2 to 51.
            for (var i = 0; i <= joins; i++)
                players.Add(await SignIn(uri, keyPair, "p" + i, null));
            Console.WriteLine($"master pid {master.Id}, spawner pid {spawner.Id}; {runs} spawns and by-hand starts, {joins} joins");

            var unhandled = "RoomJoinBenchmarkNoSuchOperation".ToUint16Hash();
            var trips = new List<double>();
            // The five trips from -5 to -1 are warm-up; the 50 from 0 on are kept.
            for (var i = -5; i < 50; i++)
            {
                var clock = Stopwatch.StartNew();
                // Any answer but NotHandled would mean that a handler's work was included, so the
                // reference would no longer be a bare round trip.
                if ((await requester.RequestAsync(unhandled, Array.Empty<byte>())).Status != ResponseStatus.NotHandled)
                    throw new InvalidOperationException("the reference round trip was handled");
                if (i >= 0)
                    trips.Add(clock.Elapsed.TotalMilliseconds);
            }
            var trip = Stats.Median(trips);

            var spawned = new List<double>();
            var byHand = new List<double>();
            for (var run = -1; run < runs; run++) // run -1 warms both up and is not counted
            {
                // Names are numbered from 0, the warm-up run, so each run has its own room name
                // and, for the room started by hand, its own data folder.
                var (spawnTime, roomId) = await SpawnAsync(requester, statuses, "RJ-" + (run + 1));
                // Its only player's leaving ends the spawned room.
                await JoinAsync(players[1], joiner, roomId);
                joiner.Leave();
                // Blocks until that room has registered and been killed, so it isn't running
                // during the next spawn.
                var handTime = StartByHand(folder, port, environment, "RJ-hand-" + (run + 1));
                if (run < 0)
                    continue;
                spawned.Add(spawnTime);
                byHand.Add(handTime);
            }
            var spawnMedian = Stats.Median(spawned);
            var handMedian = Stats.Median(byHand);
            Console.WriteLine($"spawn request to Finalized: median {spawnMedian:F0} ms; by-hand start to registered: median {handMedian:F0} ms; " +
                              $"difference {spawnMedian - handMedian:F0} ms (aim: at most 250)");

            // A fresh room for the joins. Its spawn time is dropped because only the loop above
            // feeds the spawn median.
            var (_, joinRoom) = await SpawnAsync(requester, statuses, "RJ-joins");
            await JoinAsync(players[1], anchor, joinRoom);
            var times = new List<double>();
            var connects = new List<double>();
            for (var i = 0; i < joins; i++)
            {
                // Each join uses another signed-in client, but the one UDP client is reused and so
                // has to leave before the next turn. Leaving falls outside the time JoinAsync
                // returns.
                var (total, connected) = await JoinAsync(players[i + 2], joiner, joinRoom);
                joiner.Leave();
                times.Add(total);
                connects.Add(connected);
            }
            var joinMedian = Stats.Median(times);
            Console.WriteLine($"plain master round trip: median {trip:F2} ms");
            // The last figure expresses a join in master round trips: a 20 ms join against a 2 ms
            // trip prints 10.0, within the aim.
            Console.WriteLine($"access request to Status 1: median {joinMedian:F1} ms over {joins} joins (of which the UDP connect: median {Stats.Median(connects):F1} ms); " +
                              $"{joinMedian / trip:F1} round trips (aim: at most 12)");
            anchor.Leave();
            return 0;
        }
        finally
        {
            // Shuts down from the outside in: clients, then the spawner, then the master they
            // depend on. The folder goes last because the processes keep their data under it.
            foreach (var player in players)
                await player.DisposeAsync();
            spawner.Stop(TimeSpan.FromSeconds(20));
            master.Stop(TimeSpan.FromSeconds(20));
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The push handler is set before sign-in begins, so it is in place for the first push. Clients
    /// that only join pass null.
    /// </summary>
    private static Task<MasterWireClient> SignIn(Uri uri, RSA keyPair, string name, Action<ushort, byte[]>? onPush) =>
        SignInAs(new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt)) { RequestTimeout = Limit, OnPush = onPush }, uri, keyPair, name);

    private static async Task<MasterWireClient> SignInAs(MasterWireClient client, Uri uri, RSA keyPair, string name)
    {
        return await GuestSignIn.RunAsync(client, uri, keyPair, "join-bench-" + name, "J" + name);
    }

    /// <summary>
    /// The clock runs from sending the request to the final status. Fetching the room id comes
    /// afterwards and isn't counted, though the caller needs it to join.
    /// </summary>
    private static async Task<(double Ms, int RoomId)> SpawnAsync(MasterWireClient requester, ConcurrentDictionary<int, TaskCompletionSource<SpawnStatus>> statuses, string name)
    {
        var options = new CvnProperties();
        options.Set("-cvnRoomName", name);
        var clock = Stopwatch.StartNew();
        var (status, data) = await requester.RequestAsync(CvnOpCodes.ClientsSpawnRequest, options.ToBytes());
        if (status != ResponseStatus.Success)
            throw new InvalidOperationException("the spawn request answered " + status + " " + System.Text.Encoding.UTF8.GetString(data));
        var taskId = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
        var end = statuses.GetOrAdd(taskId, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        // The delay bounds the wait. The result is read only if the status task won the race, so
        // reading it can't block; Killed and Aborted throw just as a timeout does.
        if (await Task.WhenAny(end, Task.Delay(Limit)) != end || end.Result != SpawnStatus.Finalized)
            throw new InvalidOperationException("the spawned room did not finalize");
        var elapsed = clock.Elapsed.TotalMilliseconds;
        var (found, finalization) = await requester.RequestAsync(CvnOpCodes.GetSpawnFinalizationData, Int(taskId));
        if (found != ResponseStatus.Success)
            throw new InvalidOperationException("no finalization data: " + found);
        // The room id is -1 if the finalization data has no such key.
        return (elapsed, CvnProperties.FromBytes(finalization).AsInt("-roomId", -1));
    }

    // From the access request until the room's answer to the token; the answer must be Success. The client's UDP
    // end starts while the access is asked for.
    private static async Task<(double Total, double Connected)> JoinAsync(MasterWireClient player, RoomJoinClient client, int roomId)
    {
        // Started before Prepare, so readying the UDP end counts towards the total. The second
        // figure returned is the connect time reported by the client.
        var clock = Stopwatch.StartNew();
        client.Prepare();
        var (status, data) = await player.RequestAsync(CvnOpCodes.GetRoomAccessRequest, new RoomAccessRequestPacket { RoomId = roomId }.ToBytes());
        if (status != ResponseStatus.Success)
            throw new InvalidOperationException("the access request answered " + status + " " + System.Text.Encoding.UTF8.GetString(data));
        var access = SerializablePacket.FromBytes<RoomAccessPacket>(data);
        var (answer, connected) = await client.JoinAsync(access.RoomIp, access.RoomPort, access.Token, Limit);
        if (answer.Status != ResponseStatus.Success)
            throw new InvalidOperationException("the room refused the token: " + answer.Error);
        return (clock.Elapsed.TotalMilliseconds, connected.TotalMilliseconds);
    }

    // The executable started by hand as a room until it registered, then killed.
    private static double StartByHand(string folder, int masterPort, Dictionary<string, string> environment, string name)
    {
        // Covers process start as well as registration, to match a spawn that also starts a
        // process.
        var clock = Stopwatch.StartNew();
        using var room = ScaloProcess.Start(folder,
            ["-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", masterPort.ToString(), "-cvnRoomIp", "127.0.0.1",
             "-cvnRoomPort", LoopbackPort.Free().ToString(), "-cvnRoomName", name, "-dataPath", Path.Combine(folder, name)],
            environment: environment);
        if (!room.WaitForLine("Room registered successfully", Limit))
            throw new InvalidOperationException("the by-hand room did not register:\n" + room.Output);
        // Read before the kill, so ending the process isn't timed.
        var elapsed = clock.Elapsed.TotalMilliseconds;
        room.Kill();
        return elapsed;
    }

    /// <summary>
    /// Four bytes, highest first, the same order in which SpawnAsync reads the task id: 258 becomes
    /// 0, 0, 1, 2.
    /// </summary>
    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// Gives the fallback unless the name is followed by a whole number; "--joins" as the last
    /// argument leaves 50.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
