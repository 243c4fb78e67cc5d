using System.Collections.Concurrent;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The executable's master with a spawner of the executable's own rooms, as players meet them, and a stack of
/// player connections on it. Spawners are the test's to add (their settings go in their environment, which their
/// rooms inherit). <see cref="ServesARealPlayer"/> is the check that the system still works after an attack.
/// </summary>
internal sealed class LiveRooms : IDisposable
{
    private readonly TempFolder _folder = new("scalo-live-rooms");
    private readonly List<SpawnerProcess> _spawners = [];
    private readonly Dictionary<string, string> _masterEnvironment = new() { ["cvnPermissionKey"] = RoomsStack.RoomKey };

    /// <summary>
    /// A master with the built-in connection password, or with <paramref name="connectionPassword"/>, and any
    /// further settings of <paramref name="masterEnvironment"/> (all set in its environment).
    /// </summary>
    public LiveRooms(string? connectionPassword = null, IReadOnlyDictionary<string, string>? masterEnvironment = null)
    {
        if (connectionPassword != null)
            _masterEnvironment["cvnConnectionPassword"] = connectionPassword;
        foreach (var (name, value) in masterEnvironment ?? new Dictionary<string, string>())
            _masterEnvironment[name] = value;
        MasterPort = LoopbackPort.Free();
        Master = StartMaster();
        Stack = new RoomsStack(externalMasterPort: MasterPort, connectionPassword: connectionPassword);
    }

    private ScaloProcess StartMaster()
    {
        var master = ScaloProcess.StartMaster(_folder.Path, MasterPort, _folder.File("data"), environment: _masterEnvironment);
        master.WaitListeningAsync(MasterPort, TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        return master;
    }

    public ScaloProcess Master { get; private set; }

    public int MasterPort { get; }

    public RoomsStack Stack { get; }

    /// <summary>A spawner of executable rooms, registered with the master.</summary>
    public SpawnerProcess AddSpawner(int maxProcesses = 2, IReadOnlyDictionary<string, string>? environment = null, int? basePort = null,
        IEnumerable<string>? extraArgs = null)
    {
        var spawner = new SpawnerProcess(MasterPort, roomExe: null, maxProcesses: maxProcesses, environment: environment, basePort: basePort, extraArgs: extraArgs);
        lock (_spawners)
            _spawners.Add(spawner);
        Assert.True(spawner.Process.WaitForLine("Spawner successfully created", RoomsStack.Wait), spawner.Process.Output);
        return spawner;
    }

    /// <summary>Kills the master by id and starts a new one on the same port and data.</summary>
    public void RestartMaster(bool kill = true)
    {
        if (kill)
            Master.Kill();
        Master.Dispose();
        Master = StartMaster();
    }

    /// <summary>A guest's request for a room: its controller (statuses recorded from the answer on), or the master's text.</summary>
    public (SpawnRequestController? Controller, ConcurrentQueue<SpawnStatus> Seen, string? Error) RequestRoom(Player player, params (string Key, string Value)[] options)
    {
        var client = Stack.On(() => new CvnSpawnersClient(player.Socket));
        var seen = new ConcurrentQueue<SpawnStatus>();
        var (controller, error) = Stack.Call<(SpawnRequestController?, string?)>(done =>
            client.RequestSpawn(SpawnersStack.Options(options), new CvnProperties(), "", (c, e) =>
            {
                if (c is not null)
                    c.OnStatusChangedEvent += seen.Enqueue;
                done((c, e));
            }, player.Socket));
        return (controller, seen, error);
    }

    /// <summary>The room id a finalized request hands its requester.</summary>
    public int RoomIdOf(Player player, SpawnRequestController controller)
    {
        var client = Stack.On(() => new CvnSpawnersClient(player.Socket));
        var data = Stack.Call<(CvnProperties?, string?)>(done => client.GetFinalizationData(controller.SpawnTaskId, (d, e) => done((d, e)), player.Socket));
        Assert.True(data.Item1 != null, data.Item2);
        return int.Parse(data.Item1.AsString("-roomId"));
    }

    /// <summary>The ids of the room processes the spawner runs now.</summary>
    public static List<int> RoomPids(SpawnerProcess spawner)
    {
        var pids = new List<int>();
        foreach (var task in Directory.GetDirectories("/proc/" + spawner.Process.Id + "/task"))
            pids.AddRange(File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        return pids;
    }

    /// <summary>
    /// A new guest signs in, asks for a room, joins it with its token and gets a player, then leaves; the room ends
    /// and its slot is free again. The room's port is returned.
    /// </summary>
    public int ServesARealPlayer(SpawnerProcess spawner)
    {
        var player = Stack.SignInGuest();
        var (controller, seen, error) = RequestRoom(player);
        Assert.True(controller != null, error);
        Stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the player's room did not finalize:\n" + spawner.Process.Output);
        var (access, refused) = player.GetAccess(RoomIdOf(player, controller));
        Assert.True(access != null, refused);
        JoinAndLeave(access, spawner);
        Stack.Until(() => seen.Contains(SpawnStatus.Killed), "the player's room did not end when the player left");
        return access.RoomPort;
    }

    /// <summary>Joins the room of <paramref name="access"/> with its token, gets a character, and leaves.</summary>
    public static void JoinAndLeave(RoomAccessPacket access, SpawnerProcess spawner)
    {
        using var joined = new RoomSyncClient();
        joined.Connect(access.RoomIp, access.RoomPort, access.Token);
        Assert.Equal((ResponseStatus.Success, ""), joined.Validate(access.Token));
        joined.ReadyAndAddPlayer();
        Assert.True(Wait.Until(() => joined.HasPlayer, RoomsStack.Wait), "the player got no character:\n" + spawner.Process.Output);
        joined.Leave();
    }

    public void Dispose()
    {
        Stack.Dispose();
        lock (_spawners)
            foreach (var spawner in _spawners)
                spawner.Dispose();
        Master.Dispose();
        _folder.Dispose();
    }
}
