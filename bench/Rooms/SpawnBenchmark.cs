using System.Diagnostics;
using System.Security.Cryptography;
using Corvenet.Core;
using Scalo.Bench.Common;
using Scalo.TestSupport;

namespace Scalo.Bench.Rooms;

/// <summary>
/// Spawned rooms through the real roles: the executable's master (with the permission key) and its spawner, which
/// starts the executable itself as the room. One spawn: a signed-in client's request until the room's start line,
/// alternating with a reference start of the same executable with the same switches by hand; medians of both and
/// the spawner's CPU per spawn. Burst: eight clients ask at once; the time until the eighth room's start line.
/// Every room is aborted (killed) before the next run. The roles run the launcher's build (<see cref="LauncherBuild"/>),
/// as <c>./scalo play</c> does; one spawn's medians are split at the spawner's handling of the request and at the
/// room process's start, and the burst prints when the spawner took each request and when each room was up.
/// </summary>
public sealed class SpawnBenchmark : IPlainBenchmark
{
    private const string PermissionKey = "bench-spawn-permission-key";
    private const string StartLine = "Room server started";
    private const string RequestLine = "Spawn handler started handling a request";
    private const string ProcessLine = "] started. Spawn Id: ";

    private static int _leftRunning;

    public string Name => "Spawn";

    public string Description => "request-to-room-start vs a direct start of the executable (medians), spawner CPU per spawn, a burst of 8 [--runs N]";

    public async Task<int> RunAsync(string[] args)
    {
        var runs = 20;
        var i = Array.IndexOf(args, "--runs");
        if (i >= 0 && i + 1 < args.Length)
            runs = int.Parse(args[i + 1]);
        var folder = Path.Combine(Path.GetTempPath(), "scalo-bench-spawn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = LoopbackPort.Free();
        var roomPort = LoopbackPort.Free();
        var environment = new Dictionary<string, string> { ["cvnPermissionKey"] = PermissionKey };
        string program = LauncherBuild.AppDll();
        using var master = ScaloProcess.Start(folder,
            ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", Path.Combine(folder, "master"), "-cvnWebPort", "0"],
            environment: environment, program: program);
        // Each spawner line with the moment it arrived, for the burst's timeline.
        var clock = Stopwatch.StartNew();
        var timeline = new System.Collections.Concurrent.ConcurrentQueue<(double At, string Line)>();
        void Note(string line) => timeline.Enqueue((clock.Elapsed.TotalMilliseconds, line));
        using var spawner = ScaloProcess.Start(folder,
            ["-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
             "-cvnRoomDefaultPort", roomPort.ToString(), "-cvnMaxProcesses", "0", "-dataPath", Path.Combine(folder, "spawner")],
            onOutput: Note, onError: Note, environment: environment, program: program);
        var clients = new List<MasterWireClient>();
        using var keyPair = RSA.Create(2048);
        try
        {
            await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
            if (!spawner.WaitForLine("Spawner successfully created", TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException("the spawner did not register:\n" + spawner.Output);
            var uri = new Uri($"ws://127.0.0.1:{port}/cvn");
            for (var c = 0; c < 8; c++)
                clients.Add(await RoomAccessBenchmark.SignIn(uri, keyPair, c));
            Console.WriteLine($"master pid {master.Id}, spawner pid {spawner.Id}; {runs} runs of each");

            var spawned = new List<double>();
            var taken = new List<double>();
            var processStarted = new List<double>();
            var direct = new List<double>();
            var spawnerCpu = TimeSpan.Zero;
            for (var run = -1; run < runs; run++) // run -1 warms both up and is not counted
            {
                var cpu0 = spawner.Cpu;
                double asked = clock.Elapsed.TotalMilliseconds;
                var spawnTime = await SpawnOnce(spawner, clients[0]);
                var cpu = spawner.Cpu - cpu0;
                var takenAt = First(timeline, RequestLine, asked);
                var startedAt = First(timeline, ProcessLine, asked);
                var directTime = DirectStart(folder, port, roomPort + 100, program);
                if (run < 0)
                    continue;
                spawned.Add(spawnTime);
                if (takenAt is double t && startedAt is double p)
                {
                    taken.Add(t);
                    processStarted.Add(p);
                }
                direct.Add(directTime);
                spawnerCpu += cpu;
            }
            var spawnMedian = Stats.Median(spawned);
            var directMedian = Stats.Median(direct);
            Console.WriteLine($"request to room start line: median {spawnMedian:F0} ms; direct start: median {directMedian:F0} ms; ratio {spawnMedian / directMedian:F2} (aim: at most 1.25)");
            if (taken.Count > 0)
                Console.WriteLine($"  medians from the request: the spawner took it at {Stats.Median(taken):F1} ms, the room process was started at {Stats.Median(processStarted):F1} ms");
            Console.WriteLine($"rooms that finalized before their abort (left running until the end): {_leftRunning}");
            Console.WriteLine($"spawner CPU per spawn (request, start, abort, kill, reports): {spawnerCpu.TotalMilliseconds / runs:F1} ms");

            var before = Count(spawner);
            double burstStart = clock.Elapsed.TotalMilliseconds;
            var answers = await Task.WhenAll(clients.Select(c => c.RequestAsync(CvnOpCodes.ClientsSpawnRequest, new CvnProperties().ToBytes())));
            if (answers.Any(a => a.Status != ResponseStatus.Success))
                throw new InvalidOperationException("a burst request was refused");
            if (!Until(() => Count(spawner) >= before + 8, TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException("the burst's rooms did not all start");
            var burst = clock.Elapsed.TotalMilliseconds - burstStart;
            var roomCpu = RoomsCpu(timeline, burstStart);
            Console.WriteLine($"burst of 8: last room up after {burst:F0} ms; aim: at most {800 + directMedian:F0} ms (0.8 s plus one direct start)");
            Console.WriteLine("  the spawner took the requests at " + Offsets(timeline, RequestLine, burstStart) + " ms");
            Console.WriteLine("  the rooms were up at " + Offsets(timeline, StartLine, burstStart) + " ms");
            if (roomCpu.Length > 0)
                Console.WriteLine("  CPU the rooms had used when the last was up: " + roomCpu + " ms");
            await Task.WhenAll(clients.Select(c => c.RequestAsync(CvnOpCodes.AbortSpawnRequest, Int(0))));
            return 0;
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
            spawner.Stop(TimeSpan.FromSeconds(20));
            master.Stop(TimeSpan.FromSeconds(20));
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static async Task<double> SpawnOnce(ScaloProcess spawner, MasterWireClient client)
    {
        var before = Count(spawner);
        var clock = Stopwatch.StartNew();
        var (status, data) = await client.RequestAsync(CvnOpCodes.ClientsSpawnRequest, new CvnProperties().ToBytes());
        if (status != ResponseStatus.Success)
            throw new InvalidOperationException("the spawn request answered " + status + " " + System.Text.Encoding.UTF8.GetString(data));
        if (!Until(() => Count(spawner) > before, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the room did not start");
        var elapsed = clock.Elapsed.TotalMilliseconds;
        // The abort kills the room; one that already finalized cannot be aborted and runs until the spawner stops.
        var (abort, _) = await client.RequestAsync(CvnOpCodes.AbortSpawnRequest, data);
        if (abort != ResponseStatus.Success)
            Interlocked.Increment(ref _leftRunning);
        return elapsed;
    }

    // The executable started by hand as the spawner starts it, to its start line, then killed.
    private static double DirectStart(string folder, int masterPort, int roomPort, string program)
    {
        // The start line's moment is taken as it arrives: waiting for it by polling would add up to a poll to the
        // reference.
        var clock = Stopwatch.StartNew();
        var up = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var room = ScaloProcess.Start(folder,
            ["-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", masterPort.ToString(), "-cvnRoomIp", "127.0.0.1", "-cvnRoomPort", roomPort.ToString(),
             "-cvnSpawnTaskId", "99999", "-cvnSpawnTaskUniqueCode", "direct"],
            onOutput: line =>
            {
                if (line.Contains(StartLine, StringComparison.Ordinal))
                    up.TrySetResult(clock.Elapsed.TotalMilliseconds);
            },
            program: program);
        if (!up.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the direct room did not start:\n" + room.Output);
        room.Kill();
        return up.Task.Result;
    }

    // The moments (since the burst began) of the lines that contain the text and came after the burst began.
    private static string Offsets(IEnumerable<(double At, string Line)> timeline, string text, double since) =>
        string.Join(", ", timeline.Where(l => l.At >= since && l.Line.Contains(text, StringComparison.Ordinal)).Select(l => (l.At - since).ToString("F0")));

    // The CPU time (user and system) of each room process the spawner reported after the moment, as /proc has it
    // (empty elsewhere): the rooms started first go on working while the later ones start.
    private static string RoomsCpu(IEnumerable<(double At, string Line)> timeline, double since)
    {
        var cpu = new List<string>();
        foreach (var (at, line) in timeline)
        {
            if (at < since || !line.Contains(ProcessLine, StringComparison.Ordinal))
                continue;
            var pid = line[(line.LastIndexOf("pid: ", StringComparison.Ordinal) + 5)..].Trim();
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime, in clock ticks of 10 ms.
                cpu.Add(((long.Parse(fields[11]) + long.Parse(fields[12])) * 10).ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                cpu.Add("?");
            }
        }
        return string.Join(", ", cpu);
    }

    // When the first line that contains the text came, since the moment given; null when none came after it.
    private static double? First(IEnumerable<(double At, string Line)> timeline, string text, double since)
    {
        foreach (var (at, line) in timeline)
        {
            if (at >= since && line.Contains(text, StringComparison.Ordinal))
                return at - since;
        }
        return null;
    }

    private static int Count(ScaloProcess process) => process.Lines.Count(l => l.Contains(StartLine, StringComparison.Ordinal));

    private static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > timeout)
                return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }
}
