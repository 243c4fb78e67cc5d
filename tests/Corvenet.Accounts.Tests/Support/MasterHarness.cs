using System.Security.Cryptography;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Corvenet.Services;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Accounts.Tests.Support;

/// <summary>
/// A real master in this process: an engine loop on its own thread running a scene with the master host, the
/// accounts module under test, the embedded accounts factory over a file in <see cref="TempFolder"/>, and
/// optionally the SMTP mailer and the censor module. Clients connect over loopback WebSockets.
/// </summary>
public sealed class MasterHarness<TModule> : IAsyncDisposable where TModule : AuthModuleBase, new()
{
    // One RSA pair for every test client: making 2048-bit pairs is slow and is client work.
    private static readonly RSA ClientKeys = RSA.Create(2048);

    private readonly EngineLoopThread _loop;
    private readonly List<MasterWireClient> _clients = new();
    private MasterServerBehaviour _master = null!;
    private AccountsEmbeddedDbAccessorFactory _factory = null!;
    private int _nextDevice;

    private MasterHarness(TempFolder data, RecordingSmtpServer? smtp, string? censoredWords, Action<TModule>? configure)
    {
        _loop = new EngineLoopThread(options => options.DataPath = data.Path);
        _loop.Invoke(() =>
        {
            var root = new GameObject("Master");
            _master = root.AddComponent(new MasterServerBehaviour
            {
                serverIp = "127.0.0.1",
                serverPort = 0,
                permissions = { new PermissionEntry(RoomPermissionKey, 1) },
            });

            _factory = new AccountsEmbeddedDbAccessorFactory { databaseFolder = data.Path };
            new GameObject("Accounts database", root.Transform).AddComponent(_factory);

            var module = new TModule { databaseAccessorFactory = _factory };
            module.Clock = Clock;
            if (smtp != null)
            {
                var mailer = new SmtpMailer
                {
                    smtpHost = "127.0.0.1", smtpPort = smtp.Port, enableSsl = false,
                    mailFrom = "noreply@scalo.test", timeoutInSeconds = 10,
                };
                new GameObject("Mailer", root.Transform).AddComponent(mailer);
                module.mailer = mailer;
            }
            if (censoredWords != null)
                new GameObject("Censor", root.Transform).AddComponent(new CensorModule { wordsLists = { censoredWords } });
            configure?.Invoke(module);
            Module = new GameObject("Accounts", root.Transform).AddComponent(module);
        });
        if (!_loop.WaitUntil(() => _master.IsRunning, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("The master did not start");
        Port = _loop.Invoke(() => _master.Port);
    }

    /// <summary>Starts a master whose accounts file lives in <paramref name="data"/>.</summary>
    public static MasterHarness<TModule> Start(TempFolder data, RecordingSmtpServer? smtp = null, string? censoredWords = null,
        Action<TModule>? configure = null) =>
        new(data, smtp, censoredWords, configure);

    /// <summary>The permission key that raises a connection to level 1, as room servers do at connect.</summary>
    public const string RoomPermissionKey = "room-key-for-tests";

    /// <summary>The clock of the module's token expiry.</summary>
    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public TModule Module { get; private set; } = null!;

    public IServer Server => _master;

    public int Port { get; }

    /// <summary>The master's own accounts store (the same object the module uses).</summary>
    public IAccountsDatabaseAccessor Store => _factory.Accessor ?? throw new InvalidOperationException("The store was not built");

    /// <summary>A new client past the access check and the session key exchange.</summary>
    public async Task<MasterWireClient> ConnectAsync()
    {
        var client = new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt));
        lock (_clients)
            _clients.Add(client);
        var device = "harness-" + Interlocked.Increment(ref _nextDevice);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await client.ConnectAsync(new Uri($"ws://127.0.0.1:{Port}/cvn"), SecurityDefaults.ConnectionPassword, device, ClientKeys, timeout.Token);
        return client;
    }

    /// <summary>The master's peer id of the connection signed in with the account id.</summary>
    public int PeerIdOf(string accountId) =>
        Module.GetLoggedInUserById(accountId)?.Peer?.Id ?? throw new InvalidOperationException(accountId + " is not signed in");

    /// <summary>Polls a condition for up to ten seconds.</summary>
    public async Task<bool> WaitAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            await Task.Delay(20);
        }
        return condition();
    }

    public async ValueTask DisposeAsync()
    {
        MasterWireClient[] clients;
        lock (_clients)
            clients = _clients.ToArray();
        foreach (var client in clients)
            await client.DisposeAsync();
        // Quitting the loop destroys the scene: the master stops and the factory closes the accounts file.
        _loop.Dispose();
    }
}
