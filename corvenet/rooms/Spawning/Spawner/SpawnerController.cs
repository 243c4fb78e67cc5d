using System.Diagnostics;
using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// One spawner registration: starts the room processes the master asks for, one waiting thread each, kills them
/// on request and reports each start and end. Requests arrive on the main thread; answers and notices about a
/// process go out from its own thread. One lock, shared by every controller of the process, guards the tables.
/// </summary>
public class SpawnerController : ISpawnerController, IDisposable
{
    private static readonly object processLock = new();

    private readonly Dictionary<int, Process> processes = new();
    private readonly CvnSpawnersServer owner;
    private IPacketHandler? spawnHandler;
    private int activeThreads;
    private bool stopping;
    private IPacketHandler? killHandler;

    /// <summary>
    /// The controller of spawner <paramref name="spawnerId"/>: its settings start from the connection's address and
    /// port and the registered options; its two handlers go on the connection.
    /// </summary>
    public SpawnerController(int spawnerId, IClientSocket connection, SpawnerOptions spawnerOptions, CvnSpawnersServer? owner = null)
    {
        this.owner = owner ?? Cvn.Server.Spawners;
        Connection = connection;
        SpawnerId = spawnerId;
        Logger = LogManager.GetLogger(nameof(SpawnerController));
        Logger.LogLevel = LogLevel.All;
        SpawnSettings = new SpawnerConfig
        {
            MasterIp = connection.Address,
            MasterPort = connection.Port,
            MachineIp = spawnerOptions.MachineIp,
            Region = string.IsNullOrEmpty(spawnerOptions.Region) ? SpawnerOptions.DefaultRegion : spawnerOptions.Region,
        };
        var server = this.owner;
        spawnHandler = connection.RegisterMessageHandler(CvnOpCodes.SpawnProcessRequest, message => SpawnRequest(server, message));
        killHandler = connection.RegisterMessageHandler(CvnOpCodes.KillProcessRequest, message => KillRequest(server, message));
    }

    /// <inheritdoc />
    public Logger Logger { get; }

    // The registry hands every message to the appenders whatever a logger's level; the controller's own level
    // (the behaviour's spawnerLogLevel) is honoured here, so a spawner set to Warn writes no line per spawn.
    private void Note(LogLevel level, object? message)
    {
        if (Logger.IsLogging(level))
            Logger.Log(level, message);
    }

    /// <summary>The master connection.</summary>
    public virtual IClientSocket Connection { get; }

    /// <inheritdoc />
    public int SpawnerId { get; }

    /// <inheritdoc />
    public SpawnerConfig SpawnSettings { get; }

    /// <summary>Called after each start notice.</summary>
    public Action? OnProcessStartedEvent { get; set; }

    /// <summary>Called after each end notice.</summary>
    public Action? OnProcessKilledEvent { get; set; }

    /// <summary>Room processes running now.</summary>
    public int ProcessesCount
    {
        get
        {
            lock (processLock)
                return processes.Count;
        }
    }

    /// <summary>The ids of the room processes running now.</summary>
    public List<int> ProcessIds()
    {
        lock (processLock)
        {
            var ids = new List<int>(processes.Count);
            foreach (var process in processes.Values)
                ids.Add(process.Id);
            return ids;
        }
    }

    private static void SpawnRequest(CvnSpawnersServer server, IIncomingMessage message)
    {
        var packet = message.AsPacket<SpawnRequestPacket>();
        if (server.GetSpawnerController(packet.SpawnerId) is not SpawnerController controller)
        {
            if (message.IsExpectingResponse)
                message.Respond("Couldn't find a spawn controller", ResponseStatus.NotHandled);
            return;
        }
        controller.Note(LogLevel.Debug, string.Format("Spawn process requested for spawn controller [{0}]", controller.SpawnerId));
        try
        {
            controller.SpawnRequestHandler(packet, message);
        }
        catch (Exception e)
        {
            controller.Note(LogLevel.Error, e);
            message.Respond(e.Message, ResponseStatus.Error);
        }
    }

    private static void KillRequest(CvnSpawnersServer server, IIncomingMessage message)
    {
        var packet = message.AsPacket<KillSpawnedProcessRequestPacket>();
        if (server.GetSpawnerController(packet.SpawnerId) is not SpawnerController controller)
        {
            if (message.IsExpectingResponse)
                message.Respond("Couldn't find a spawn controller", ResponseStatus.NotHandled);
            return;
        }
        controller.Note(LogLevel.Debug, string.Format("Kill process requested for spawn controller [{0}]", controller.SpawnerId));
        controller.KillRequestHandler(packet.SpawnId);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>
    /// Builds the room's switches (the fixed ones first, where they win, then the request's options; a value that
    /// would read as a switch is refused), checks the executable
    /// and starts the room on a thread of its own; a refusal is answered Error with its reason.
    /// </summary>
    public virtual void SpawnRequestHandler(SpawnRequestPacket packet, IIncomingMessage message)
    {
        Note(LogLevel.Info, string.Format("Spawn handler started handling a request to spawn process for spawn controller [{0}]", SpawnerId));
        var names = Cvn.Args.Names;
        var badKey = RoomLaunch.FirstInvalidKey(packet.Options);
        if (badKey != null)
        {
            message.Respond("The option " + LogText.Escape(badKey) + " is not a valid switch name", ResponseStatus.Error);
            return;
        }
        var own = string.IsNullOrEmpty(SpawnSettings.ExecutablePath) ? RoomLaunch.OwnExecutable() : SpawnSettings.ExecutablePath;
        if (packet.UseOverrideExePath && !SamePath(packet.OverrideExePath, own))
        {
            message.Respond("The spawner starts only its own room executable", ResponseStatus.Error);
            return;
        }

        foreach (var pair in packet.Options)
        {
            if (pair.Key != names.RoomPassword && pair.Value.StartsWith('-'))
            {
                message.Respond("The option " + LogText.Escape(pair.Key) + " has a value that begins with \"-\"", ResponseStatus.Error);
                return;
            }
        }

        // The spawner's own switches come first, where a room's reader finds them before anything a request
        // carries (the first occurrence of a switch wins); a requested option of the same name is dropped.
        var port = owner.GetAvailablePort();
        var fixedOptions = new CvnProperties();
        var options = fixedOptions;
        options.Set(names.MasterIp, string.IsNullOrEmpty(SpawnSettings.MasterIp) ? Connection.Address : SpawnSettings.MasterIp);
        options.Set(names.MasterPort, SpawnSettings.MasterPort < 0 ? Connection.Port : SpawnSettings.MasterPort);
        options.Set(names.RoomIp, SpawnSettings.MachineIp);
        options.Set(names.RoomPort, port);
        options.Set(names.SpawnTaskId, packet.SpawnTaskId);
        options.Set(names.SpawnTaskUniqueCode, packet.SpawnTaskUniqueCode);
        // A room lists the version the spawner was given, whatever the request says: a client matches it by that.
        if (SpawnSettings.RoomVersion >= 0)
            options.Set(RoomServerManager.VersionSwitch, SpawnSettings.RoomVersion);
        // Values travel escaped, so a room reads them as one word whatever they hold; the password goes to the
        // room's environment as it is.
        var requested = new CvnProperties();
        foreach (var pair in packet.Options)
        {
            if (!fixedOptions.Has(pair.Key))
                requested.Set(pair.Key, pair.Key == names.RoomPassword ? pair.Value : pair.Value.Escape());
        }

        if (!File.Exists(own))
        {
            owner.ReleasePort(port);
            message.Respond("Room executable not found at " + own, ResponseStatus.Error);
            return;
        }
        var info = RoomLaunch.StartInfo(own, fixedOptions, requested, Cvn.Args.AsString(names.PermissionKey, string.Empty),
            Cvn.Args.AsString("-" + RoomLaunch.ConnectionPasswordVariable, string.Empty));
        var cmdArgs = RoomLaunch.MaskedArguments(info);
        Note(LogLevel.Info, string.Format("Starting process with args: {0}", cmdArgs));
        try
        {
            var thread = new Thread(() => RunProcess(own, info, cmdArgs, packet.SpawnTaskId, port, message))
            {
                IsBackground = true,
                Name = "Room process " + packet.SpawnTaskId,
            };
            Interlocked.Increment(ref activeThreads);
            try
            {
                thread.Start();
            }
            catch
            {
                Interlocked.Decrement(ref activeThreads);
                throw;
            }
        }
        catch (Exception e)
        {
            Note(LogLevel.Error, e);
            owner.ReleasePort(port);
            message.Respond(e.Message, ResponseStatus.Error);
        }
    }

    private void RunProcess(string executable, ProcessStartInfo info, string cmdArgs, int spawnId, int port, IIncomingMessage message)
    {
        var started = false;
        try
        {
            Logs.Info("Starting room process [" + executable + "]");
            using var process = Process.Start(info) ?? throw new InvalidOperationException("The process did not start");
            Note(LogLevel.Info, string.Format("Process [{0}] started. Spawn Id: {1}, pid: {2}", executable, spawnId, process.Id));
            started = true;
            bool stopping;
            lock (processLock)
            {
                stopping = this.stopping;
                processes[spawnId] = process;
            }
            // A room that started while the spawner was killing its rooms would otherwise outlive it.
            if (stopping)
                process.Kill(entireProcessTree: true);
            message.Respond(ResponseStatus.Success);
            NotifyProcessStarted(spawnId, process.Id, cmdArgs);
            process.WaitForExit();
        }
        catch (Exception e)
        {
            if (!started)
                message.Respond(e.Message, ResponseStatus.Failed);
            Note(LogLevel.Error, "An exception was thrown while starting a process. Make sure that you have set a correct build path. We've tried to start a process at ["
                         + executable + "]. You can change it at 'SpawnerBehaviour' component or in application.cfg");
            Note(LogLevel.Error, e);
        }
        finally
        {
            lock (processLock)
                processes.Remove(spawnId);
            owner.ReleasePort(port);
            Note(LogLevel.Info, string.Format("Notifying about killed process with spawn id [{0}]", spawnId));
            NotifyProcessKilled(spawnId);
            Interlocked.Decrement(ref activeThreads);
        }
    }

    /// <summary>Kills the process of <paramref name="spawnId"/> with its children, when there is one.</summary>
    public virtual void KillRequestHandler(int spawnId)
    {
        Note(LogLevel.Info, string.Format("Kill request handler started handling a request to kill a process with id [{0}] for spawn controller with id [{1}]", spawnId, SpawnerId));
        Process? process;
        lock (processLock)
        {
            processes.Remove(spawnId, out process);
        }
        if (process == null)
            return;
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e)
        {
            Note(LogLevel.Error, string.Format("Got error while killing a spawned process with id [{0}]", spawnId));
            Note(LogLevel.Error, e);
        }
    }

    /// <summary>Kills every room process of this controller, each with its children, and any that starts from now on.</summary>
    public void KillProcesses()
    {
        List<Process> list;
        lock (processLock)
        {
            stopping = true;
            list = new List<Process>(processes.Values);
        }
        foreach (var process in list)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e)
            {
                Note(LogLevel.Error, e);
            }
        }
    }

    /// <summary>Waits until every room process has ended and its end was reported, at most <paramref name="timeout"/>.</summary>
    public bool WaitForProcesses(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref activeThreads) > 0)
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>Reports a start over the controller's connection.</summary>
    public void NotifyProcessStarted(int spawnId, int processId, string cmdArgs)
    {
        owner.NotifyProcessStarted(spawnId, processId, cmdArgs, Connection);
        OnProcessStartedEvent?.Invoke();
    }

    /// <summary>Reports an end over the controller's connection.</summary>
    public void NotifyProcessKilled(int spawnId)
    {
        owner.NotifyProcessKilled(spawnId, Connection);
        OnProcessKilledEvent?.Invoke();
    }

    /// <summary>Takes the two handlers off the connection.</summary>
    public void Dispose()
    {
        if (spawnHandler != null)
            Connection.UnregisterMessageHandler(spawnHandler);
        if (killHandler != null)
            Connection.UnregisterMessageHandler(killHandler);
        spawnHandler = null;
        killHandler = null;
        GC.SuppressFinalize(this);
    }

    private static bool SamePath(string a, string b)
    {
        try
        {
            return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
