using System.Diagnostics;

namespace Scalo.Engine.Window.Tests.Window;

/// <summary>
/// Makes sure a display exists for window tests: the one named by DISPLAY, else an Xvfb server started here on a
/// free display number (and stopped when the test process ends). Outside CI, a machine with neither skips the
/// window tests with the reason; in CI (CI=true) they fail instead, because a skipped window test proves nothing.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly object Gate = new();
    private static bool tried;
    private static string? problem;
    private static Process? xvfb;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string? Server => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>Null when a display exists or can be started (decided without starting one), else why not.</summary>
    public static string? Unavailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Server is not null
            ? null
            : "no DISPLAY and no Xvfb installed (apt-get install xvfb)";

    /// <summary>Null when a display is ready (starting Xvfb when needed), else why not.</summary>
    public static string? Problem
    {
        get
        {
            lock (Gate)
            {
                if (!tried)
                {
                    tried = true;
                    problem = Ensure();
                }
                return problem;
            }
        }
    }

    private static string? Ensure()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        string? server = Server;
        if (server is null) return "no DISPLAY and no Xvfb installed (apt-get install xvfb)";
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // The server picks a free display number itself and writes it to its output once it accepts clients:
            // a window opened before that, on a loaded machine, found no display ready to serve it. Without
            // -noreset the server starts over each time its last client leaves, as a closed window or an ended
            // client process does, and refuses the connection of a window opened meanwhile; the drawing library
            // goes on after that refusal and the process dies of a segmentation fault.
            var p = Process.Start(new ProcessStartInfo(server, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            });
            if (p is null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(ready.Result?.Trim(), out int n))
            {
                xvfb = p;
                // The drawing library reads DISPLAY through the C library, which does not see the runtime's copy.
                Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                setenv("DISPLAY", $":{n}", 1);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return null;
            }
            Terminate(p);
        }
        return "could not start Xvfb on a free display";
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    private static void Stop()
    {
        if (xvfb is not null) Terminate(xvfb);
    }

    // SIGTERM lets the server remove its lock file and socket; a kill without it leaves them behind.
    private static void Terminate(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
            p.WaitForExit(1000);
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>A test that needs a window: skipped with a reason when no display can be had, except in CI where it runs (and fails).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.InCi) return;
        if (VirtualDisplay.Unavailable is { } why) Skip = "window test needs a display: " + why;
    }
}

/// <summary>A table of cases that needs a window: skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.InCi) return;
        if (VirtualDisplay.Unavailable is { } why) Skip = "window test needs a display: " + why;
    }
}
