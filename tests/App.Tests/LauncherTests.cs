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
}
