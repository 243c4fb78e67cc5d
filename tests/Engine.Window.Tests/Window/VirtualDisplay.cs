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

    /// <summary>Null when a display is ready, else why not.</summary>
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
        string? server = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (server is null) return "no DISPLAY and no Xvfb installed (apt-get install xvfb)";
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n += 7)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(server, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            });
            if (p is null) continue;
            for (int wait = 0; wait < 50 && !p.HasExited; wait++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    xvfb = p;
                    // The drawing library reads DISPLAY through the C library, which does not see the runtime's copy.
                    Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                    setenv("DISPLAY", $":{n}", 1);
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                    return null;
                }
                Thread.Sleep(100);
            }
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        }
        return "could not start Xvfb on a free display";
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private static void Stop()
    {
        try
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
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
        if (VirtualDisplay.Problem is { } why) Skip = "window test needs a display: " + why;
    }
}
