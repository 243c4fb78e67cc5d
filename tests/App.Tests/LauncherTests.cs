using System.Diagnostics;

namespace Scalo.App.Tests;

public class LauncherTests
{
    private static string RepositoryRoot()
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
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        var port = Scalo.TestSupport.LoopbackPort.Free();
        foreach (var a in new[] { "./scalo", "play", "-headless", "-cvnMasterPort", port.ToString(), "-cvnRoomDefaultPort",
                     Scalo.TestSupport.LoopbackPort.Free().ToString(), "-dataPath", data, "-cachePath", data })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("cvnPermissionKey");
        var spawnerLog = Path.Combine(root, ".scalo", "logs", "spawner.log");
        using var app = new AppProcess(psi);
        try
        {
            Assert.True(app.WaitForLine("scalo: starting the client", TimeSpan.FromMinutes(5)), "the launcher did not start the roles:\n" + app.Output);
            Assert.True(Scalo.TestSupport.Wait.Until(() => LogHas(spawnerLog, "Spawner successfully created"), TimeSpan.FromSeconds(60)),
                "the spawner did not register:\n" + (File.Exists(spawnerLog) ? File.ReadAllText(spawnerLog) : "(no log)"));
            var roles = ProcessesUsing(data);
            Assert.True(roles.Count >= 3, "not every role runs with the launcher's switches: " + roles.Count);

            app.Signal(AppProcess.SIGTERM); // reaches the client as a quit; the launcher then stops the spawner and the master
            Assert.NotNull(app.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("stopping the spawner and its rooms, then the master", app.Output);
            Assert.True(Scalo.TestSupport.Wait.Until(() => ProcessesUsing(data).Count == 0, TimeSpan.FromSeconds(10)),
                "processes are left: " + string.Join(", ", ProcessesUsing(data)));
        }
        finally
        {
            foreach (var pid in ProcessesUsing(data))
            {
                try { using var left = Process.GetProcessById(pid); left.Kill(entireProcessTree: true); } catch (ArgumentException) { }
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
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
