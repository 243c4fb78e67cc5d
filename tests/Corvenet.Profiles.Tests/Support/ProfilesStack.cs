using System.Collections.Concurrent;
using System.Diagnostics;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

/// <summary>
/// A real master in this process (master host, the game's auth module, the profiles module, the embedded accounts
/// and profiles stores over files in a temporary folder) and client connections (players and rooms) on one
/// real-time engine loop, talking over loopback WebSockets with the real handshake. A restart is a new stack on
/// the same folder.
/// </summary>
internal sealed class ProfilesStack : IDisposable
{
    public const string RoomKey = "room-permission-key";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    private readonly TempFolder _data;
    private readonly bool _ownsData;
    private int _nextDevice;
    private readonly Func<ProfilesModule>? _makeModule; // another module in place of the recording one, with its own properties

    public ProfilesStack(Action<ProfilesModule>? configure = null, bool recordStore = false, TempFolder? data = null,
        int? externalMasterPort = null, Func<ProfilesModule>? module = null)
    {
        _makeModule = module;
        _ownsData = data == null;
        _data = data ?? new TempFolder();
        Client = new EngineLoopThread(options => options.DataPath = _data.Path, targetFrameRate: 200);
        // Server peers are made on socket threads, which find their host as the process's host.
        Client.Host.MakeProcessHost();
        // The facade wires the access check into every client socket.
        Client.Invoke(() => _ = Cvn.Security);
        Clients = new LoopClients(Client) { Limit = Wait };
        if (externalMasterPort is int port)
            Port = port;
        else
            StartMaster(configure, recordStore);
    }

    public Stopwatch Clock { get; } = Stopwatch.StartNew();

    public EngineLoopThread Client { get; }

    /// <summary>The connections of players and rooms, on <see cref="Client"/>.</summary>
    public LoopClients Clients { get; }

    public ProfilesModule Module { get; private set; } = null!;

    public MasterServerBehaviour Master { get; private set; } = null!;

    /// <summary>The store the module uses, when started with <c>recordStore</c>.</summary>
    public RecordingProfilesStore? Store { get; private set; }

    public int Port { get; private set; }

    public TempFolder Data => _data;

    /// <summary>Times (test clock, ms) at which the master took in a room's update batch.</summary>
    public ConcurrentQueue<long> Batches { get; } = new();

    private void StartMaster(Action<ProfilesModule>? configure, bool recordStore)
    {
        Client.Invoke(() =>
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

            var module = _makeModule?.Invoke() ?? new BatchRecordingProfilesModule(Batches, Clock);
            module.AccessorRegistry = registry;
            if (recordStore)
            {
                Store = new RecordingProfilesStore(new ProfilesDatabaseAccessor(Path.Combine(_data.Path, "profiles")), Clock);
                registry.AddAccessor(Store);
            }
            else
            {
                var profiles = new ProfilesEmbeddedDbAccessorFactory { databaseFolder = _data.Path, Registry = registry };
                new GameObject("Profiles database", root.Transform).AddComponent(profiles);
                module.databaseAccessorFactory = profiles;
            }
            if (_makeModule is null)
            {
                module.populators.Add(new ObservableIntPopulator { key = "gold", defaultValue = 100 });
                module.populators.Add(new ObservableStringPopulator { key = "displayName", defaultValue = "nobody" });
                module.populators.Add(new ObservableListStringPopulator { key = "items", defaultValue = ["starter-hat"] });
            }
            configure?.Invoke(module);
            Module = new GameObject("Profiles", root.Transform).AddComponent<ProfilesModule>(module);
        });
        if (!Client.WaitUntil(() => Master.IsRunning, Wait))
            throw new TimeoutException("The master did not start");
        Port = Client.Invoke(() => Master.Port);
    }

    public T OnMaster<T>(Func<T> work) => Client.Invoke(work, Wait);

    public T OnClient<T>(Func<T> work) => Client.Invoke(work, Wait);

    public void OnClient(Action work) => Client.Invoke(work, Wait);

    /// <summary>A connection that passed the access check.</summary>
    public IClientSocket Connect() => Clients.Connect(Port);

    /// <summary>A player signed in as the guest of a device; gives the account id.</summary>
    public (IClientSocket Socket, string UserId) SignInGuest(string? device = null)
    {
        var socket = Connect();
        device ??= "device-" + Interlocked.Increment(ref _nextDevice);
        var account = Clients.SignInGuest(socket, device, "kit" + device.GetHashCode().ToString("x8")[..4]);
        return (socket, account.Id);
    }

    /// <summary>A room server's connection; with the key it holds the permission to edit profiles.</summary>
    public IClientSocket ConnectRoom(string? permissionKey = RoomKey)
    {
        var socket = Connect();
        if (permissionKey != null)
        {
            var (status, _) = Request(socket, CvnOpCodes.PermissionLevelRequest, System.Text.Encoding.UTF8.GetBytes(permissionKey));
            Assert.Equal(ResponseStatus.Success, status);
        }
        return socket;
    }

    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, byte[] data) =>
        Clients.Request(socket, opCode, data);

    /// <summary>Runs a fill through a holder on the client loop and waits for its callback.</summary>
    public (bool Ok, string Error) Fill(Action<SuccessCallback> start)
    {
        var done = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnClient(() => start((ok, error) => done.TrySetResult((ok, error))));
        Assert.True(done.Task.Wait(Wait), "the fill did not call back");
        return done.Task.Result;
    }

    public static void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail(what);
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        Clients.Dispose();
        // Quitting the loop stops the master and closes the stores, as the end of a master process does.
        Client.Dispose();
        if (_ownsData)
            _data.Dispose();
    }

    /// <summary>The profiles module, noting when each room batch arrives before handling it.</summary>
    private sealed class BatchRecordingProfilesModule(ConcurrentQueue<long> batches, Stopwatch clock) : ProfilesModule
    {
        protected override void ServerUpdateProfileValuesHandler(IIncomingMessage message)
        {
            batches.Enqueue(clock.ElapsedMilliseconds);
            base.ServerUpdateProfileValuesHandler(message);
        }
    }
}

/// <summary>End-to-end tests run real loops and sockets: one at a time, so their timings stay honest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StackCollection
{
    public const string Name = "profiles stack";
}
