using System.Diagnostics;

namespace Scalo.App.Tests;

public class LauncherTests
{
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scalo")) && File.Exists(Path.Combine(dir.FullName, "Scalo.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository; the launcher is not found.");
    }

    [Fact]
    public void The_launcher_starts_the_master_headless_and_it_exits_0_on_SIGTERM()
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot(),
        };
        var data = Path.Combine(Path.GetTempPath(), "scalo-launcher-" + Guid.NewGuid().ToString("N"));
        foreach (var a in new[] { "./scalo", "master", "-cvnMasterPort", "0", "-dataPath", data, "-cachePath", data })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("cvnPermissionKey");
        using var app = new AppProcess(psi);
        try
        {
            // The launcher builds first; allow for it.
            Assert.True(app.WaitForLine("Master server started", TimeSpan.FromMinutes(5)), "no start line; output:\n" + app.Output);
            // The launcher gave the master the checkout's permission key, and printed it nowhere.
            var key = File.ReadAllText(Path.Combine(RepositoryRoot(), ".scalo", "permission-key")).Trim();
            Assert.True(key.Length >= 32, "the permission key is too short");
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                    File.GetUnixFileMode(Path.Combine(RepositoryRoot(), ".scalo", "permission-key")));
            Assert.DoesNotContain("cannot register", app.Output);
            Assert.DoesNotContain(key, app.Output);
            app.Signal(AppProcess.SIGTERM); // the launcher execs the program, so the signal reaches it directly
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
            Assert.Contains("Master server stopping.", app.Output);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Play_starts_master_spawner_and_client_and_the_client_exit_stops_every_role()
    {
        var root = RepositoryRoot();
        var data = Path.Combine(Path.GetTempPath(), "scalo-play-" + Guid.NewGuid().ToString("N"));
        var port = Scalo.TestSupport.LoopbackPort.Free();
        var psi = Play(root, port, data);
        var spawnerLog = Path.Combine(root, ".scalo", "logs", "spawner.log");
        var masterLog = Path.Combine(root, ".scalo", "logs", "master.log");
        // The previous run's logs: kept beside the new ones.
        string earlier = "an earlier run " + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.GetDirectoryName(masterLog)!);
        File.WriteAllText(masterLog, earlier + " master\n");
        File.WriteAllText(spawnerLog, earlier + " spawner\n");
        using var app = new AppProcess(psi);
        try
        {
            Assert.True(app.WaitForLine("scalo: starting the client", TimeSpan.FromMinutes(5)), "the launcher did not start the roles:\n" + app.Output);
            Assert.Equal(earlier + " master\n", File.ReadAllText(masterLog + ".1"));
            Assert.Equal(earlier + " spawner\n", File.ReadAllText(spawnerLog + ".1"));
            Assert.DoesNotContain(earlier, ReadLog(masterLog));
            Assert.True(Scalo.TestSupport.Wait.Until(() => LogHas(spawnerLog, "Spawner successfully created"), TimeSpan.FromSeconds(60)),
                "the spawner did not register:\n" + (File.Exists(spawnerLog) ? File.ReadAllText(spawnerLog) : "(no log)"));
            var roles = ProcessesUsing(data);
            Assert.True(roles.Count >= 3, "not every role runs with the launcher's switches: " + roles.Count);

            app.Signal(AppProcess.SIGTERM); // reaches the client as a quit; the launcher then stops the spawner and the master
            Assert.NotNull(app.WaitForExit(TimeSpan.FromSeconds(60)));
            AssertStackEnded(app, data);
        }
        finally
        {
            EndStack(data);
        }
    }

    [Fact]
    public void Play_with_a_ui_script_signs_in_has_the_spawner_start_the_course_plays_it_and_the_scripts_quit_ends_the_stack()
    {
        var root = RepositoryRoot();
        var data = Path.Combine(Path.GetTempPath(), "scalo-play-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var script = Path.Combine(data, "player.script");
        var tree = Path.Combine(data, "course-tree.txt");
        // The player's first tap once the tile has its games (a tile still connecting ignores taps): no room runs, so
        // the stack's spawner starts one; then a few steps in the level.
        File.WriteAllLines(script,
        [
            "waittext Level_Course/LevelOnline online", "click LevelPlay_Course", "wait FlagCount", "waitplayer",
            "press W", "sleep 1", "release W", "players", "tree " + tree, "quit",
        ]);
        var port = Scalo.TestSupport.LoopbackPort.Free();
        var psi = Play(root, port, data);
        psi.ArgumentList.Add("-uiScript");
        psi.ArgumentList.Add(script);
        var spawnerLog = Path.Combine(root, ".scalo", "logs", "spawner.log");
        using var app = new AppProcess(psi);
        try
        {
            var code = app.WaitForExit(TimeSpan.FromMinutes(5));
            Assert.True(code == 0, $"the launcher ended with {code?.ToString() ?? "no exit"}:\n{app.Output}\n{ReadLog(spawnerLog)}");
            Assert.Contains("Starting process with args", ReadLog(spawnerLog));
            Assert.Contains("FlagCount", File.ReadAllText(tree));
            AssertStackEnded(app, data);
        }
        finally
        {
            EndStack(data);
        }
    }

    [Fact]
    public void Play_outlives_a_killed_client_stops_its_room_the_spawner_and_the_master_in_order_and_exits_with_the_client_code()
    {
        var root = RepositoryRoot();
        var data = Path.Combine(Path.GetTempPath(), "scalo-play-kill-" + Guid.NewGuid().ToString("N"));
        var port = Scalo.TestSupport.LoopbackPort.Free();
        var psi = Play(root, port, data);
        var spawnerLog = Path.Combine(root, ".scalo", "logs", "spawner.log");
        var wait = TimeSpan.FromSeconds(60);
        using var app = new AppProcess(psi);
        Scalo.TestSupport.ScaloProcess? player = null;
        try
        {
            Assert.True(app.WaitForLine("scalo: starting the client", TimeSpan.FromMinutes(5)), "the launcher did not start the roles:\n" + app.Output);
            Assert.True(Scalo.TestSupport.Wait.Until(() => LogHas(spawnerLog, "Spawner successfully created"), wait),
                "the spawner did not register:\n" + ReadLog(spawnerLog));
            int master = 0, spawner = 0, client = 0;
            Assert.True(Scalo.TestSupport.Wait.Until(() =>
            {
                master = ChildRunning(app.Id, "MasterScene");
                spawner = ChildRunning(app.Id, "SpawnerScene");
                client = ChildRunning(app.Id, "InitScene");
                return master > 0 && spawner > 0 && client > 0;
            }, wait), $"the launcher's roles are not its children: master {master}, spawner {spawner}, client {client}");

            // The servers hold the permission key; the player's client does not.
            Assert.True(HasVariable(master, "cvnPermissionKey"), "the master was not given the permission key");
            Assert.False(HasVariable(client, "cvnPermissionKey"), "the client was given the servers' permission key");

            // A second player beside the launcher's client asks for a room, which the stack's spawner starts.
            player = Scalo.TestSupport.ScaloProcess.Start(root,
            [
                "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
                "-dataPath", Path.Combine(data, "second"), "-cachePath", Path.Combine(data, "second"),
                "-joinGame", "Launcher-" + Guid.NewGuid().ToString("N")[..8], "-createRoom", "true",
            ]);
            Assert.True(player.WaitForLine("Entered the room", wait), player.Output + "\n" + ReadLog(spawnerLog));
            var rooms = ChildrenOf(spawner);
            Assert.True(rooms.Count == 1, "the spawner runs " + rooms.Count + " room processes");
            var room = rooms[0];
            // The room lists this build's version, so a client of the same build can choose it.
            var roomArgs = CommandLine(room);
            var at = roomArgs.IndexOf("-gameversion");
            Assert.True(at >= 0 && at + 1 < roomArgs.Count, "the room has no version: " + string.Join(' ', roomArgs));
            Assert.Equal(Scalo.Game.Shell.Menu.SearchServer.GameVersion.ToString(), roomArgs[at + 1]);

            // Every server of the stack listens on loopback only.
            Assert.Contains(Listeners(master), l => l.Entry.EndsWith(":" + port.ToString("X4"), StringComparison.Ordinal));
            foreach (var (name, pid) in new[] { ("master", master), ("spawner", spawner), ("room", room) })
            {
                var open = Listeners(pid).Where(l => !l.Loopback).Select(l => l.Entry).ToList();
                Assert.True(open.Count == 0, $"the {name} listens beyond loopback: " + string.Join(", ", open));
            }

            Assert.True(Kill(client, 9), "the client could not be killed");
            // Sample until every role is gone, noting the first sample each was seen gone in: the room ends with
            // its spawner, and the master is told to stop only after the spawner has.
            var order = new Dictionary<string, int>();
            var ids = new Dictionary<string, int> { ["room"] = room, ["spawner"] = spawner, ["master"] = master };
            var sample = 0;
            Assert.True(Scalo.TestSupport.Wait.Until(() =>
            {
                sample++;
                foreach (var (name, pid) in ids)
                    if (!order.ContainsKey(name) && !IsRunning(pid))
                        order[name] = sample;
                return order.Count == ids.Count;
            }, wait), "roles are left: " + string.Join(", ", ids.Where(r => !order.ContainsKey(r.Key)).Select(r => r.Key + " " + r.Value)));
            Assert.True(order["room"] <= order["spawner"] && order["spawner"] <= order["master"],
                "stop order (first sample each was gone): " + string.Join(", ", order.Select(o => o.Key + " " + o.Value)));

            Assert.Equal(128 + 9, app.WaitForExit(wait));
            var output = app.Output;
            Assert.True(output.IndexOf("scalo: the spawner stopped", StringComparison.Ordinal) is var s && s >= 0
                        && s < output.IndexOf("scalo: the master stopped", StringComparison.Ordinal), "launcher output:\n" + output);
            Assert.DoesNotContain("did not stop within", output);
            Assert.False(IsRunning(client));
        }
        finally
        {
            player?.Dispose();
            EndStack(data);
        }
    }

    // The local addresses ("proto address:port", hex as the kernel lists them) of the process's listening TCP
    // sockets and bound UDP sockets, each with whether it is a loopback address.
    private static List<(string Entry, bool Loopback)> Listeners(int pid)
    {
        var inodes = new HashSet<string>();
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/" + pid + "/fd"))
        {
            var target = new FileInfo(fd).LinkTarget;
            if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal))
                inodes.Add(target[8..^1]);
        }
        var found = new List<(string, bool)>();
        foreach (var proto in new[] { "tcp", "tcp6", "udp", "udp6" })
        {
            foreach (var line in File.ReadLines("/proc/net/" + proto).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var listening = proto.StartsWith("udp", StringComparison.Ordinal) || f[3] == "0A";
                if (!listening || !inodes.Contains(f[9]))
                    continue;
                var address = f[1][..f[1].IndexOf(':')];
                // 127.0.0.0/8 is its low byte first (…7F); ::1 and ::ffff:127.x likewise in 32-bit words.
                var loopback = address.Length == 8 ? address.EndsWith("7F", StringComparison.Ordinal)
                    : address == "00000000000000000000000001000000" || (address.StartsWith("0000000000000000FFFF0000", StringComparison.Ordinal) && address.EndsWith("7F", StringComparison.Ordinal));
                found.Add((proto + " " + f[1], loopback));
            }
        }
        return found;
    }

    // "./scalo play" with a headless client, the master on the port and every role's files in the data folder.
    private static ProcessStartInfo Play(string root, int port, string data)
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        foreach (var a in new[] { "./scalo", "play", "-headless", "-cvnMasterPort", port.ToString(), "-cvnRoomDefaultPort",
                     Scalo.TestSupport.LoopbackPort.Free().ToString(), "-dataPath", data, "-cachePath", data })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("cvnPermissionKey");
        return psi;
    }

    // The launcher said it stopped the servers, and no process of the stack (they all run with its data folder) is left.
    private static void AssertStackEnded(AppProcess app, string data)
    {
        Assert.Contains("stopping the spawner and its rooms, then the master", app.Output);
        Assert.True(Scalo.TestSupport.Wait.Until(() => ProcessesUsing(data).Count == 0, TimeSpan.FromSeconds(10)),
            "processes are left: " + string.Join(", ", ProcessesUsing(data)));
    }

    // Kills whatever of a stack a failed test left running and removes its data folder.
    private static void EndStack(string data)
    {
        foreach (var pid in ProcessesUsing(data))
        {
            try { using var left = Process.GetProcessById(pid); left.Kill(entireProcessTree: true); } catch (ArgumentException) { }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static string ReadLog(string path) => File.Exists(path) ? File.ReadAllText(path) : "(no log)";

    // Sends a signal with kill(1), as an operator would; true when it was delivered.
    private static bool Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString()]);
        kill.WaitForExit();
        return kill.ExitCode == 0;
    }

    // A process that has not ended (a zombie waiting for its parent counts as ended).
    // Whether the process was started with the environment variable (its start-up environment, as /proc keeps it).
    private static bool HasVariable(int pid, string name) =>
        File.ReadAllText("/proc/" + pid + "/environ").Split('\0').Any(v => v.StartsWith(name + "=", StringComparison.Ordinal));

    private static bool IsRunning(int pid)
    {
        var stat = Stat(pid);
        return stat != null && stat.Value.State != 'Z';
    }

    private static (char State, int Parent)? Stat(int pid)
    {
        try
        {
            // "pid (name) S ppid ...": the name may hold spaces and parentheses, so read after its last ')'.
            var text = File.ReadAllText("/proc/" + pid + "/stat");
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (fields[0][0], int.Parse(fields[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static List<string> CommandLine(int pid)
    {
        try
        {
            return File.ReadAllText("/proc/" + pid + "/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static List<int> ChildrenOf(int parent)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Stat(pid) is { } stat && stat.Parent == parent && stat.State != 'Z')
                found.Add(pid);
        }
        return found;
    }

    // The running child of <paramref name="parent"/> started with the scene, or 0.
    private static int ChildRunning(int parent, string scene)
    {
        foreach (var pid in ChildrenOf(parent))
        {
            var args = CommandLine(pid);
            var at = args.IndexOf("-scene");
            if (at >= 0 && at + 1 < args.Count && args[at + 1] == scene)
                return pid;
        }
        return 0;
    }

    private static bool LogHas(string path, string text)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The ids of this machine's processes whose command line names the test's own data folder.
    private static List<int> ProcessesUsing(string data)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(data, StringComparison.Ordinal) && pid != Environment.ProcessId)
                    found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }
}
