using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvenet.Accounts;

namespace Corvenet.Profiles.Tests;

/// <summary>The executable's master scene keeps players' profiles.</summary>
[Collection(StackCollection.Name)]
public sealed class MasterProcessTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly List<Process> _started = [];

    public void Dispose()
    {
        foreach (var process in _started)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
        _data.Dispose();
    }

    [Fact]
    public void A_signed_in_player_fills_the_profile_the_master_process_keeps_in_its_data_folder()
    {
        var port = FreePort();
        var master = StartMaster(port);
        using (var stack = new ProfilesStack(externalMasterPort: port))
        {
            WaitListening(port, master);
            var (player, _) = stack.SignInGuest("process-phone");
            var client = stack.OnClient(() => new CvnProfilesClient(player));
            var mine = new ObservableProfile();
            mine.Add(new ObservableInt(ProfilePropertyOpCodes.gold, -1));
            mine.Add(new ObservableString(ProfilePropertyOpCodes.displayName, "unset"));
            mine.Add(new ObservableListString(ProfilePropertyOpCodes.items, ["local-only"]));
            var (ok, error) = stack.Fill(done => client.FillInProfileValues(mine, done));
            Assert.True(ok, error);
            Assert.Equal(0, mine.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value);
            Assert.Equal("", mine.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value);
        }
        Assert.True(File.Exists(Path.Combine(_data.Path, "profiles.db")));

        Process.Start("kill", ["-TERM", master.Id.ToString()])!.WaitForExit();
        Assert.True(master.WaitForExit(20_000), "the master did not stop on SIGTERM");
        Assert.Equal(0, master.ExitCode);
    }

    private Process StartMaster(int port)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _data.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Scalo.dll"));
        foreach (var arg in new[] { "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", _data.Path })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        _started.Add(process);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitListening(int port, Process master)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Assert.False(master.HasExited, "the master exited early");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
            }
        }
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
