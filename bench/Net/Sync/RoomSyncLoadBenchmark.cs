/*
 * Measures a networked room under load by running the same executable in three roles, chosen by
 * the first argument. Without a role, it picks a port, starts a server child and then a bots
 * child, and steers them through their standard input and output. The server prints LISTENING, the
 * bots print READY once everyone sees everyone, and only then does "start" open the server's
 * measuring window. The bots' DONE leads to "stop", the server's SERVER line and finally "quit".
 * Those marker words are the protocol between the processes, so both ends must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Net;

namespace Scalo.Bench.Net.Sync;

/// <summary>
/// A room server process held to one core and a bot process on the other cores with 100 players over loopback
/// LiteNetLib, all moving at 50 Hz, each changing a variable and sending a command once a second. Prints the
/// server's share of its core, its frame time p50/p99, the updates each client receives per second and the bytes
/// per delivered update. <c>RoomSync [--players N] [--seconds S]</c>.
/// </summary>
public sealed class RoomSyncLoadBenchmark : IPlainBenchmark
{
    public string Name => "RoomSync";

    public string Description => "room server on one core, 100 moving bot players over LiteNetLib (--players, --seconds)";

    public Task<int> RunAsync(string[] args)
    {
        // The two role forms are what Child passes on: a port and a connection limit for the
        // server; a port, a player count and seconds for the bots.
        if (args.Length > 0 && args[0] == "--serve")
            return Task.FromResult(RoomSyncServerRole.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture)));
        if (args.Length > 0 && args[0] == "--bots")
            return Task.FromResult(RoomSyncBotsRole.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture),
                int.Parse(args[3], CultureInfo.InvariantCulture)));
        int players = 100, seconds = 30;
        // Stopping one short of the end means a flag given last, with no value after it, is
        // ignored and the default stays. Values out of range are clamped, so --players 500 runs
        // 200, while text that is no integer makes int.Parse throw.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--players") players = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 200);
            if (args[i] == "--seconds") seconds = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 120);
        }
        return Task.FromResult(Orchestrate(players, seconds));
    }

    private static int Orchestrate(int players, int seconds)
    {
        int port = FreeUdpPort();
        int cores = Environment.ProcessorCount;
        // Pinning needs a second core, because the bots get the range from 1 to cores - 1: with 8
        // cores that is "1-7", with a single core there would be nothing left for them.
        bool pin = cores >= 2 && File.Exists("/usr/bin/taskset");
        // The limit leaves ten connections above the player count, so 100 players run against a
        // limit of 110.
        using var server = Child(pin ? "0" : null, "--serve", port.ToString(CultureInfo.InvariantCulture), (players + 10).ToString(CultureInfo.InvariantCulture));
        if (!WaitFor(server, "LISTENING", TimeSpan.FromSeconds(30)))
            return Fail("the server did not start", server);
        using var bots = Child(pin ? $"1-{cores - 1}" : null, "--bots", port.ToString(CultureInfo.InvariantCulture),
            players.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"RoomSync: {players} players for {seconds} s; server {(pin ? "on core 0" : "not pinned (no taskset)")}, bots {(pin ? $"on cores 1-{cores - 1}" : "not pinned")}");
        // This limit is longer than the 110 s the bots allow themselves, so on a slow join they
        // get to print how many joined and exit, which ends the wait early.
        if (!WaitFor(bots, "READY", TimeSpan.FromSeconds(120)))
            return Fail("the bots did not all join", bots);
        // Sent only after READY, which keeps the cost of joining out of the server's figures.
        server.StandardInput.WriteLine("start");
        var botLines = new List<string>();
        string? line;
        // A null line means the bots exited without DONE; the server is then still stopped and its
        // report printed.
        while ((line = bots.StandardOutput.ReadLine()) is not null)
        {
            if (line == "DONE")
                break;
            botLines.Add(line);
        }
        server.StandardInput.WriteLine("stop");
        var serverLines = new List<string>();
        // The loop ends on the SERVER line without storing it, so it is added separately below.
        while ((line = server.StandardOutput.ReadLine()) is not null && !line.StartsWith("SERVER", StringComparison.Ordinal))
            serverLines.Add(line);
        if (line is not null)
            serverLines.Add(line);
        // Must follow the report: the server keeps its state in one variable, and a "quit"
        // arriving too soon could overwrite "stop" before the frame loop saw it.
        server.StandardInput.WriteLine("quit");
        foreach (var l in botLines.Concat(serverLines))
            Console.WriteLine(l);
        server.WaitForExit(10_000);
        bots.WaitForExit(10_000);
        return 0;
    }

    private static int Fail(string what, Process p)
    {
        Console.Error.WriteLine($"RoomSync: {what}.");
        // Kill(true) ends the child's own descendants too. The exception is swallowed so that the
        // exit code is 1 whether or not there was still a process to kill.
        try { p.Kill(true); } catch (InvalidOperationException) { }
        return 1;
    }

    private static bool WaitFor(Process p, string marker, TimeSpan timeout)
    {
        // ReadLine has no timeout of its own, so it runs in a task and the wait on that task
        // carries the limit. After a timeout the task may still be reading the stream, so the
        // caller must not read from it; after success the next line read is the one following the
        // marker.
        var read = Task.Run(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) is not null)
            {
                if (l.StartsWith(marker, StringComparison.Ordinal))
                    return true;
                Console.WriteLine("  " + l);
            }
            // End of output means the child exited or closed its stream, and gives a failure at
            // once instead of waiting out the timeout.
            return false;
        });
        return read.Wait(timeout) && read.Result;
    }

    private static Process Child(string? cores, params string[] args)
    {
        // Either the dotnet launcher or the program's own executable, depending on how the
        // benchmark was started.
        string dotnet = Environment.ProcessPath!;
        var info = new ProcessStartInfo(cores is null ? dotnet : "/usr/bin/taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (cores is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add(dotnet);
        }
        // The dotnet launcher needs the assembly path ahead of the program's arguments. A pinned
        // server then runs as: taskset -c 0 dotnet <assembly> RoomSync --serve <port> 110.
        if (Path.GetFileNameWithoutExtension(dotnet) == "dotnet")
            info.ArgumentList.Add(typeof(RoomSyncLoadBenchmark).Assembly.Location);
        info.ArgumentList.Add("RoomSync");
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    internal static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // Port 0 lets the system choose a free one. The socket is closed on return, which frees
        // the port for the server child to bind.
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The data directory is per process, so all bots share one and differ by device id. Log echo
    /// stays off because standard output carries the lines the parent parses.
    /// </summary>
    internal static EngineHost MakeHost(string name) => new(new EngineOptions
    {
        DataPath = Path.Combine(Path.GetTempPath(), "scalo-roomsync-" + Environment.ProcessId),
        DeviceUniqueId = name,
        EchoLogToConsole = false,
    });
}

/// <summary>
/// The server process: a headless server-only host paced as a room process is (its tick, and early frames for
/// work handed over by other threads), timing its frames between "start" and "stop".
/// </summary>
internal static class RoomSyncServerRole
{
    public static int Run(int port, int maxConnections)
    {
        using var host = RoomSyncLoadBenchmark.MakeHost("server");
        host.Start();
        var manager = host.CreateObject("NetworkManager").AddComponent<NetworkManager>();
        manager.Transport = new LiteNetTransport { Port = port };
        manager.PlayerTemplate = BenchPlayer.Template;
        manager.MaxConnections = maxConnections;
        if (!manager.StartServer())
        {
            // Not the marker the parent waits for, so it is echoed there and the exit that follows
            // ends the wait.
            Console.WriteLine("start failed");
            return 1;
        }
        int state = 0; // 0 waiting, 1 measuring, 2 stopped, 3 quit
        // Console reads block, so they get their own thread and the frame loop only polls the
        // state. End of input counts as "quit", which also stops the server when its parent is
        // gone.
        var input = new Thread(() =>
        {
            string? l;
            while ((l = Console.ReadLine()) is not null)
            {
                if (l == "start") Volatile.Write(ref state, 1);
                else if (l == "stop") Volatile.Write(ref state, 2);
                else if (l == "quit") break;
            }
            Volatile.Write(ref state, 3);
        }) { IsBackground = true };
        input.Start();
        Console.WriteLine("LISTENING");
        // Room for 65,536 frame times up front, so the list does not have to grow during the
        // measurement below that count.
        var frames = new List<double>(1 << 16);
        var self = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        long wallStart = 0, wallStop = 0;
        TimeSpan cpuStop = default;
        long bytesStart = 0;
        bool reported = false;
        while (Volatile.Read(ref state) != 3)
        {
            long frameStart = host.Time.Clock.NowTicks;
            // Times the tick alone; the wait for the next frame at the end of the loop is not part
            // of the frame time.
            long t0 = Stopwatch.GetTimestamp();
            host.Tick();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int s = Volatile.Read(ref state);
            if (s == 1)
            {
                // Zero marks that no baseline exists yet, so the first frame seen after "start"
                // takes it.
                if (wallStart == 0)
                {
                    // Process caches its figures, so without Refresh the processor time could be
                    // stale. It covers all threads of the process, not just this loop.
                    self.Refresh();
                    cpuStart = self.TotalProcessorTime;
                    wallStart = Stopwatch.GetTimestamp();
                    bytesStart = BytesSent(manager.Server);
                }
                frames.Add(ms);
            }
            else if (s == 2 && !reported)
            {
                // The loop goes on ticking until "quit", so this flag keeps the report to a single
                // line.
                reported = true;
                self.Refresh();
                cpuStop = self.TotalProcessorTime;
                wallStop = Stopwatch.GetTimestamp();
                double wall = (wallStop - wallStart) / (double)Stopwatch.Frequency;
                frames.Sort();
                // Relies on the sort above. With 1,500 frames p50 reads index 750 and p99 index
                // 1,485; no frames give 0.
                double P(double q) => frames.Count == 0 ? 0 : frames[Math.Min(frames.Count - 1, (int)(q * frames.Count))];
                long bytes = BytesSent(manager.Server) - bytesStart;
                // 12 s of processor time over 30 s of wall time prints as 40 %. The line must
                // begin with SERVER, the prefix the parent looks for.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"SERVER cpu {(cpuStop - cpuStart).TotalSeconds / Math.Max(wall, 1e-9) * 100:F1} % of one core over {wall:F1} s; frame time p50 {P(0.5):F3} ms, p99 {P(0.99):F3} ms over {frames.Count} frames; {manager.Server.RemoteConnectionCount} connections; sent {bytes / Math.Max(wall, 1e-9) / 1024:F0} KiB/s of layer payload"));
            }
            host.WaitForNextFrame(frameStart);
        }
        return 0;
    }

    /// <summary>
    /// Sums only the connections listed at this moment, so the difference of two calls is the
    /// traffic between them as long as the same clients stay connected.
    /// </summary>
    private static long BytesSent(NetworkServer server)
    {
        long n = 0;
        foreach (var c in server.Connections.Values)
            n += c.BytesSent;
        return n;
    }
}

/// <summary>The bot process: one host per player on one thread at 50 frames per second.</summary>
internal static class RoomSyncBotsRole
{
    public static int Run(int port, int players, int seconds)
    {
        var bots = new List<(EngineHost Host, NetworkManager Manager)>();
        var clock = Stopwatch.StartNew();
        // 20 ms in Stopwatch ticks.
        long frameTicks = Stopwatch.Frequency / 50;
        long next = Stopwatch.GetTimestamp();
        bool ready = false;
        double readyAt = 0, lastBeat = 0;
        var startUpdates = new long[players];
        var startBytes = new long[players];
        long ticks = 0;
        try
        {
            while (true)
            {
                double now = clock.Elapsed.TotalSeconds;
                // Join a few at a time, so the server's connection handling is not one burst.
                if (bots.Count < players && ticks % 2 == 0)
                {
                    // Five bots every second frame: 100 players are created over frames 0 to 38,
                    // under a second if the frames keep pace.
                    for (int k = 0; k < 5 && bots.Count < players; k++)
                    {
                        var host = RoomSyncLoadBenchmark.MakeHost("bot" + bots.Count);
                        host.Start();
                        var m = host.CreateObject("NetworkManager").AddComponent<NetworkManager>();
                        m.Transport = new LiteNetTransport { Port = port };
                        m.PlayerTemplate = BenchPlayer.Template;
                        m.StartClient();
                        bots.Add((host, m));
                    }
                }
                // Decided once per frame for all bots, so their variable changes and commands fall
                // into the same frame rather than spreading over the second.
                bool beat = now - lastBeat >= 1.0;
                if (beat)
                    lastBeat = now;
                for (int i = 0; i < bots.Count; i++)
                {
                    var (host, m) = bots[i];
                    // Null until the player has appeared on this client; until then the bot only
                    // ticks.
                    var own = m.Client.LocalPlayer;
                    if (own is not null)
                    {
                        // A circle of radius 10 at 1.5 radians per second, about 0.3 units per
                        // frame, so there is a new position to send each frame. The index shifts
                        // both the phase and the centre.
                        float angle = (float)(now * 1.5 + i);
                        own.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 10 + i, 0, MathF.Sin(angle) * 10);
                        if (beat)
                        {
                            var p = own.GetComponent<BenchPlayer>()!;
                            p.Counter.Value++;
                            BenchPlayer.Bump.Send(p, p.Counter.Value);
                        }
                    }
                    // All hosts share this thread, so each is made current before it ticks, and
                    // again before it is disposed.
                    host.MakeCurrent();
                    host.Tick();
                }
                ticks++;
                // Ready means that every client has its own player and has all players spawned,
                // itself included: 100 clients with 100 entries each.
                if (!ready && bots.Count == players && bots.All(b => b.Manager.Client.LocalPlayer is not null && b.Manager.Client.Spawned.Count == players))
                {
                    ready = true;
                    readyAt = now;
                    // Counters are cumulative, so these starting values are subtracted later to
                    // leave out the join traffic.
                    for (int i = 0; i < players; i++)
                        (startUpdates[i], startBytes[i]) = Counters(bots[i].Manager.Client);
                    Console.WriteLine("READY");
                }
                if (ready && now - readyAt >= seconds)
                    break;
                if (!ready && now > 110)
                {
                    Console.WriteLine($"only {bots.Count(b => b.Manager.Client.LocalPlayer is not null)} of {players} joined");
                    return 1;
                }
                // Advancing by a fixed step rather than from the current time lets a late wake-up
                // shorten the next wait, which holds the average at 50 frames per second.
                next += frameTicks;
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                else if (wait < -frameTicks * 5)
                    next = Stopwatch.GetTimestamp(); // far behind: do not try to catch up a burst of frames
            }
            // The real length of the window, slightly over the requested seconds, is what the
            // rates are divided by.
            double window = clock.Elapsed.TotalSeconds - readyAt;
            var perClient = new double[players];
            long updates = 0, bytes = 0;
            for (int i = 0; i < players; i++)
            {
                var (u, b) = Counters(bots[i].Manager.Client);
                perClient[i] = (u - startUpdates[i]) / window;
                updates += u - startUpdates[i];
                bytes += b - startBytes[i];
            }
            Array.Sort(perClient);
            // Each client should get 50 updates a second from every other player: 99 * 50 = 4,950
            // with 100 players.
            double target = (players - 1) * 50.0;
            // The sort puts the worst client at index 0. Bytes per update divides everything the
            // connections received by the transform updates, so other traffic is included in it.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"BOTS {players} clients over {window:F1} s: updates per client per second min {perClient[0]:F0}, median {perClient[players / 2]:F0} (target {target:F0}, {perClient[0] / target * 100:F1} % at the least); {(double)bytes / Math.Max(1, updates):F1} bytes of layer payload per delivered update; {bytes / window / players / 1024:F1} KiB/s down per client"));
            // Printed before the hosts are disposed, so the parent can stop the server's
            // measurement without waiting for the teardown.
            Console.WriteLine("DONE");
        }
        finally
        {
            foreach (var (host, _) in bots)
            {
                host.MakeCurrent();
                host.Dispose();
            }
        }
        return 0;
    }

    private static (long Updates, long Bytes) Counters(NetworkClient client)
    {
        long u = 0;
        foreach (var id in client.Spawned.Values)
        {
            // The bot moves its own player itself, so only the other players' transforms count as
            // delivered updates.
            if (id == client.LocalPlayer)
                continue;
            var t = id.GetComponent<NetworkTransform>();
            if (t is not null)
                u += t.SnapshotsReceived;
        }
        // A client without a connection counts as zero bytes.
        return (u, client.Connection?.BytesReceived ?? 0);
    }
}
