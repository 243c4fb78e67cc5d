using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvenet.Accounts.Tests.Support;

namespace Corvenet.Accounts.Tests.SignIn;

/// <summary>
/// The executable as two real processes: the master, and a headless client whose scene carries the master
/// connector and the sign-in behaviour with remembered default credentials.
/// </summary>
public sealed class SignInProcessTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var process in _started)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
        _folder.Dispose();
    }

    [Fact]
    public void The_client_signs_in_with_the_default_credentials_and_after_a_restart_by_token()
    {
        var port = FreePort();
        var settings = _folder.File("client/settings.cfg");
        var (master, _) = Start("-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-dataPath", _folder.File("master"));
        string[] Client() =>
        [
            "-scene", "SignInClientScene", "-headless", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnUseDefaultCredentials", "true", "-cvnDefaultUsername", "rigplayer", "-cvnDefaultEmail", "rig@scalo.test",
            "-settingsPath", settings, "-dataPath", _folder.File("client"),
        ];

        var (first, firstLines) = Start(Client());
        WaitForLine(firstLines, first, "Signed in as rigplayer");
        Stop(first);

        Assert.Contains(firstLines, l => l.Contains("Signing in as rigplayer with the default credentials"));
        Assert.Contains("\"token\"", File.ReadAllText(settings));
        Assert.DoesNotContain(firstLines, l => l.Contains("\"token\""));

        var (second, secondLines) = Start(Client());
        WaitForLine(secondLines, second, "Signed in as rigplayer");
        Stop(second);
        Stop(master);

        Assert.DoesNotContain(secondLines, l => l.Contains("with the default credentials"));
        Assert.Contains("\"token\"", File.ReadAllText(settings));
    }

    private (Process Process, ConcurrentQueue<string> Lines) Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _folder.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Scalo.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        // No window, whatever display the test machine has.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        var lines = new ConcurrentQueue<string>();
        var process = Process.Start(info)!;
        _started.Add(process);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, lines);
    }

    private static void WaitForLine(ConcurrentQueue<string> lines, Process process, string text)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (lines.Any(l => l.Contains(text)))
                return;
            Assert.False(process.HasExited, "The client exited early:\n" + string.Join("\n", lines));
            Thread.Sleep(50);
        }
        Assert.Fail("No line \"" + text + "\" from the client:\n" + string.Join("\n", lines));
    }

    private static void Stop(Process process)
    {
        if (process.HasExited)
            return;
        Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
        if (!process.WaitForExit(20_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The process did not stop on SIGTERM");
        }
        Assert.Equal(0, process.ExitCode);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
