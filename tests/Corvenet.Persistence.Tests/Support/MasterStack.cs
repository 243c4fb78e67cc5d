using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Services;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// A real master in this process as the master scene builds it (master host, the game's auth module, the
/// profiles module), its stores made by the factories of one back end, and real client connections (players and
/// a room) over loopback WebSockets with the real handshake, all on one real-time engine loop. A restart is a new
/// stack on the same back end.
/// </summary>
public sealed class MasterStack : IDisposable
{
    public const string RoomKey = "room-permission-key";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>The profile every player gets: gold (starts at 100), a display name and a list of items.</summary>
    public static readonly ushort Gold = "gold".ToUint16Hash();
    public static readonly ushort DisplayName = "displayName".ToUint16Hash();
    public static readonly ushort Items = "items".ToUint16Hash();

    private readonly EngineLoopThread _loop;
    private readonly List<IClientSocket> _sockets = [];
    private MasterServerBehaviour _master = null!;

    private MasterStack(StoreBackend backend, int? smtpPort = null)
    {
        _loop = new EngineLoopThread(targetFrameRate: 200);
        // Server peers are made on socket threads, which find their host as the process's host.
        _loop.Host.MakeProcessHost();
        // The facade wires the access check into every client socket.
        _loop.Invoke(() => _ = Cvn.Security);
        _loop.Invoke(() =>
        {
            var registry = new CvnDbAccessor();
            var root = new GameObject("Master");
            _master = root.AddComponent(new MasterServerBehaviour
            {
                serverIp = "127.0.0.1",
                serverPort = 0,
                permissions = { new PermissionEntry(RoomKey, 1) },
            });
            var accounts = new GameObject("Accounts database", root.Transform).AddComponent(backend.AccountsFactory(registry));
            Mailer? mailer = null;
            if (smtpPort != null)
            {
                mailer = new GameObject("Mailer", root.Transform).AddComponent(new SmtpMailer
                {
                    smtpHost = "127.0.0.1", smtpPort = smtpPort.Value, enableSsl = false,
                    mailFrom = "noreply@scalo.test", timeoutInSeconds = 10,
                });
            }
            Auth = new GameObject("Accounts", root.Transform).AddComponent(new ScaloAuthModule
            {
                databaseAccessorFactory = accounts,
                AccessorRegistry = registry,
                mailer = mailer,
            });
            var profiles = new GameObject("Profiles database", root.Transform).AddComponent(backend.ProfilesFactory(registry));
            var module = new ProfilesModule
            {
                databaseAccessorFactory = profiles,
                AccessorRegistry = registry,
                saveProfileDebounceTime = 0.1f,
            };
            module.populators.Add(new ObservableIntPopulator { key = "gold", defaultValue = 100 });
            module.populators.Add(new ObservableStringPopulator { key = "displayName", defaultValue = "nobody" });
            module.populators.Add(new ObservableListStringPopulator { key = "items", defaultValue = ["starter-hat"] });
            Profiles = new GameObject("Profiles", root.Transform).AddComponent(module);
        });
    }

    /// <summary>
    /// Starts a master whose stores come from <paramref name="backend"/> and waits until it listens; with
    /// <paramref name="smtpPort"/>, its mail goes to the SMTP server on that loopback port.
    /// </summary>
    public static MasterStack Start(StoreBackend backend, int? smtpPort = null)
    {
        var stack = new MasterStack(backend, smtpPort);
        if (!stack.WaitForOutcome() || !stack.IsRunning)
        {
            stack.Dispose();
            throw new InvalidOperationException("The master did not start");
        }
        return stack;
    }

    /// <summary>Starts a master that is expected to fail; returns it once it has either started or quit.</summary>
    public static MasterStack StartExpectingFailure(StoreBackend backend)
    {
        var stack = new MasterStack(backend);
        if (!stack.WaitForOutcome())
        {
            stack.Dispose();
            throw new TimeoutException("The master neither started nor quit");
        }
        return stack;
    }

    public ScaloAuthModule Auth { get; private set; } = null!;

    public ProfilesModule Profiles { get; private set; } = null!;

    public bool IsRunning => _master.IsRunning;

    /// <summary>The exit code the master asked for (1 after a failed start).</summary>
    public int ExitCode => _loop.Host.Application.ExitCode;

    private bool HasQuit => _loop.Host.State is HostState.ShuttingDown or HostState.Stopped || ExitCode != 0;

    private bool WaitForOutcome()
    {
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline)
        {
            if (HasQuit || _master.IsRunning)
                return true;
            Thread.Sleep(10);
        }
        return false;
    }

    public T OnLoop<T>(Func<T> work) => _loop.Invoke(work, Wait);

    /// <summary>A connection that passed the access check.</summary>
    public IClientSocket Connect()
    {
        var port = OnLoop(() => _master.Port);
        var socket = OnLoop(() =>
        {
            var s = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
            s.Connect("127.0.0.1", port, 10f);
            return (IClientSocket)s;
        });
        lock (_sockets)
            _sockets.Add(socket);
        Until(() => OnLoop(() => socket.Status == ConnectionStatus.Connected), "the connection was not admitted");
        return socket;
    }

    /// <summary>A room server's connection holding the permission to edit profiles.</summary>
    public IClientSocket ConnectRoom()
    {
        var socket = Connect();
        Assert.Equal(ResponseStatus.Success, Request(socket, CvnOpCodes.PermissionLevelRequest, System.Text.Encoding.UTF8.GetBytes(RoomKey)).Status);
        return socket;
    }

    /// <summary>Sends the bag encrypted under the connection's session key, as the client's auth calls do.</summary>
    public (ResponseStatus Status, byte[] Data) RequestEncrypted(IClientSocket socket, ushort opCode, CvnProperties bag)
    {
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnLoop(() =>
        {
            Cvn.Security.GetAesKey(key =>
            {
                if (key == null)
                {
                    answer.TrySetResult((ResponseStatus.NotConnected, []));
                    return;
                }
                socket.SendMessage(opCode, Cvn.Security.EncryptAES(bag.ToBytes(), key),
                    (status, response) => answer.TrySetResult((status, response?.AsBytes() ?? [])));
            }, socket);
            return 0;
        });
        Assert.True(answer.Task.Wait(Wait), "no answer to " + opCode);
        return answer.Task.Result;
    }

    /// <summary>Signs in with the bag; the account when the answer is Success.</summary>
    public (ResponseStatus Status, AccountInfoPacket? Account) SignIn(IClientSocket socket, CvnProperties bag)
    {
        var (status, data) = RequestEncrypted(socket, CvnOpCodes.SignIn, bag);
        return (status, status == ResponseStatus.Success ? SerializablePacket.FromBytes<AccountInfoPacket>(data) : null);
    }

    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, byte[] data)
    {
        var done = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnLoop(() =>
        {
            socket.SendMessage(opCode, data, (status, response) => done.TrySetResult((status, response?.AsBytes() ?? [])));
            return 0;
        });
        Assert.True(done.Task.Wait(Wait), "no answer to " + opCode);
        return done.Task.Result;
    }

    /// <summary>Polls a condition for up to <see cref="Wait"/>; fails the test with <paramref name="what"/>.</summary>
    public static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail(what);
            Thread.Sleep(10);
        }
    }

    /// <summary>A guest sign-in from the device.</summary>
    public static CvnProperties Guest(string device) =>
        Bag(("-userIsGuest", ""), ("-userDeviceId", device), ("-userDeviceName", "test rig"));

    /// <summary>A room's profile batch of one profile: a count, then the user id, the length of its updates and the updates.</summary>
    public static byte[] ProfileBatch(string userId, byte[] updates)
    {
        var stream = new MemoryStream();
        using (var writer = new EndianBinaryWriter(EndianBitConverter.Big, stream))
        {
            writer.Write(1);
            writer.Write(userId);
            writer.Write(updates.Length);
            writer.Write(updates);
        }
        return stream.ToArray();
    }

    public static CvnProperties Bag(params (string Key, string Value)[] entries)
    {
        var bag = new CvnProperties();
        foreach (var (key, value) in entries)
            bag.Set(key, value);
        return bag;
    }

    /// <summary>Saves what the profiles module still holds unsaved, closes the connections and quits the loop.</summary>
    public void Dispose()
    {
        if (!HasQuit)
        {
            try
            {
                OnLoop(() =>
                {
                    Profiles.FlushSaves();
                    lock (_sockets)
                    {
                        foreach (var socket in _sockets)
                            socket.Close(false);
                    }
                    return 0;
                });
            }
            catch (TimeoutException)
            {
            }
        }
        // Quitting the loop stops the master and destroys the factories, as the end of a master process does.
        _loop.Dispose();
    }
}

/// <summary>The master host is one per process: tests that start one run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MasterCollection
{
    public const string Name = "master";
}
