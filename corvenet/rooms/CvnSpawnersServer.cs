using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// The spawner's and the spawned process's side of the spawn exchanges with the master (<c>Cvn.Server.Spawners</c>):
/// registers spawners, registers and finalizes a spawned process's task, reports room starts and ends, and owns
/// the pool of room ports. Calls and callbacks run on the main thread, except the notices and the port pool, which
/// the room processes' threads also use.
/// </summary>
public class CvnSpawnersServer : CvnBaseClient
{
    private const string NotConnected = "Not connected";
    private const string UnknownError = "Unknown Error";

    private readonly object portLock = new();
    private readonly Dictionary<int, ISpawnerController> createdSpawnerControllers = new();

    /// <summary>A holder on <paramref name="connection"/>; reads whether this process was spawned from <c>Cvn.Args</c>.</summary>
    public CvnSpawnersServer(IClientSocket connection) : base(connection)
    {
        DefaultPort = 1500;
        LastPortTaken = -1;
        FreePorts = new Queue<int>();
        IsSpawnedProccess = Cvn.Args.IsProvided(Cvn.Args.Names.SpawnTaskUniqueCode);
    }

    /// <summary>The first port handed to spawned rooms.</summary>
    public int DefaultPort { get; set; }

    /// <summary>The next port to hand out; -1 before the first.</summary>
    public int LastPortTaken { get; set; }

    /// <summary>Ports given back by rooms that ended, taken again first.</summary>
    public Queue<int> FreePorts { get; }

    /// <summary>Whether this process was started by a spawner (the switch "-cvnSpawnTaskUniqueCode" is present).</summary>
    public bool IsSpawnedProccess { get; }

    /// <summary>A spawner registration succeeded; raised on the main thread after its callback.</summary>
    public event Action<ISpawnerController>? OnSpawnerRegisteredEvent;

    /// <summary>Registers a spawner on the holder's connection.</summary>
    public void RegisterSpawner(SpawnerOptions options, Action<ISpawnerController?, string?> callback) =>
        RegisterSpawner(options, callback, Connection!);

    /// <summary>
    /// Registers a spawner: on Success a <see cref="SpawnerController"/> of the master's id is kept and given to the
    /// callback, then <see cref="OnSpawnerRegisteredEvent"/> is raised; otherwise the master's text.
    /// </summary>
    public void RegisterSpawner(SpawnerOptions options, Action<ISpawnerController?, string?> callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(null, NotConnected);
            return;
        }
        connection.SendMessage(CvnOpCodes.RegisterSpawner, options, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(null, ResponseText.Of(response, UnknownError));
                return;
            }
            var controller = new SpawnerController(response.AsInt(), connection, options, this);
            createdSpawnerControllers[controller.SpawnerId] = controller;
            callback(controller, null);
            OnSpawnerRegisteredEvent?.Invoke(controller);
        });
    }

    /// <summary>Forgets a controller that was stopped.</summary>
    public void RemoveSpawnerController(int spawnerId) => createdSpawnerControllers.Remove(spawnerId);

    /// <summary>
    /// A spawned process registers with its task; on Success the callback gets a <see cref="SpawnTaskController"/>
    /// with the task's options, otherwise the master's text.
    /// </summary>
    public void RegisterSpawnedProcess(int spawnId, string spawnCode, Action<SpawnTaskController?, string?> callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(null, NotConnected);
            return;
        }
        var packet = new RegisterSpawnedProcessPacket { SpawnId = spawnId, SpawnCode = spawnCode ?? string.Empty };
        connection.SendMessage(CvnOpCodes.RegisterSpawnedProcess, packet, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(null, ResponseText.Of(response, UnknownError));
                return;
            }
            callback(new SpawnTaskController(spawnId, CvnProperties.FromBytes(response.AsBytes()), connection), null);
        });
    }

    /// <summary>A spawned process reports its room; (true, null) on Success, else (false, the master's text).</summary>
    public void FinalizeSpawnedProcess(int spawnId, CvnProperties finalizationData, Action<bool, string?>? callback, IClientSocket connection)
    {
        if (connection == null || !connection.IsConnected)
        {
            callback?.Invoke(false, NotConnected);
            return;
        }
        var packet = new SpawnFinalizationPacket { SpawnTaskId = spawnId, FinalizationData = finalizationData ?? new CvnProperties() };
        connection.SendMessage(CvnOpCodes.CompleteSpawnProcess, packet, (status, response) =>
        {
            if (status == ResponseStatus.Success)
                callback?.Invoke(true, null);
            else
                callback?.Invoke(false, ResponseText.Of(response, UnknownError));
        });
    }

    /// <summary>Reports a started room; any thread.</summary>
    public void NotifyProcessStarted(int spawnId, int processId, string cmdArgs, IClientSocket connection)
    {
        if (connection is { IsConnected: true })
            connection.SendMessage(CvnOpCodes.ProcessStarted, new SpawnedProcessStartedPacket { SpawnId = spawnId, ProcessId = processId, CmdArgs = cmdArgs });
    }

    /// <summary>Reports an ended room over the holder's connection; any thread.</summary>
    public void NotifyProcessKilled(int spawnId) => NotifyProcessKilled(spawnId, Connection!);

    /// <summary>Reports an ended room; any thread.</summary>
    public void NotifyProcessKilled(int spawnId, IClientSocket connection)
    {
        if (connection is { IsConnected: true })
            connection.SendMessage(CvnOpCodes.ProcessKilled, spawnId);
    }

    /// <summary>The controller of <paramref name="spawnerId"/> in this process, or null.</summary>
    public ISpawnerController? GetSpawnerController(int spawnerId) =>
        createdSpawnerControllers.TryGetValue(spawnerId, out var controller) ? controller : null;

    /// <summary>
    /// A port given back earlier, oldest first; else <see cref="DefaultPort"/>, then one more each time. A port that
    /// something else holds (a room a killed spawner left behind, another program) is skipped for the next one and
    /// not handed out again: its room could not listen and would end at once.
    /// </summary>
    public int GetAvailablePort()
    {
        lock (portLock)
        {
            while (true)
            {
                int port;
                if (FreePorts.Count > 0)
                {
                    port = FreePorts.Dequeue();
                }
                else
                {
                    LastPortTaken = LastPortTaken < 0 ? DefaultPort : LastPortTaken + 1;
                    port = LastPortTaken;
                }
                if (port > IPEndPoint.MaxPort || IsFree(port))
                    return port;
                LogManager.GetLogger(nameof(CvnSpawnersServer)).Warn(string.Format(CultureInfo.InvariantCulture, "Port {0} is in use: skipped", port));
            }
        }
    }

    // Whether a room could listen on the port now: a UDP bind on every IPv4 address, the widest a room may ask for.
    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Gives a port back to the pool; any thread.</summary>
    public void ReleasePort(int port)
    {
        lock (portLock)
            FreePorts.Enqueue(port);
    }
}
