/*
 * Runs the master as a separate process and checks from outside that accounts and tokens survive a
 * stop and a new start, and that an unusable data folder ends the process with a clear message.
 * StartMaster launches a process and records it in _started, ConnectAsync retries until that
 * process accepts a client, and the test then signs in over the websocket. Both masters of the
 * restart test work on the same _data folder, so the second finds what the first one stored.
 */
using System.Security.Cryptography;
using Corvenet.Core;
using Scalo.TestSupport;
using static Corvenet.Accounts.Tests.Auth.Credentials;

namespace Corvenet.Accounts.Tests.Auth;

/// <summary>The executable's master scene: players sign in, and their accounts outlive the process.</summary>
public sealed class MasterProcessTests : IDisposable
{
    /// <summary>
    /// Static, so the costly key generation runs once for the class and not again for each test.
    /// </summary>
    private static readonly RSA ClientKeys = RSA.Create(2048);
    private readonly TempFolder _data = new();
    private readonly List<ScaloProcess> _started = new();

    public void Dispose()
    {
        // No master outlives the test, also when an assertion stopped it half-way.
        foreach (var process in _started)
            process.Dispose();
        // The folder goes last, because a process that still runs could hold files in it open.
        _data.Dispose();
    }

    [Fact]
    public async Task Accounts_and_tokens_survive_a_restart_of_the_master_process()
    {
        // Both masters use this port in turn, so the first must have stopped before the second
        // starts.
        var port = LoopbackPort.Free();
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
        Assert.Equal(0, first.Stop());
        Assert.True(File.Exists(_data.File("accounts.db")));

        var second = StartMaster(port);
        await using (var client = await ConnectAsync(port, second))
        {
            var (status, account) = await client.SignInAsync(Token(token));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.Equal("Quinn", account!.Username);
        }
        // The nickname differs from the first run, so only the device id can lead back to the
        // stored guest.
        await using (var guest = await ConnectAsync(port, second))
            Assert.Equal(guestId, (await guest.SignInAsync(Guest("phone-p", "PLAYER222"))).Account!.Id);
        Assert.Equal(0, second.Stop());
    }

    [Theory]
    [InlineData("under a file")]
    [InlineData("in /proc")]
    [InlineData("a file itself")]
    public void A_master_whose_data_folder_cannot_hold_its_store_names_the_folder_and_exits_non_zero(string place)
    {
        // A plain file where a folder is expected: no folder can be created beneath it, and it
        // cannot serve as one itself.
        var blocker = _data.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        var dataPath = place switch
        {
            "under a file" => Path.Combine(blocker, "data"),
            "in /proc" => Path.Combine("/proc", "scalo-" + Guid.NewGuid().ToString("N")),
            _ => blocker,
        };
        var master = ScaloProcess.Start(_data.Path,
            ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", "0", "-dataPath", dataPath, "-cachePath", _data.File("cache")]);
        _started.Add(master);

        // No value means that the process was still running after 60 seconds; the assertion below
        // then prints its output.
        var code = master.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code.HasValue, "still running:\n" + master.Output);
        Assert.NotEqual(0, code);
        Assert.Contains("The embedded store accounts.db cannot be opened", master.Output);
        Assert.Contains(dataPath + "'", master.Output); // the reason names the folder
        Assert.DoesNotContain("started and listening", master.Output);
    }

    private ScaloProcess StartMaster(int port)
    {
        var master = ScaloProcess.StartMaster(_data.Path, port, _data.Path);
        _started.Add(master);
        return master;
    }

    /// <summary>
    /// Polls because a new process needs time before it listens. Each attempt gets its own client
    /// and at most 10 seconds; failures are swallowed with a pause of 200 ms until 60 seconds have
    /// passed, and a later one reaches the test. The caller disposes the returned client.
    /// </summary>
    private static async Task<MasterWireClient> ConnectAsync(int port, ScaloProcess master)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Stands outside the try, so the catch cannot swallow it: a master that died fails the
            // test at once instead of after a minute of retries.
            Assert.False(master.HasExited, "The master exited early");
            var client = new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt));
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
}
