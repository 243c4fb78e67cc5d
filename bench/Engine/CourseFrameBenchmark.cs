using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Scalo.Bench.Common;
using Scalo.Engine.Rendering;
using Scalo.TestSupport;
using RlColor = Raylib_cs.Color;

namespace Scalo.Bench.Engine;

/// <summary>
/// The player's frame in the Course: master, spawner, the windowed client entering through its menu tile (the spawner
/// starts the room) and three course bots ("-courseBot run") as the other players, every role its own process. Side
/// by side on one pinned core and at the same time run the client and two bare loops of the drawing library that
/// draw the meshes the client draws (its draw list, taken in the Course) from the same camera at the full window
/// size: one in a plain window, one in a window asking for 4x multisampling (as the client's window once did). Each
/// round counts the client's frames at render scale 1 and then with the level's adaptive scale, each beside the bare
/// loops' frames over the same seconds, with the bytes the client's main thread allocated per frame; the runners who
/// finished the Course are replaced before each round. Prints the rounds, the ratios' min/median/max and the
/// machine's load; "--perf" adds a profile of the client's samples in the first round. Needs a display (run under
/// xvfb-run -a -s "-screen 0 1280x720x24").
/// Arguments: [--rounds 3] [--seconds 8] [--perf] [--fixed 0.7,0.5 (scales also counted held)] [--shots folder]
/// [--keep-drawlist file] [--core N (the core to pin to; the last one by default, so that two runs on one machine can sit apart)].
/// </summary>
public sealed partial class CourseFrameBenchmark : IPlainBenchmark
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private const int Bots = 3;

    /// <inheritdoc />
    public string Name => "CourseFrame";

    /// <inheritdoc />
    public string Description => "window: the client's frame in the Course with three bots, at render scale 1 and adaptive, vs a bare loop drawing the same meshes (fps, ratios, B/frame) [--rounds N --seconds S --perf]";

    [GeneratedRegex(@"UI script: frames (\d+) in ([\d.]+) s, ([\d.]+) fps, (-?\d+) B/frame, (\d+) gen0, drawing ([\d.]+) ms/frame, render scale ([\d.]+) \(([\d.]+)\.\.([\d.]+)\), (\d+) frames allocated")]
    private static partial Regex FramesLine();

    private sealed record Count(double Fps, long BytesPerFrame, double DrawMs, double Scale, string Range, long Frames, long AllocatingFrames);

    /// <inheritdoc />
    public async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bare")
            return BareLoop.Run(args[1], args.Length > 2 && args[2] == "msaa");
        int rounds = (int)BenchArgs.Number(args, "--rounds", 3);
        double seconds = BenchArgs.Number(args, "--seconds", 8);
        bool perf = args.Contains("--perf");
        // "--fixed 0.7,0.5" also counts each round at those scales held, to show what a lower scale buys.
        var fixedScales = (BenchArgs.Text(args, "--fixed", null) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToList();
        if (!RaylibWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("CourseFrame: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        if (!CoreAffinity.Available)
        {
            Console.Error.WriteLine("CourseFrame: taskset is missing (apt-get install util-linux)");
            return 2;
        }
        int clientCore = (int)BenchArgs.Number(args, "--core", CoreAffinity.ServerCore);
        if (clientCore < 0 || clientCore >= Environment.ProcessorCount)
        {
            Console.Error.WriteLine($"CourseFrame: --core must name one of the {Environment.ProcessorCount} cores (0..{Environment.ProcessorCount - 1})");
            return 2;
        }
        Console.WriteLine($"CourseFrame: {Environment.ProcessorCount} cores, the client and the bare loops side by side on core {clientCore}; {rounds} rounds of {seconds} s; load {Load()} before");
        using var folder = new TempFolder("scalo-bench-course-frame");
        // One shader cache for the client and the bare loop, warm after the first start, as on a player's machine.
        string cache = folder.File("cache");
        Directory.CreateDirectory(cache);
        var key = new Dictionary<string, string> { ["cvnPermissionKey"] = "bench-frame-" + Guid.NewGuid().ToString("N") };
        int port = LoopbackPort.Free();
        // Every role runs the app's own Release build, as the launcher does (its native drawing library beside it).
        string app = LauncherBuild.AppDll();
        using var master = ScaloProcess.Start(folder.Path,
            ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(CultureInfo.InvariantCulture), "-dataPath", folder.File("master"), "-cvnWebPort", "0"],
            environment: key, program: app);
        await master.WaitListeningAsync(port, Limit);
        using var spawner = ScaloProcess.Start(folder.Path,
        [
            "-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(CultureInfo.InvariantCulture),
            "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(CultureInfo.InvariantCulture), "-dataPath", folder.File("spawner"),
        ], environment: key, program: app);
        if (!spawner.WaitForLine("Spawner successfully created", Limit))
            throw new InvalidOperationException("the spawner did not start:\n" + spawner.Output);

        string script = folder.File("client.ui");
        File.WriteAllText(script, "");
        var windowed = new Dictionary<string, string>
        {
            ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")!,
            ["XDG_CACHE_HOME"] = cache,
            ["DOTNET_PerfMapEnabled"] = perf ? "1" : "0",
            [RasterThreads.Key] = RasterThreads.Value,
        };
        using var client = ScaloProcess.Start(folder.Path,
            ["-scene", "InitScene", "-cvnMasterPort", port.ToString(CultureInfo.InvariantCulture), "-dataPath", folder.File("player"), "-uiScript", script],
            environment: windowed, program: app);
        CoreAffinity.Pin(client.Id, clientCore);
        var bots = new List<ScaloProcess>();
        try
        {
            Step(client, script, "waittext Level_Course/LevelOnline online", "click LevelPlay_Course", "waitplayer");
            // The runners finish the Course and leave: each round starts with three in the room again.
            int started = 0;
            void KeepBots()
            {
                for (int i = 0; i < Bots; i++)
                {
                    if (i < bots.Count && !bots[i].HasExited) continue;
                    var bot = ScaloProcess.Start(folder.Path,
                    [
                        "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(CultureInfo.InvariantCulture),
                        "-dataPath", folder.File("bot" + started++), "-joinGame", "first", "-joinWait", "30", "-courseBot", "run",
                    ], program: app);
                    if (i < bots.Count)
                    {
                        bots[i].Dispose();
                        bots[i] = bot;
                    }
                    else bots.Add(bot);
                    if (!bot.WaitForLine("Entered the room", Limit))
                        throw new InvalidOperationException("a course bot did not enter:\n" + bot.Output);
                }
            }
            KeepBots();
            string drawList = folder.File("drawlist.txt");
            Step(client, script, "sleep 2", "players", "drawlist " + drawList);
            string players = client.Lines.Last(l => l.Contains("UI script: players ", StringComparison.Ordinal));
            var list = File.ReadAllLines(drawList);
            if (BenchArgs.Text(args, "--keep-drawlist", null) is { } keep)
                File.Copy(drawList, keep, overwrite: true);
            Console.WriteLine($"  in the Course: {players[(players.IndexOf("players ", StringComparison.Ordinal) + 8)..].Split(';').Length} players; "
                + $"the client draws {list.Count(l => l.StartsWith("mesh ", StringComparison.Ordinal))} meshes ({list.Count(l => l.StartsWith("mesh custom", StringComparison.Ordinal))} of its own shape, drawn as boxes by the bare loop), "
                + $"{list.Where(l => l.StartsWith("batch ", StringComparison.Ordinal)).Sum(l => int.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture))} of them merged into "
                + $"{list.Count(l => l.StartsWith("batch ", StringComparison.Ordinal))} meshes (the bare loop draws each on its own)");

            // Two references: the plain window, and one asking for 4x multisampling as the client's window did.
            using var bare = StartBare(drawList, clientCore, cache, multisampled: false);
            using var bareMsaa = StartBare(drawList, clientCore, cache, multisampled: true);
            Process[] bares = [bare, bareMsaa];
            var rows = new Dictionary<string, List<(Count Client, double[] Bare)>>();
            for (int r = 0; r < rounds; r++)
            {
                // In the first round with "--perf", each count is profiled too.
                var profiles = new List<(string Label, string File)>();
                Count Counted(string label)
                {
                    string? profile = perf && r == 0 ? folder.File("client-" + profiles.Count + ".perf") : null;
                    using var recorder = profile is null ? null : StartPerf(client.Id, profile, seconds);
                    var (count, reference) = CountSideBySide(client, script, bares, seconds);
                    recorder?.WaitForExit();
                    if (profile is not null) profiles.Add((label, profile));
                    if (!rows.TryGetValue(label, out var row)) rows[label] = row = new();
                    row.Add((count, reference));
                    Console.WriteLine($"  round {r + 1}, {label,-14}: client {count.Fps,6:F2} fps at scale {count.Scale:F2} ({count.Range}), {count.DrawMs,5:F1} ms drawing calls, {count.BytesPerFrame} B/frame ({count.AllocatingFrames} of {count.Frames} frames allocated);"
                        + $" bare {reference[0],6:F2} fps, multisampled bare {reference[1],6:F2} fps: {count.Fps / reference[0]:F2}x, {count.Fps / reference[1]:F2}x");
                    return count;
                }
                KeepBots();
                Step(client, script, "renderscale 1", "sleep 1");
                Counted("scale 1");
                Step(client, script, "renderscale adaptive", "sleep 4");
                Counted("adaptive scale");
                foreach (var held in fixedScales)
                {
                    Step(client, script, "renderscale " + held.ToString(CultureInfo.InvariantCulture), "sleep 1");
                    Counted("held at " + held.ToString("F2", CultureInfo.InvariantCulture));
                }
                foreach (var (label, file) in profiles)
                    PrintProfile(label, file);
            }
            foreach (var b in bares)
                b.StandardInput.WriteLine("quit");
            foreach (var b in bares)
                b.WaitForExit(20000);
            Console.WriteLine($"  ratios over {rounds} rounds (client / bare loop at full size; client / multisampled bare loop):");
            foreach (var (label, row) in rows)
            {
                string aim = label == "scale 1" ? " (aim: at least 0.9)" : label == "adaptive scale" ? " (aim: at least 1.5)" : "";
                Console.WriteLine($"    {label,-14}: {Spread(row.Select(x => x.Client.Fps / x.Bare[0]).ToList())}; {Spread(row.Select(x => x.Client.Fps / x.Bare[1]).ToList())}{aim}");
            }
            Console.WriteLine($"  allocations   : {rows.Values.SelectMany(x => x).Max(x => x.Client.BytesPerFrame)} B/frame at most on the client's main thread once warm (aim: 0)");
            // Players joining and leaving (the runners are replaced before each round) and the autosave allocate in a
            // few frames; a cost of every frame shows as most frames allocating.
            Console.WriteLine($"  frames that allocated: {rows.Values.SelectMany(x => x).Sum(x => x.Client.AllocatingFrames)} of {rows.Values.SelectMany(x => x).Sum(x => x.Client.Frames)}");
            Console.WriteLine($"  load          : {Load()} after, on {Environment.ProcessorCount} cores");
            // "--shots folder": the client's picture at render scales 1, 0.7 and 0.5, for looking at.
            if (BenchArgs.Text(args, "--shots", null) is { } shots)
            {
                Directory.CreateDirectory(shots);
                foreach (var scale in new[] { "1", "0.7", "0.5" })
                    Step(client, script, "renderscale " + scale, "sleep 0.5", "shot " + Path.Combine(Path.GetFullPath(shots), "course-scale-" + scale + ".png"), "sleep 0.2");
            }
            Step(client, script, "quit");
            return 0;
        }
        finally
        {
            foreach (var bot in bots)
                bot.Dispose();
        }
    }

    // The software rasteriser starts a thread per core by default. On one shared core those threads only take turns,
    // and they skew the sharing: a process with more pixels to fill has more threads asking for the core and gets a
    // larger share of it, so the cheaper frame of a lower render scale would look dearer than it is. With the
    // rasterising on each process's drawing thread, the processes take equal turns and the rates compare costs.
    private static class RasterThreads
    {
        public const string Key = "LP_NUM_THREADS";
        public const string Value = "0";
    }

    private static string Spread(List<double> v) =>
        string.Create(CultureInfo.InvariantCulture, $"min {v.Min():F2} / median {Stats.Median(v):F2} / max {v.Max():F2}");

    private static string Load() => File.ReadAllText("/proc/loadavg").Trim();

    // Appends the steps and waits until the client has run the last of them.
    private static void Step(ScaloProcess client, string script, params string[] steps)
    {
        int before = client.Lines.Count(l => l.Contains("UI script: " + steps[^1], StringComparison.Ordinal));
        File.AppendAllText(script, string.Join("\n", steps) + "\n");
        var deadline = DateTime.UtcNow + Limit;
        while (client.Lines.Count(l => l.Contains("UI script: " + steps[^1], StringComparison.Ordinal)) <= before)
        {
            if (client.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the client did not run '" + steps[^1] + "':\n" + client.Output);
            Thread.Sleep(50);
        }
    }

    // The client's "frames" step and the bare loops' counts, started together.
    private static (Count Client, double[] Bare) CountSideBySide(ScaloProcess client, string script, Process[] bares, double seconds)
    {
        int before = client.Lines.Count(l => FramesLine().IsMatch(l));
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        File.AppendAllText(script, "frames " + s + "\n");
        foreach (var bare in bares)
            bare.StandardInput.WriteLine("count " + s);
        var reference = bares.Select(b => double.Parse((b.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a bare loop ended")).Split(' ')[1], CultureInfo.InvariantCulture)).ToArray();
        var deadline = DateTime.UtcNow + Limit;
        while (client.Lines.Count(l => FramesLine().IsMatch(l)) <= before)
        {
            if (client.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the client did not count its frames:\n" + client.Output);
            Thread.Sleep(50);
        }
        var m = FramesLine().Match(client.Lines.Where(l => FramesLine().IsMatch(l)).ElementAt(before));
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        long L(int g) => long.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var count = new Count(D(3), L(4), D(6), D(7), m.Groups[8].Value + ".." + m.Groups[9].Value, L(1), L(10));
        return (count, reference);
    }

    private static Process StartBare(string drawList, int core, string cache, bool multisampled)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(CourseFrameBenchmark).Assembly.Location);
        foreach (var a in new[] { "CourseFrame", "--bare", drawList, multisampled ? "msaa" : "plain" })
            info.ArgumentList.Add(a);
        info.Environment["XDG_CACHE_HOME"] = cache;
        info.Environment[RasterThreads.Key] = RasterThreads.Value;
        CoreAffinity.PinFromStart(info, core);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the bare loop did not start");
        if (p.StandardOutput.ReadLine() is not "ready")
            throw new InvalidOperationException("the bare loop did not open its window");
        return p;
    }

    private static Process? StartPerf(int pid, string output, double seconds)
    {
        if (!File.Exists("/usr/bin/perf"))
        {
            Console.WriteLine("  (no perf on this machine: no profile)");
            return null;
        }
        var info = new ProcessStartInfo("/usr/bin/perf", ["record", "-q", "-F", "499", "-p", pid.ToString(CultureInfo.InvariantCulture), "-o", output, "--",
            "sleep", seconds.ToString(CultureInfo.InvariantCulture)]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        return Process.Start(info);
    }

    // The client's samples by where they ran: the software rasteriser (the GL driver and the code it compiles for the
    // shaders, which runs from anonymous memory without symbols), the drawing library and the engine, the game with
    // its toolkit and framework, the runtime (collector, compiler, base library), the kernel and the rest.
    private static void PrintProfile(string label, string data)
    {
        var info = new ProcessStartInfo("/usr/bin/perf", ["report", "-i", data, "--stdio", "--sort", "dso,sym", "-q"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var groups = new Dictionary<string, double>();
        var top = new List<(double Share, string What)>();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            int pct = line.IndexOf('%');
            if (pct <= 0 || !double.TryParse(line[..pct], NumberStyles.Float, CultureInfo.InvariantCulture, out double share))
                continue;
            string restOf = line[(pct + 1)..].Trim();
            int mark = restOf.IndexOf(" [", StringComparison.Ordinal);
            string dso = mark < 0 ? restOf : restOf[..mark].Trim();
            string sym = mark < 0 ? "" : restOf[(mark + 5)..].Trim();
            string group = Group(dso, sym);
            groups[group] = groups.GetValueOrDefault(group) + share;
            string what = sym.StartsWith("0x", StringComparison.Ordinal) ? dso + " (compiled shader code)" : dso + ": " + sym;
            top.Add((share, what.Length > 110 ? what[..110] : what));
        }
        Console.WriteLine($"           profile of the client, {label} (perf, all threads):");
        foreach (var (group, share) in groups.OrderByDescending(g => g.Value))
            Console.WriteLine($"             {share,5:F1} %  {group}");
        Console.WriteLine("           top symbols:");
        foreach (var (share, what) in top.OrderByDescending(t => t.Share).Take(12))
            Console.WriteLine($"             {share,5:F1} %  {what}");
    }

    private const string Rasteriser = "rasteriser (GL driver and its shader code)";

    private static string Group(string dso, string sym)
    {
        bool managed = dso.StartsWith("[JIT]", StringComparison.Ordinal) || dso.StartsWith("perf-", StringComparison.Ordinal) || dso.EndsWith(".dll", StringComparison.Ordinal)
            || dso.Contains("doublemapper", StringComparison.Ordinal);
        if (managed && (sym.StartsWith("0x", StringComparison.Ordinal) || sym.Length == 0) && dso.StartsWith("[JIT]", StringComparison.Ordinal))
            return Rasteriser; // code without a name in the runtime's map: what the GL driver compiled
        if (managed)
        {
            string who = sym + " " + dso;
            if (who.Contains("[Scalo.Engine]", StringComparison.Ordinal) || who.Contains("Scalo.Engine.dll", StringComparison.Ordinal) || who.Contains("Raylib", StringComparison.Ordinal))
                return "engine and drawing library";
            if (who.Contains("[Scalo", StringComparison.Ordinal) || who.Contains("[Zendri", StringComparison.Ordinal) || who.Contains("[Corvenet", StringComparison.Ordinal)
                || who.Contains("Scalo.", StringComparison.Ordinal) || who.Contains("Zendri", StringComparison.Ordinal) || who.Contains("Corvenet", StringComparison.Ordinal))
                return "game, toolkit and framework";
            return "runtime (collector, compiler, base library)";
        }
        if (dso.Contains("swrast", StringComparison.Ordinal) || dso.Contains("gallium", StringComparison.Ordinal) || dso.Contains("LLVM", StringComparison.Ordinal)
            || dso.Contains("GLX", StringComparison.Ordinal) || dso.Contains("libGL", StringComparison.Ordinal) || dso.Contains("dri", StringComparison.Ordinal))
            return Rasteriser;
        if (dso.Contains("raylib", StringComparison.Ordinal)) return "engine and drawing library";
        if (dso.Contains("coreclr", StringComparison.Ordinal) || dso.Contains("clrjit", StringComparison.Ordinal) || dso.Contains("System.", StringComparison.Ordinal))
            return "runtime (collector, compiler, base library)";
        if (dso.Contains("kernel", StringComparison.Ordinal)) return "kernel";
        return "other (libc, X client, the rest)";
    }

    // A bare loop of the drawing library: the client's meshes from its camera, at the full window size, with the
    // engine's lighting shader, nothing else; counts frames when told ("count S" on its input, "quit").
    private static class BareLoop
    {
        private struct Item
        {
            public PrimitiveType Primitive;
            public bool Lit;
            public RlColor Color;
            public Matrix4x4 Pose;
        }

        public static unsafe int Run(string drawList, bool multisampled)
        {
            var inv = CultureInfo.InvariantCulture;
            var items = new List<Item>();
            Camera3D camera = default;
            int width = 1280, height = 720;
            var clear = RlColor.SkyBlue;
            double near = 0.3, far = 1000;
            Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), light = new(0.8f), ambient = new(0.45f);
            foreach (var line in File.ReadAllLines(drawList))
            {
                var f = line.Split(' ');
                float F(int i) => float.Parse(f[i], inv);
                switch (f[0])
                {
                    case "camera":
                        camera = new Camera3D(new Vector3(F(1), F(2), F(3)), new Vector3(F(4), F(5), F(6)), new Vector3(F(7), F(8), F(9)), F(10), Raylib_cs.CameraProjection.Perspective);
                        near = Math.Max(1e-3, F(11));
                        far = Math.Max(near * 2, F(12));
                        clear = new RlColor((byte)(F(13) * 255), (byte)(F(14) * 255), (byte)(F(15) * 255), (byte)255);
                        width = int.Parse(f[16], inv);
                        height = int.Parse(f[17], inv);
                        break;
                    case "light":
                        dir = new Vector3(F(1), F(2), F(3));
                        light = new Vector3(F(4), F(5), F(6));
                        ambient = new Vector3(F(7), F(8), F(9));
                        break;
                    case "mesh":
                        var m = new Matrix4x4(F(7), F(8), F(9), F(10), F(11), F(12), F(13), F(14), F(15), F(16), F(17), F(18), F(19), F(20), F(21), F(22));
                        items.Add(new Item
                        {
                            Primitive = Enum.TryParse<PrimitiveType>(f[1], out var p) ? p : PrimitiveType.Box,
                            Lit = f[2] == "1",
                            Color = new RlColor((byte)(F(3) * 255), (byte)(F(4) * 255), (byte)(F(5) * 255), (byte)(F(6) * 255)),
                            Pose = m,
                        });
                        break;
                }
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (multisampled) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, "bare loop");
            var lit = Raylib.LoadMaterialDefault();
            var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            lit.Shader = shader;
            var unlit = Raylib.LoadMaterialDefault();
            int dirLoc = Raylib.GetShaderLocation(shader, "lightDir"), colLoc = Raylib.GetShaderLocation(shader, "lightColor"), ambLoc = Raylib.GetShaderLocation(shader, "ambient");
            var meshes = new Mesh[Enum.GetValues<PrimitiveType>().Length];
            for (int i = 0; i < meshes.Length; i++) meshes[i] = PrimitiveMeshes.Build((PrimitiveType)i);
            var commands = new System.Collections.Concurrent.BlockingCollection<string>();
            new Thread(() =>
            {
                while (Console.ReadLine() is { } l) commands.Add(l);
                commands.Add("quit");
            }) { IsBackground = true }.Start();
            Console.WriteLine("ready");
            long counted = 0, countFrom = 0;
            double until = 0;
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (until == 0 && commands.TryTake(out var command))
                {
                    if (command == "quit") break;
                    until = clock.Elapsed.TotalSeconds + double.Parse(command.Split(' ')[1], inv);
                    countFrom = Stopwatch.GetTimestamp();
                    counted = 0;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Rlgl.SetClipPlanes(near, far);
                Raylib.BeginMode3D(camera);
                Raylib.SetShaderValue(shader, dirLoc, &dir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, colLoc, &light, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, ambLoc, &ambient, ShaderUniformDataType.Vec3);
                foreach (var item in items)
                {
                    var mat = item.Lit ? lit : unlit;
                    mat.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
                    Raylib.DrawMesh(meshes[(int)item.Primitive], mat, item.Pose);
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                if (until > 0)
                {
                    counted++;
                    if (clock.Elapsed.TotalSeconds >= until)
                    {
                        double s = Stopwatch.GetElapsedTime(countFrom).TotalSeconds;
                        Console.WriteLine(string.Create(inv, $"fps {counted / s:F3} frames {counted} seconds {s:F3}"));
                        until = 0;
                    }
                }
            }
            Raylib.CloseWindow();
            return 0;
        }
    }
}
