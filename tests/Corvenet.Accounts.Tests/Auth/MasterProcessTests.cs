using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using static Corvenet.Accounts.Tests.Auth.Credentials;

namespace Corvenet.Accounts.Tests.Auth;

/// <summary>The executable's master scene: players sign in, and their accounts outlive the process.</summary>
public sealed class MasterProcessTests : IDisposable
{
    private static readonly RSA ClientKeys = RSA.Create(2048);
    private readonly TempFolder _data = new();
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        // No master outlives the test, also when an assertion stopped it half-way.
        foreach (var process in _started)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
        _data.Dispose();
    }

    [Fact]
    public async Task Accounts_and_tokens_survive_a_restart_of_the_master_process()
    {
        var port = FreePort();
        string token, guestId;

        var first = StartMaster(port);
        await using (var client = await ConnectAsync(port, first))
        {
            Assert.Equal(ResponseStatus.Success, await client.SignUpAsync(SignUp("Quinn", "password1", "quinn@scalo.test")));
            var (status, account) = await client.SignInAsync(Login("Quinn", "password1"));
            Assert.Equal(ResponseStatus.Success, status);
            token = account!.Token;
        }
        await using (var guest = await ConnectAsync(port, first))
        {
            var (status, account) = await guest.SignInAsync(Guest("phone-p", "PLAYER111"));
            Assert.Equal(ResponseStatus.Success, status);
            guestId = account!.Id;
        }
        Stop(first);
        Assert.True(File.Exists(_data.File("accounts.db")));

        var second = StartMaster(port);
        await using (var client = await ConnectAsync(port, second))
        {
            var (status, account) = await client.SignInAsync(Token(token));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.Equal("Quinn", account!.Username);
        }
        await using (var guest = await ConnectAsync(port, second))
            Assert.Equal(guestId, (await guest.SignInAsync(Guest("phone-p", "PLAYER222"))).Account!.Id);
        Stop(second);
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

    private static void Stop(Process master)
    {
        if (master.HasExited)
            return;
        Process.Start("kill", ["-TERM", master.Id.ToString()])!.WaitForExit();
        if (!master.WaitForExit(20_000))
        {
            master.Kill(entireProcessTree: true);
            Assert.Fail("The master did not stop on SIGTERM");
        }
        Assert.Equal(0, master.ExitCode);
    }

    private static async Task<TestMasterClient> ConnectAsync(int port, Process master)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Assert.False(master.HasExited, "The master exited early");
            var client = new TestMasterClient(new CvnAesEnvelope(SecurityDefaults.Salt));
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                await client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cvn"), SecurityDefaults.ConnectionPassword,
                    "process-test", ClientKeys, timeout.Token);
                return client;
            }
            catch (Exception) when (DateTime.UtcNow < deadline)
            {
                await client.DisposeAsync();
                await Task.Delay(200);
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
