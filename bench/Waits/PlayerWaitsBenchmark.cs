using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Corvenet.Bridges.RoomSync;
using Scalo.Bench.Common;
using Scalo.Bench.Rooms;
using Scalo.TestSupport;

namespace Scalo.Bench.Waits;

/// <summary>
/// The player's two waits on a warm build, each beside a reference measured in the same run. The menu: the launcher
/// (<c>./scalo play</c>, which checks the build and starts master, spawner and the client in a window) until the
/// menu shows its Course tile online, against a bare start of the executable that opens an empty window and quits.
/// The character: the tap on the Course's Play until the local character is in under the HUD (the spawner starts
/// the room), against the sum of a Course room process started by hand until it registered, one WebSocket handshake
/// with the master and one LiteNetLib connect to that room. Medians over the runs, with the machine's load. A
/// virtual screen is started when there is no display.
/// </summary>
/// <remarks>
/// The menu's wait holds pauses the game makes on purpose (<see cref="MenuPauses"/>), each of them on the road
/// one after the other; the menu is set beside the bare window plus those pauses, and what is left is the
/// start-up work itself.
/// </remarks>
public sealed class PlayerWaitsBenchmark : IPlainBenchmark
{
    private const string PermissionKey = "bench-waits-permission-key";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public string Name => "PlayerWaits";

    /// <summary>
    /// The pauses on the road from the launcher's start to the menu online, in the order they come, with where
    /// each is set. The menu's own start-up steps (0.1 s and 0.5 s) run during the lookup's wait, and the
    /// server's 200 ms hold-back of a new connection during the client's, so neither adds to the road.
    /// </summary>
    public static readonly (string Name, double Seconds)[] MenuPauses =
    [
        ("the start-up scene's fade before the menu loads (the settings' transition_duration)", new Zendri.Framework.Settings.ZendriSettingsData().transition_duration),
        ("the menu's server lookup after its sign-out (SearchServer)", Scalo.Game.Shell.Menu.SearchServer.SignOutWaitSeconds),
        ("a new connection holds back its first sends, the access request among them (WsClientPeer)", Corvenet.Core.WsClientPeer.DefaultDelaySeconds),
        ("the sign-in behaviour's wait before its request (AuthBehaviour)", Corvenet.Accounts.AuthBehaviour.RequestDelaySeconds),
    ];

    public string Description => "launcher start to menu vs a bare window start; Play to the character vs room start + WebSocket handshake + LiteNetLib connect [--runs N --trace]";

    public async Task<int> RunAsync(string[] args)
    {
        int runs = (int)BenchArgs.Number(args, "--runs", 3);
        bool trace = args.Contains("--trace");
        string root = LauncherBuild.Root();
        string dll = LauncherBuild.AppDll();
        string folder = Path.Combine(Path.GetTempPath(), "scalo-bench-waits-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var display = Display.Ensure();
        // One shader cache for every window of the run, the reference's included, as a player's machine has one: with
        // a cache folder that cannot be made, the GL driver compiles every shader of every start again (under Xvfb,
        // where the driver renders in software, half a second of the level's first frames), while the reference's
        // window used the user's warm cache.
        string cache = Path.Combine(folder, "cache");
        Directory.CreateDirectory(cache);
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {LoadAverage()} before; display {display.Name}; {runs} runs after a warm-up of each");
        var env = new Dictionary<string, string> { ["cvnPermissionKey"] = PermissionKey };
        int masterPort = LoopbackPort.Free();
        using var master = ScaloProcess.StartMaster(folder, masterPort, Path.Combine(folder, "ref-master"), environment: env);
        var menu = new List<double>();
        var build = new List<double>();
        var window = new List<double>();
        var play = new List<double>();
        var room = new List<double>();
        var handshake = new List<double>();
        var connect = new List<double>();
        try
        {
            await master.WaitListeningAsync(masterPort, Limit);
            for (int run = -1; run < runs; run++) // run -1 warms everything up (and builds when needed); not counted
            {
                var road = Launcher(root, folder, cache, display.Name, run, trace);
                double bare = BareWindow(dll, folder, cache, display.Name);
                var (roomStart, roomPort, roomProcess) = StartRoom(folder, masterPort, env, run);
                double ws;
                double lnl;
                using (roomProcess)
                {
                    ws = await Handshake(masterPort);
                    // A client of its own per run: the one client's second connect (to the next run's room) was
                    // closed at once by LiteNetLib (PeerNotFound).
                    using var joiner = new RoomJoinClient();
                    lnl = (await joiner.JoinAsync("127.0.0.1", roomPort, new string('x', RoomNetworkManager.MaxTokenLength + 1), Limit)).Connected.TotalMilliseconds;
                    joiner.Leave();
                    roomProcess.Stop(TimeSpan.FromSeconds(20));
                }
                Console.WriteLine($"  run {(run < 0 ? "warm-up" : (run + 1).ToString(CultureInfo.InvariantCulture))}: menu {road.Menu:F0} ms (build check {road.Build:F0}), window {bare:F0} ms; " +
                                  $"character {road.Character:F0} ms, room {roomStart:F0} + handshake {ws:F1} + connect {lnl:F1} ms");
                if (run < 0)
                    continue;
                menu.Add(road.Menu);
                build.Add(road.Build);
                window.Add(bare);
                play.Add(road.Character);
                room.Add(roomStart);
                handshake.Add(ws);
                connect.Add(lnl);
            }
        }
        finally
        {
            master.Stop(TimeSpan.FromSeconds(20));
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        double menuMedian = Stats.Median(menu), windowMedian = Stats.Median(window);
        double pauses = MenuPauses.Sum(p => p.Seconds) * 1000;
        Console.WriteLine("the game's own pauses before the menu is online:");
        foreach (var (name, seconds) in MenuPauses)
            Console.WriteLine($"  {seconds * 1000,5:F0} ms  {name}");
        Console.WriteLine($"  {pauses,5:F0} ms  in all");
        Console.WriteLine($"menu runs (min/median/max): {menu.Min():F0} / {menuMedian:F0} / {menu.Max():F0} ms; bare window {window.Min():F0} / {windowMedian:F0} / {window.Max():F0} ms");
        double reference = Stats.Median(room) + Stats.Median(handshake) + Stats.Median(connect);
        Console.WriteLine($"menu: launcher start to the menu online: median {menuMedian:F0} ms (of which the build check {Stats.Median(build):F0} ms); " +
                          $"bare start with an empty window: median {windowMedian:F0} ms; {menuMedian / windowMedian:F2}x; " +
                          $"against the window and the pauses ({windowMedian + pauses:F0} ms) {menuMedian / (windowMedian + pauses):F2}x (aim: at most 1.5x); " +
                          $"the start-up work beyond the window and the pauses: {menuMedian - windowMedian - pauses:F0} ms");
        Console.WriteLine($"character: Play to controlling the character: median {Stats.Median(play):F0} ms; room start {Stats.Median(room):F0} + WebSocket handshake " +
                          $"{Stats.Median(handshake):F1} + LiteNetLib connect {Stats.Median(connect):F1} = {reference:F0} ms; {Stats.Median(play) / reference:F2}x (aim: at most 2x)");
        Console.WriteLine($"load average {LoadAverage()} after");
        return 0;
    }

    // One launcher run under its own data folders and ports: its start, the build check's end, the menu online, the
    // tap and the character, read from the client's script lines as they arrive.
    private static (double Menu, double Build, double Character) Launcher(string root, string folder, string cache, string display, int run, bool trace)
    {
        string tag = "play" + (run + 1).ToString(CultureInfo.InvariantCulture);
        string script = Path.Combine(folder, tag + ".ui");
        File.WriteAllLines(script, ["waittext Level_Course/LevelOnline online", "click LevelPlay_Course", "waitplayer", "quit"]);
        int master = LoopbackPort.Free();
        var info = new ProcessStartInfo(Path.Combine(root, "scalo")) { WorkingDirectory = root };
        foreach (var a in new[] { "play", "-cvnMasterPort", master.ToString(CultureInfo.InvariantCulture), "-cvnWebPort", "0",
                     "-cvnRoomDefaultPort", FreeUdpPort().ToString(CultureInfo.InvariantCulture), "-uiScript", script })
            info.ArgumentList.Add(a);
        // The client's default data folder goes to the run's own folder, never the user's save.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, tag, "data");
        info.Environment["XDG_CACHE_HOME"] = cache;
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("cvnPermissionKey");
        // --trace follows the master's and the spawner's logs too (the spawner's holds its rooms' lines); they are
        // made anew by each launcher start.
        string logs = Path.Combine(root, ".scalo", "logs");
        if (trace)
        {
            Directory.CreateDirectory(logs);
            foreach (var role in new[] { "master", "spawner" })
                File.Delete(Path.Combine(logs, role + ".log"));
        }
        using var launcher = Timed.Start(info);
        if (trace)
        {
            launcher.Follow(Path.Combine(logs, "master.log"), "[master] ");
            launcher.Follow(Path.Combine(logs, "spawner.log"), "[spawner] ");
        }
        double built = launcher.WaitFor("scalo: starting the master", Limit);
        double shown = launcher.WaitFor("UI script: waittext Level_Course/LevelOnline online", Limit);
        double tapped = launcher.WaitFor("UI script: click LevelPlay_Course", Limit);
        double controlled = launcher.WaitFor("UI script: waitplayer", Limit);
        if (launcher.WaitForExit(Limit) is not 0)
            throw new InvalidOperationException("the launcher did not end cleanly:\n" + launcher.Output);
        // --trace: every line of the launcher's roles up to the character, with its time since the start.
        if (trace)
            foreach (var (at, line) in launcher.Lines.OrderBy(l => l.At))
                if (at <= controlled)
                    Console.WriteLine($"    {at,8:F0} ms  {line}");
        return (shown, built, controlled - tapped);
    }

    private static double BareWindow(string dll, string folder, string cache, string display)
    {
        var info = new ProcessStartInfo(ChildProcess.DotnetHost()) { WorkingDirectory = folder };
        foreach (var a in new[] { dll, "-scene", "WindowProbe", "-dataPath", Path.Combine(folder, "probe") })
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["XDG_CACHE_HOME"] = cache;
        using var probe = Timed.Start(info);
        if (probe.WaitForExit(Limit) is not 0)
            throw new InvalidOperationException("the window probe failed:\n" + probe.Output);
        if (probe.Output.Contains("runs headless", StringComparison.Ordinal))
            throw new InvalidOperationException("the window probe opened no window:\n" + probe.Output);
        return probe.Elapsed;
    }

    private static (double Ms, int Port, ScaloProcess Process) StartRoom(string folder, int masterPort, Dictionary<string, string> env, int run)
    {
        int port = FreeUdpPort();
        var clock = Stopwatch.StartNew();
        var process = ScaloProcess.Start(folder,
        [
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", masterPort.ToString(CultureInfo.InvariantCulture),
            "-cvnRoomPort", port.ToString(CultureInfo.InvariantCulture), "-cvnRoomOnlineScene", "Course", "-gameversion", "1",
            "-cvnRoomName", "Waits-" + (run + 1).ToString(CultureInfo.InvariantCulture), "-dataPath", Path.Combine(folder, "room" + (run + 1)),
        ], environment: env);
        if (!process.WaitForLine("Room registered successfully", Limit))
        {
            process.Dispose();
            throw new InvalidOperationException("the room did not register");
        }
        return (clock.Elapsed.TotalMilliseconds, port, process);
    }

    private static async Task<double> Handshake(int masterPort)
    {
        using var socket = new ClientWebSocket();
        var clock = Stopwatch.StartNew();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{masterPort}/cvn"), CancellationToken.None);
        double ms = clock.Elapsed.TotalMilliseconds;
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        return ms;
    }

    // Rooms take LiteNetLib's UDP port: a port free for TCP may be some other room's on this shared machine (a join
    // then reached that room, which closed it, or none answered), so the room's port is one the system gave out
    // for UDP just now.
    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    internal static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(' ', parts.Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    // A child process whose output lines are kept with the milliseconds since its start at which they arrived.
    internal sealed class Timed : IDisposable
    {
        private readonly Process process;
        private readonly Stopwatch clock;
        private readonly List<(double At, string Line)> lines = [];
        private readonly CancellationTokenSource following = new();

        private Timed(Process process, Stopwatch clock)
        {
            this.process = process;
            this.clock = clock;
        }

        public static Timed Start(ProcessStartInfo info)
        {
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.UseShellExecute = false;
            var clock = Stopwatch.StartNew();
            var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + info.FileName);
            var timed = new Timed(process, clock);
            process.OutputDataReceived += (_, e) => timed.Take(e.Data);
            process.ErrorDataReceived += (_, e) => timed.Take(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return timed;
        }

        public double Elapsed { get; private set; }

        public List<(double At, string Line)> Lines
        {
            get
            {
                lock (lines)
                    return [.. lines];
            }
        }

        public string Output
        {
            get
            {
                lock (lines)
                    return string.Join('\n', lines.Select(l => l.Line));
            }
        }

        private void Take(string? line)
        {
            if (line is null)
                return;
            double at = clock.Elapsed.TotalMilliseconds;
            lock (lines)
                lines.Add((at, line));
        }

        // Lines written to a file while the process runs, stamped when they are seen (looked at every 5 ms).
        public void Follow(string path, string tag)
        {
            var thread = new Thread(() =>
            {
                long read = 0;
                var part = new List<byte>();
                while (!following.IsCancellationRequested)
                {
                    try
                    {
                        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                        stream.Seek(read, SeekOrigin.Begin);
                        var chunk = new byte[Math.Max(0, stream.Length - read)];
                        int n = stream.Read(chunk, 0, chunk.Length);
                        read += n;
                        for (int i = 0; i < n; i++)
                        {
                            if (chunk[i] != (byte)'\n')
                            {
                                part.Add(chunk[i]);
                                continue;
                            }
                            Take(tag + System.Text.Encoding.UTF8.GetString(part.ToArray()));
                            part.Clear();
                        }
                    }
                    catch (IOException)
                    {
                        // Not made yet.
                    }
                    Thread.Sleep(5);
                }
            }) { IsBackground = true, Name = "follow " + Path.GetFileName(path) };
            thread.Start();
        }

        public double WaitFor(string text, TimeSpan limit)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < limit)
            {
                lock (lines)
                    foreach (var (at, line) in lines)
                        if (line.Contains(text, StringComparison.Ordinal))
                            return at;
                if (process.HasExited)
                    break;
                Thread.Sleep(5);
            }
            throw new TimeoutException($"no line \"{text}\" within {limit.TotalSeconds} s:\n{Output}");
        }

        public int? WaitForExit(TimeSpan limit)
        {
            if (!process.WaitForExit(limit))
                return null;
            process.WaitForExit();
            Elapsed = clock.Elapsed.TotalMilliseconds;
            return process.ExitCode;
        }

        public void Dispose()
        {
            following.Cancel();
            try
            {
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    // The display the windows open on: DISPLAY when set, else an Xvfb started here and stopped at the end.
    internal sealed class Display : IDisposable
    {
        private readonly Process? server;

        private Display(string name, Process? server)
        {
            Name = name;
            this.server = server;
        }

        public string Name { get; }

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int kill(int pid, int signal);

        public static Display Ensure()
        {
            string? set = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(set))
                return new Display(set, null);
            string xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("no DISPLAY and no Xvfb (apt-get install xvfb)");
            for (int n = 150 + Environment.ProcessId % 50; n < 400; n += 7)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                    continue;
                // -noreset: the server would start over whenever the last client left, between two starts, and
                // refuse a window opened meanwhile.
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp -noreset")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
                for (int wait = 0; p is not null && wait < 50 && !p.HasExited; wait++)
                {
                    if (File.Exists($"/tmp/.X11-unix/X{n}"))
                        return new Display($":{n}", p);
                    Thread.Sleep(100);
                }
                if (p is { HasExited: false })
                    p.Kill();
                p?.Dispose();
            }
            throw new InvalidOperationException("could not start Xvfb on a free display");
        }

        public void Dispose()
        {
            if (server is null)
                return;
            try
            {
                // SIGTERM lets the server remove its lock file and socket.
                if (!server.HasExited)
                {
                    kill(server.Id, 15);
                    if (!server.WaitForExit(3000))
                        server.Kill();
                }
            }
            catch (InvalidOperationException) { }
            server.Dispose();
        }
    }
}
