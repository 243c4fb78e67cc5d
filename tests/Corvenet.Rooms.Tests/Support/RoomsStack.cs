using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// A real master in this process (master host with the rooms permission key, the game's auth module over embedded
/// account files in a temporary folder, the rooms, matchmaker and lobbies modules) and client connections (players
/// and room servers) on one real-time engine loop, over loopback WebSockets with the real handshake.
/// </summary>
internal sealed class RoomsStack : IDisposable
{
    public const string RoomKey = "rooms-test-permission-key";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    private readonly TempFolder _data = new("scalo-rooms");
    private readonly List<IClientSocket> _sockets = [];
    private int _nextDevice;

    public RoomsStack(Action<GameObject>? addModules = null, bool withMatchmaking = true)
    {
        Loop = new EngineLoopThread(options => options.DataPath = _data.Path, targetFrameRate: 200);
        // Server peers are made on socket threads, which find their host as the process's host.
        Loop.Host.MakeProcessHost();
        Loop.Invoke(() =>
        {
            _ = Cvn.Security;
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
            }
            addModules?.Invoke(root);
        }, Wait);
        if (!Loop.WaitUntil(() => Master.IsRunning, Wait))
            throw new TimeoutException("The master did not start");
        Port = Loop.Invoke(() => Master.Port);
    }

    public EngineLoopThread Loop { get; }

    public MasterServerBehaviour Master { get; private set; } = null!;

    public RoomsModule Rooms { get; private set; } = null!;

    public MatchmakerModule? Matchmaker { get; private set; }

    public int Port { get; }

    public T On<T>(Func<T> work) => Loop.Invoke(work, Wait);

    public void On(Action work) => Loop.Invoke(work, Wait);

    /// <summary>A connection that passed the access check.</summary>
    public IClientSocket Connect()
    {
        var socket = On(() =>
        {
            var s = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
            s.Connect("127.0.0.1", Port, 10f);
            return (IClientSocket)s;
        });
        lock (_sockets)
            _sockets.Add(socket);
        Until(() => On(() => socket.Status == ConnectionStatus.Connected), "the connection was not admitted");
        return socket;
    }

    /// <summary>A player signed in as a new guest; gives its user name.</summary>
    public (IClientSocket Socket, string Username) SignInGuest()
    {
        var socket = Connect();
        var device = "device-" + Interlocked.Increment(ref _nextDevice) + "-" + Guid.NewGuid().ToString("N")[..6];
        var bag = new CvnProperties();
        bag.Set("-userIsGuest", "");
        bag.Set("-userDeviceId", device);
        bag.Set("-userDeviceName", "test rig");
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => Cvn.Security.GetAesKey(key =>
        {
            if (key == null)
            {
                answer.TrySetResult((ResponseStatus.NotConnected, []));
                return;
            }
            socket.SendMessage(CvnOpCodes.SignIn, Cvn.Security.EncryptAES(bag.ToBytes(), key), (status, response) =>
                answer.TrySetResult((status, response?.AsBytes() ?? [])));
        }, socket));
        Assert.True(answer.Task.Wait(Wait), "no answer to the sign-in");
        var (status, data) = answer.Task.Result;
        Assert.True(status == ResponseStatus.Success, "sign-in answered " + status);
        return (socket, SerializablePacket.FromBytes<AccountInfoPacket>(data).Username);
    }

    /// <summary>A room server's connection that presented <paramref name="key"/> (none: no key presented).</summary>
    public IClientSocket ConnectRoomServer(string? key = RoomKey)
    {
        var socket = Connect();
        if (key != null)
            Assert.Equal((true, ""), PresentKey(socket, key));
        return socket;
    }

    /// <summary>Presents a permission key through the security holder and waits for its callback.</summary>
    public (bool Ok, string Error) PresentKey(IClientSocket socket, string key)
    {
        var done = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => Cvn.Security.PresentPermissionKey(key, socket, (ok, error) => done.TrySetResult((ok, error))));
        Assert.True(done.Task.Wait(Wait), "no answer to the permission key");
        return done.Task.Result;
    }

    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, byte[] data)
    {
        var done = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => socket.SendMessage(opCode, data, (status, response) => done.TrySetResult((status, response?.AsBytes() ?? []))));
        Assert.True(done.Task.Wait(Wait), "no answer");
        return done.Task.Result;
    }

    public (ResponseStatus Status, string Text) RequestText(IClientSocket socket, ushort opCode, byte[] data)
    {
        var (status, bytes) = Request(socket, opCode, data);
        return (status, System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Registers a room with raw bytes and gives the answer: the id on Success.</summary>
    public (ResponseStatus Status, int RoomId, string Text) Register(IClientSocket roomServer, RoomOptions options)
    {
        var (status, data) = Request(roomServer, CvnOpCodes.RegisterRoomRequest, options.ToBytes());
        var id = status == ResponseStatus.Success ? System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data) : -1;
        return (status, id, System.Text.Encoding.UTF8.GetString(data));
    }

    public static void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail(what);
            Thread.Sleep(5);
        }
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
        Loop.Dispose();
        _data.Dispose();
    }
}

/// <summary>End-to-end tests run real loops and sockets: one at a time, so their timings stay honest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StackCollection
{
    public const string Name = "rooms stack";
}
