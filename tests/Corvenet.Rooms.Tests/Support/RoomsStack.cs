using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// A real master (master host with the rooms permission key, the game's auth module over embedded account files in
/// a temporary folder, the rooms, matchmaker and lobbies modules) and client connections (players and room servers),
/// over loopback WebSockets with the real handshake. Everything runs on one engine host: a real-time loop thread, or
/// a host on a manual clock that the test steps (<see cref="Manual"/>). The master may also be the executable's,
/// in another process (<paramref name="externalMasterPort"/>).
/// </summary>
internal sealed class RoomsStack : IDisposable
{
    public const string RoomKey = "rooms-test-permission-key";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    private readonly TempFolder _data = new("scalo-rooms");
    private readonly List<IClientSocket> _sockets = [];
    private readonly EngineLoopThread? _loop;
    private readonly EngineTestBed? _bed;
    private readonly string _password;

    public RoomsStack(bool withMatchmaking = true, bool manualClock = false, int? externalMasterPort = null,
        Action<GameObject>? addModules = null, string? connectionPassword = null)
    {
        _password = connectionPassword ?? SecurityDefaults.ConnectionPassword;
        if (manualClock)
        {
            _bed = new EngineTestBed(options => options.DataPath = _data.Path);
            _bed.Host.MakeCurrent();
            _bed.Host.MakeProcessHost();
            _bed.Start();
        }
        else
        {
            _loop = new EngineLoopThread(options => options.DataPath = _data.Path, targetFrameRate: 200);
            // Server peers are made on socket threads, which find their host as the process's host.
            _loop.Host.MakeProcessHost();
        }
        On(() => _ = Cvn.Security);
        if (externalMasterPort is int port)
        {
            Port = port;
            return;
        }
        On(() =>
        {
            var registry = new CvnDbAccessor();
            var root = new GameObject("Master");
            Master = root.AddComponent(new MasterServerBehaviour
            {
                serverIp = "127.0.0.1",
                serverPort = 0,
                permissions = { new PermissionEntry(RoomKey, 1) },
            });
            var accounts = new AccountsEmbeddedDbAccessorFactory { databaseFolder = _data.Path, Registry = registry };
            new GameObject("Accounts database", root.Transform).AddComponent(accounts);
            new GameObject("Accounts", root.Transform).AddComponent(new ScaloAuthModule
            {
                databaseAccessorFactory = accounts,
                AccessorRegistry = registry,
            });
            Rooms = new GameObject("Rooms", root.Transform).AddComponent(new RoomsModule());
            if (withMatchmaking)
            {
                Matchmaker = new GameObject("Matchmaker", root.Transform).AddComponent(new MatchmakerModule());
                Lobbies = new GameObject("Lobbies", root.Transform).AddComponent(new LobbiesModule());
            }
            addModules?.Invoke(root);
        });
        Until(() => Master!.IsRunning, "the master did not start", letTimePass: true);
        Port = On(() => Master!.Port);
    }

    public MasterServerBehaviour? Master { get; private set; }

    public RoomsModule Rooms { get; private set; } = null!;

    public MatchmakerModule? Matchmaker { get; private set; }

    public LobbiesModule? Lobbies { get; private set; }

    public int Port { get; }

    /// <summary>The manual clock's bed; null on a real-time loop.</summary>
    public EngineTestBed? Manual => _bed;

    public EngineHost Host => _bed?.Host ?? _loop!.Host;

    /// <summary>Runs work on the host's main thread.</summary>
    public T On<T>(Func<T> work) => _bed != null ? work() : _loop!.Invoke(work, Wait);

    public void On(Action work) => On(() => { work(); return 0; });

    /// <summary>
    /// Waits for a condition (read on the main thread). On the manual clock it steps frames that take no time, so
    /// answers are dispatched but no deadline moves; with <paramref name="letTimePass"/> the frames take 0.02 s
    /// (a new connection holds its first sends back for a moment of the host's clock).
    /// </summary>
    public void Until(Func<bool> condition, string what, bool letTimePass = false)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!On(condition))
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail(what);
            if (_bed != null)
            {
                _bed.Step(1, letTimePass ? 0.02 : 0);
                Thread.Sleep(1);
            }
            else
            {
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>Lets <paramref name="seconds"/> pass on the manual clock, in frames of 0.02 s.</summary>
    public void Advance(double seconds) => _bed!.Run(seconds);

    /// <summary>Waits for a task the main thread completes.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        Until(() => task.IsCompleted, what);
        return task.Result;
    }

    /// <summary>A connection that passed the access check.</summary>
    public IClientSocket Connect()
    {
        var socket = On(() =>
        {
            var s = new WsClientSocket { Password = _password };
            s.Connect("127.0.0.1", Port, 10f);
            return (IClientSocket)s;
        });
        lock (_sockets)
            _sockets.Add(socket);
        Until(() => socket.Status == ConnectionStatus.Connected, "the connection was not admitted", letTimePass: true);
        return socket;
    }

    /// <summary>A connection signed in as a new guest, with its rooms and matchmaker clients.</summary>
    public Player SignInGuest()
    {
        var socket = Connect();
        var device = Guid.NewGuid().ToString("N");
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => LoopClients.BeginGuestSignIn(socket, "device-" + device, "kit" + device[..8], answer));
        var account = LoopClients.AccountOf(Await(answer.Task, "no answer to the sign-in"));
        return On(() => new Player(this, socket, account.Username));
    }

    /// <summary>A room server's connection that presented <paramref name="key"/> (none: no key presented).</summary>
    public RoomSide ConnectRoomServer(string? key = RoomKey)
    {
        var socket = Connect();
        if (key != null)
            Assert.Equal((true, ""), PresentKey(socket, key));
        return On(() => new RoomSide(this, socket));
    }

    /// <summary>Presents a permission key through the security holder and waits for its callback.</summary>
    public (bool Ok, string Error) PresentKey(IClientSocket socket, string key)
    {
        var done = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => Cvn.Security.PresentPermissionKey(key, socket, (ok, error) => done.TrySetResult((ok, error))));
        return Await(done.Task, "no answer to the permission key");
    }

    /// <summary>Sends raw bytes as a request and waits for the answer.</summary>
    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, byte[] data)
    {
        var done = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => socket.SendMessage(opCode, data, (status, response) => done.TrySetResult((status, response?.AsBytes() ?? []))));
        return Await(done.Task, "no answer");
    }

    /// <summary>As <see cref="Request"/>, with the answer's payload as text.</summary>
    public (ResponseStatus Status, string Text) RequestText(IClientSocket socket, ushort opCode, byte[] data)
    {
        var (status, bytes) = Request(socket, opCode, data);
        return (status, System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Runs a call that answers through a callback on the main thread and waits for that answer.</summary>
    public T Call<T>(Action<Action<T>> start, string what = "the call did not answer")
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => start(value => done.TrySetResult(value)));
        return Await(done.Task, what);
    }

    public void Dispose()
    {
        try
        {
            On(() =>
            {
                lock (_sockets)
                    foreach (var socket in _sockets)
                        socket.Close(false);
            });
        }
        catch (TimeoutException)
        {
        }
        // Quitting the loop stops the master and closes the stores, as the end of a master process does.
        _loop?.Dispose();
        _bed?.Dispose();
        _data.Dispose();
    }
}

/// <summary>End-to-end tests run real loops and sockets: one at a time, so their timings stay honest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StackCollection
{
    public const string Name = "rooms stack";
}
