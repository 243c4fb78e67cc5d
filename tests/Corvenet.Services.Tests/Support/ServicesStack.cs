using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Corvenet.Rooms;
using Corvenet.Services.Achievements;
using Corvenet.Services.Notifications;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests;

/// <summary>Which accounts module the master runs.</summary>
public enum AccountsKind
{
    /// <summary>No accounts module at all.</summary>
    None,

    /// <summary>The toolkit's <see cref="AuthModule"/>.</summary>
    Toolkit,

    /// <summary>The game's <see cref="ScaloAuthModule"/>.</summary>
    Game,
}

/// <summary>
/// A real master in this process (master host, an accounts module, the profiles module over the embedded stores in
/// a temporary folder, the notification and achievements modules) and client connections (players and rooms) on
/// one real-time engine loop, over loopback WebSockets with the real handshake. A restart is a new stack on the
/// same folder.
/// </summary>
internal sealed class ServicesStack : IDisposable
{
    public const string RoomKey = "room-permission-key";
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly TempFolder _data;
    private readonly bool _ownsData;
    private readonly System.Collections.Concurrent.ConcurrentQueue<IPeer> _admitted = new();
    private int _nextDevice;

    public ServicesStack(AccountsKind accounts = AccountsKind.Game, IReadOnlyList<AchievementData>? achievements = null,
        Action<NotificationModule>? configure = null, TempFolder? data = null, bool withProfiles = true,
        bool withRooms = true, int? externalMasterPort = null, Action<GameObject, ServicesStack>? extend = null)
    {
        _ownsData = data == null;
        _data = data ?? new TempFolder();
        Loop = new EngineLoopThread(options => options.DataPath = _data.Path, targetFrameRate: 200);
        // Server peers are made on socket threads, which find their host as the process's host.
        Loop.Host.MakeProcessHost();
        // The facade wires the access check into every client socket.
        Loop.Invoke(() => _ = Cvn.Security);
        Clients = new LoopClients(Loop) { Limit = Limit };
        if (externalMasterPort is int port)
        {
            Port = port;
            return;
        }
        Loop.Invoke(() => Build(accounts, achievements, configure, withProfiles, withRooms, extend));
        if (!Loop.WaitUntil(() => Master!.IsRunning, Limit))
            throw new TimeoutException("The master did not start");
        Port = Loop.Invoke(() => Master!.Port);
    }

    public EngineLoopThread Loop { get; }

    /// <summary>The connections of players and rooms, on <see cref="Loop"/>.</summary>
    public LoopClients Clients { get; }

    public MasterServerBehaviour? Master { get; private set; }

    public AuthModuleBase? Auth { get; private set; }

    public ProfilesModule? Profiles { get; private set; }

    public RoomsModule? Rooms { get; private set; }

    public NotificationModule Notifications { get; private set; } = null!;

    public AchievementsModule Achievements { get; private set; } = null!;

    public int Port { get; }

    public TempFolder Data => _data;

    private void Build(AccountsKind accounts, IReadOnlyList<AchievementData>? achievements,
        Action<NotificationModule>? configure, bool withProfiles, bool withRooms, Action<GameObject, ServicesStack>? extend)
    {
        var registry = new CvnDbAccessor();
        var root = new GameObject("Master");
        Master = root.AddComponent(new MasterServerBehaviour
        {
            serverIp = "127.0.0.1",
            serverPort = 0,
            permissions = { new PermissionEntry(RoomKey, 1) },
        });
        Master!.OnPeerConnectedEvent += _admitted.Enqueue;

        if (accounts != AccountsKind.None)
        {
            var factory = new AccountsEmbeddedDbAccessorFactory { databaseFolder = _data.Path, Registry = registry };
            new GameObject("Accounts database", root.Transform).AddComponent(factory);
            AuthModuleBase auth = accounts == AccountsKind.Game ? new ScaloAuthModule() : new AuthModule();
            auth.databaseAccessorFactory = factory;
            auth.AccessorRegistry = registry;
            Auth = new GameObject("Accounts", root.Transform).AddComponent(auth);
        }

        if (withProfiles)
        {
            var profiles = new ProfilesEmbeddedDbAccessorFactory { databaseFolder = _data.Path, Registry = registry };
            new GameObject("Profiles database", root.Transform).AddComponent(profiles);
            var module = new ProfilesModule { AccessorRegistry = registry, databaseAccessorFactory = profiles, saveProfileDebounceTime = 0.05f };
            Profiles = new GameObject("Profiles", root.Transform).AddComponent(module);
        }

        if (withRooms)
            Rooms = new GameObject("Rooms", root.Transform).AddComponent(new RoomsModule());

        var notifications = new NotificationModule();
        configure?.Invoke(notifications);
        Notifications = new GameObject("Notifications", root.Transform).AddComponent(notifications);

        var achievementsModule = new AchievementsModule();
        foreach (var definition in achievements ?? [])
            achievementsModule.achievementsPopulator.Achievements.Add(definition);
        Achievements = new GameObject("Achievements", root.Transform).AddComponent(achievementsModule);
        extend?.Invoke(root, this);
    }

    public T OnLoop<T>(Func<T> work) => Loop.Invoke(work, Limit);

    public void OnLoop(Action work) => Loop.Invoke(work, Limit);

    /// <summary>A connection that passed the access check.</summary>
    public IClientSocket Connect() => Connect(out _);

    /// <summary>A connection that passed the access check, and the id of its peer on the master (-1 for a master in another process).</summary>
    public IClientSocket Connect(out int peerId)
    {
        var inProcess = Master != null;
        var before = _admitted.Count;
        var socket = Clients.Connect(Port);
        Assert.True(Wait.Until(() => !inProcess || _admitted.Count > before, Limit), "the master did not admit the connection");
        // Tests connect one at a time, so the peer admitted last is this connection's.
        peerId = inProcess ? _admitted.Last().Id : -1;
        return socket;
    }

    /// <summary>A player signed in as the guest of a device: its connection, account id and peer id on the master.</summary>
    /// <param name="device">The device id; a new one when null.</param>
    /// <param name="beforeSignIn">Runs with the connection before the sign-in is sent (to listen for what the sign-in brings).</param>
    public Player SignInGuest(string? device = null, Action<IClientSocket>? beforeSignIn = null)
    {
        var socket = Connect(out var peerId);
        beforeSignIn?.Invoke(socket);
        var account = Clients.SignInGuest(socket, device ?? "device-" + Interlocked.Increment(ref _nextDevice));
        return new Player(socket, account.Id, peerId);
    }

    /// <summary>A signed-in player whose profile the master has loaded.</summary>
    public Player SignInWithProfile(string? device = null, Action<IClientSocket>? beforeSignIn = null)
    {
        var player = SignInGuest(device, beforeSignIn);
        var (status, _) = Request(player.Socket, CvnOpCodes.ClientFillInProfileValues, new byte[4]);
        Assert.Equal(ResponseStatus.Success, status);
        return player;
    }

    /// <summary>A room server's connection; with the key it holds level 1.</summary>
    public IClientSocket ConnectRoom(string? permissionKey = RoomKey)
    {
        var socket = Connect();
        if (permissionKey != null)
            Assert.Equal(ResponseStatus.Success, Request(socket, CvnOpCodes.PermissionLevelRequest, System.Text.Encoding.UTF8.GetBytes(permissionKey)).Status);
        return socket;
    }

    /// <summary>
    /// A room server's connection at level 1 with a registered room; it answers the master's access checks with a
    /// new token each, as a room server does.
    /// </summary>
    public TestRoom OpenRoom(ushort maxPlayers = 0, bool isPublic = false)
    {
        var socket = ConnectRoom();
        OnLoop(() => socket.RegisterMessageHandler(CvnOpCodes.ProvideRoomAccessCheck, message =>
        {
            var check = message.AsPacket<ProvideRoomAccessCheckPacket>();
            message.Respond(new RoomAccessPacket { RoomId = check.RoomId, Token = Guid.NewGuid().ToString("N") }, ResponseStatus.Success);
        }));
        var (status, data) = Request(socket, CvnOpCodes.RegisterRoomRequest, new RoomOptions { Name = "test room", MaxConnections = maxPlayers, IsPublic = isPublic });
        Assert.Equal(ResponseStatus.Success, status);
        return new TestRoom(socket, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data));
    }

    /// <summary>Admits the player to the room through the real access flow: access request, then the room's validation.</summary>
    public void Admit(TestRoom room, Player player)
    {
        var (status, data) = Request(player.Socket, CvnOpCodes.GetRoomAccessRequest, new RoomAccessRequestPacket { RoomId = room.RoomId });
        Assert.Equal(ResponseStatus.Success, status);
        var access = SerializablePacket.FromBytes<RoomAccessPacket>(data);
        var validate = new RoomAccessValidatePacket { RoomId = room.RoomId, Token = access.Token };
        Assert.Equal(ResponseStatus.Success, Request(room.Socket, CvnOpCodes.ValidateRoomAccessRequest, validate).Status);
    }

    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, byte[] data) =>
        Clients.Request(socket, opCode, data);

    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, ISerializablePacket packet) =>
        Request(socket, opCode, packet.ToBytes());

    /// <summary>Starts work that reports through a success callback on the loop and waits for the callback.</summary>
    public (bool Ok, string Error) Callback(Action<SuccessCallback> start)
    {
        var done = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnLoop(() => start((ok, error) => done.TrySetResult((ok, error))));
        Assert.True(done.Task.Wait(Limit), "no callback");
        return done.Task.Result;
    }

    public void Dispose()
    {
        Clients.Dispose();
        // Quitting the loop stops the master and closes the stores, as the end of a master process does.
        Loop.Dispose();
        if (_ownsData)
            _data.Dispose();
    }
}

/// <summary>A signed-in player: its connection, account id and the id of its connection on the master.</summary>
internal sealed record Player(IClientSocket Socket, string UserId, int PeerId);

/// <summary>A room server's connection and the id of the room it registered.</summary>
internal sealed record TestRoom(IClientSocket Socket, int RoomId);

/// <summary>Stack tests run real loops and sockets and share the process's host: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StackCollection
{
    public const string Name = "services stack";
}
