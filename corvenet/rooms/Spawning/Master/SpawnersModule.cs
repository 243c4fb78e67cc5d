using System.Collections.Concurrent;
using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The master's module of on-demand rooms. Spawners register with it; clients and master modules ask it for room
/// processes; it queues one <see cref="SpawnTask"/> per request on the spawner with the most free slots, sends each
/// spawner at most one queued task every <see cref="queueUpdateFrequency"/> seconds, follows the reports of the
/// spawner and of the spawned process, pushes every status of a client's task to that client and hands it the
/// room's finalization data. Handlers run on the server's connection threads; the queue is drained on the main
/// thread, which a new task wakes: a spawner that got no task for an interval gets it at the next frame instead of
/// the next pass.
/// </summary>
public partial class SpawnersModule : BaseServerModule, IRegionsProvider
{
    /// <summary>How long a task stays listed after it was killed or aborted.</summary>
    public static readonly TimeSpan EndedTaskLifetime = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Lowest permission level of a connection that may register a spawner. Above 0 by default: registering is for
    /// spawners, which obtain the level by presenting the master's permission key.
    /// </summary>
    public int createSpawnerPermissionLevel = 1;

    /// <summary>Lowest permission level of a spawned process that registers with or finalizes its task.</summary>
    public int spawnedProcessPermissionLevel = 1;

    /// <summary>Seconds of real time between two queue passes.</summary>
    public float queueUpdateFrequency = 0.1f;

    /// <summary>Whether clients may ask for rooms.</summary>
    public bool enableClientSpawnRequests = true;

    private readonly ConcurrentDictionary<int, RegisteredSpawner> spawnersList = new();
    private readonly ConcurrentDictionary<int, SpawnTask> spawnTasksList = new();
    private readonly object peerSpawnersLock = new();
    private int nextSpawnerId;
    private int nextSpawnTaskId;
    private IClock? clock;
    private bool queueRunning;
    private PassSchedule passes;
    private long intervalTicks;
    private long nextSendTicks = long.MaxValue;
    private int queueChanged;
    private EngineHost? host;

    /// <summary>A spawner was added; raised on the registering connection's thread.</summary>
    public event Action<RegisteredSpawner>? OnSpawnerRegisteredEvent;

    /// <summary>A spawner was removed; raised on the thread that removed it.</summary>
    public event Action<RegisteredSpawner>? OnSpawnerDestroyedEvent;

    /// <summary>A spawned process registered with its task; raised on its connection's thread.</summary>
    public event Action<SpawnTask, IPeer>? OnSpawnedProcessRegisteredEvent;

    /// <summary>Tasks listed now.</summary>
    public int TasksCount => spawnTasksList.Count;

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        host = Host;
        clock = Host.Time.Clock;
        server.RegisterMessageHandler(CvnOpCodes.RegisterSpawner, RegisterSpawnerRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.ClientsSpawnRequest, ClientsSpawnRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.RegisterSpawnedProcess, RegisterSpawnedProcessRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.CompleteSpawnProcess, CompleteSpawnProcessRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.ProcessStarted, SetProcessStartedRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.ProcessKilled, SetProcessKilledRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.AbortSpawnRequest, AbortSpawnRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.GetSpawnFinalizationData, GetCompletionDataRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.UpdateSpawnerProcessesCount, SetSpawnedProcessesCountRequestHandler);
        StartQueueUpdater();
    }

    /// <summary>
    /// Starts the queue: from now on each spawner gets a queued task at the first frame after it, unless it got one
    /// less than <see cref="queueUpdateFrequency"/> seconds before, and then that long after the one it got; a full
    /// pass over every spawner also runs every <see cref="queueUpdateFrequency"/> seconds, the first one that long
    /// from now.
    /// </summary>
    protected virtual void StartQueueUpdater()
    {
        queueRunning = true;
        intervalTicks = EngineTime.SecondsToTicks(queueUpdateFrequency);
        passes.Start(Host.Time.RealtimeSinceStartup, queueUpdateFrequency);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!queueRunning)
            return;
        // Cleared before the spawners are looked at: a task queued while they are is seen by the next frame.
        bool changed = Interlocked.Exchange(ref queueChanged, 0) != 0;
        long now = Host.Time.Clock.NowTicks;
        bool pass = passes.Due(now / (double)TimeSpan.TicksPerSecond);
        if (pass)
            RemoveEndedTasks(now);
        if (pass || changed || now >= nextSendTicks)
            nextSendTicks = SendDueTasks(now);
        // The loop would pace the next frame up to a frame past the moment a spawner may have its next task.
        if (nextSendTicks != long.MaxValue)
            Host.RequestFrameBy(nextSendTicks);
    }

    /// <summary>One queue pass: each spawner gets at most one task, whenever it got its last; tasks ended a minute ago leave the list.</summary>
    public void UpdateQueues()
    {
        foreach (var spawner in spawnersList.Values)
        {
            try
            {
                spawner.UpdateQueue();
            }
            catch (Exception e)
            {
                logger.Error(e);
            }
        }
        RemoveEndedTasks(clock?.NowTicks ?? DateTime.UtcNow.Ticks);
    }

    // Each spawner whose interval since its last task has passed gets its next one; the earliest moment another
    // may go, or long.MaxValue.
    private long SendDueTasks(long now)
    {
        long next = long.MaxValue;
        foreach (var pair in spawnersList)
        {
            try
            {
                next = Math.Min(next, pair.Value.SendIfDue(now, intervalTicks));
            }
            catch (Exception e)
            {
                logger.Error(e);
            }
        }
        return next;
    }

    private void RemoveEndedTasks(long now)
    {
        foreach (var task in spawnTasksList.Values)
        {
            if (task.Status is SpawnStatus.Killed or SpawnStatus.Aborted && task.EndedAtTicks != 0
                && now - task.EndedAtTicks >= EndedTaskLifetime.Ticks)
                spawnTasksList.TryRemove(new KeyValuePair<int, SpawnTask>(task.Id, task));
        }
    }

    // A task was queued or a start report may have freed a slot: the next frame looks at the spawners, and a host
    // that allows early frames runs it now. Any thread.
    private void OnQueueChanged()
    {
        Volatile.Write(ref queueChanged, 1);
        host?.Wake();
    }

    /// <summary>Makes the spawner record of <paramref name="peer"/>, files it and raises <see cref="OnSpawnerRegisteredEvent"/>.</summary>
    public virtual RegisteredSpawner CreateSpawner(IPeer peer, SpawnerOptions options)
    {
        var spawner = new RegisteredSpawner(Interlocked.Increment(ref nextSpawnerId) - 1, peer, options, logger, clock);
        bool subscribe;
        lock (peerSpawnersLock)
        {
            var peerSpawners = PeerSpawners(peer);
            subscribe = peerSpawners == null;
            if (peerSpawners == null)
            {
                peerSpawners = new ConcurrentDictionary<int, RegisteredSpawner>();
                peer.SetProperty(CvnPeerPropertyCodes.RegisteredSpawners, peerSpawners);
            }
            peerSpawners[spawner.SpawnerId] = spawner;
        }
        spawnersList[spawner.SpawnerId] = spawner;
        if (subscribe)
            peer.OnConnectionCloseEvent += OnRegisteredPeerDisconnect;
        OnSpawnerRegisteredEvent?.Invoke(spawner);
        // A close before the subscription would leave the spawner listed for ever.
        if (!peer.IsConnected)
            OnRegisteredPeerDisconnect(peer);
        return spawner;
    }

    /// <summary>
    /// Removes the spawner from its connection and the registry (raising <see cref="OnSpawnerDestroyedEvent"/> once);
    /// its tasks that were not finalized nor ended become Aborted, so their requesters stop waiting.
    /// </summary>
    public void DestroySpawner(RegisteredSpawner spawner)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        PeerSpawners(spawner.Peer)?.TryRemove(spawner.SpawnerId, out _);
        if (!spawnersList.TryRemove(new KeyValuePair<int, RegisteredSpawner>(spawner.SpawnerId, spawner)))
            return;
        spawner.TakeUnstartedTasks();
        foreach (var task in spawnTasksList.Values)
        {
            if (ReferenceEquals(task.Spawner, spawner) && task.Status is >= SpawnStatus.None and < SpawnStatus.Finalized)
                task.AbortWithoutSpawner();
        }
        OnSpawnerDestroyedEvent?.Invoke(spawner);
    }

    /// <summary>Every spawner of the closed connection is destroyed.</summary>
    public void OnRegisteredPeerDisconnect(IPeer peer)
    {
        var peerSpawners = PeerSpawners(peer);
        if (peerSpawners == null)
            return;
        foreach (var spawner in new List<RegisteredSpawner>(peerSpawners.Values))
            DestroySpawner(spawner);
    }

    /// <summary>A task for <paramref name="options"/> on any spawner.</summary>
    public SpawnTask? Spawn(CvnProperties options) => Spawn(options, string.Empty);

    /// <summary>
    /// A task on the spawner of <paramref name="region"/> (any when empty) with the most free slots that can take
    /// another process; null when there is none.
    /// </summary>
    public virtual SpawnTask? Spawn(CvnProperties options, string region)
    {
        var spawners = GetFilteredSpawners(options, region);
        if (spawners.Count == 0)
        {
            logger.Warn("No spawner was returned after filtering. Region: "
                        + LogText.Escape(options.AsString(Cvn.Args.Names.RoomRegion, string.IsNullOrEmpty(region) ? SpawnerOptions.DefaultRegion : region)));
            return null;
        }
        // A stable sort: equal counts keep registry order.
        var ordered = new List<(RegisteredSpawner Spawner, int Free, int Index)>(spawners.Count);
        for (var i = 0; i < spawners.Count; i++)
            ordered.Add((spawners[i], spawners[i].CalculateFreeSlotsCount(), i));
        ordered.Sort(static (a, b) => a.Free != b.Free ? b.Free.CompareTo(a.Free) : a.Index.CompareTo(b.Index));
        foreach (var (spawner, _, _) in ordered)
        {
            if (spawner.CanSpawnAnotherProcess())
                return Spawn(options, spawner);
        }
        return null;
    }

    /// <summary>A task of <paramref name="spawner"/>, listed and queued.</summary>
    public virtual SpawnTask Spawn(CvnProperties options, RegisteredSpawner spawner)
    {
        var task = new SpawnTask(Interlocked.Increment(ref nextSpawnTaskId) - 1, spawner, options);
        spawnTasksList[task.Id] = task;
        spawner.AddTaskToQueue(task);
        OnQueueChanged();
        logger.Debug(string.Format("Spawner was found, and spawn task created: {0}", task));
        return task;
    }

    /// <summary>The spawners a request may use; the properties are not consulted.</summary>
    public virtual List<RegisteredSpawner> GetFilteredSpawners(CvnProperties properties, string region) => GetSpawners(region);

    /// <summary>Every registered spawner, in id order.</summary>
    public virtual List<RegisteredSpawner> GetSpawners() => GetSpawners(string.Empty);

    /// <summary>Every spawner when <paramref name="region"/> is empty, else those of that region, in id order.</summary>
    public virtual List<RegisteredSpawner> GetSpawners(string region) =>
        string.IsNullOrEmpty(region) ? InRegistryOrder(null) : GetSpawnersInRegion(region);

    /// <summary>The spawners whose region is exactly <paramref name="region"/>, in id order.</summary>
    public virtual List<RegisteredSpawner> GetSpawnersInRegion(string region) => InRegistryOrder(region);

    /// <summary>The spawner, or null.</summary>
    public RegisteredSpawner? GetSpawner(int spawnerId) => spawnersList.TryGetValue(spawnerId, out var spawner) ? spawner : null;

    /// <summary>The task, or null.</summary>
    public SpawnTask? GetTask(int spawnTaskId) => spawnTasksList.TryGetValue(spawnTaskId, out var task) ? task : null;

    /// <summary>One region per name, in registry order, with the address of its first spawner.</summary>
    public List<RegionInfo> GetRegions()
    {
        var regions = new List<RegionInfo>();
        foreach (var spawner in InRegistryOrder(null))
        {
            var region = new RegionInfo { Name = spawner.Options.Region, Ip = spawner.Options.MachineIp };
            if (!regions.Contains(region))
                regions.Add(region);
        }
        return regions;
    }

    /// <summary>Whether the connection's permission level reaches <see cref="createSpawnerPermissionLevel"/>.</summary>
    public virtual bool HasCreationPermissions(IPeer peer) => PermissionOf(peer) >= createSpawnerPermissionLevel;

    /// <summary>Whether clients may spawn and this connection carries a signed-in user.</summary>
    public virtual bool CanClientSpawn(IPeer peer, CvnProperties options) =>
        enableClientSpawnRequests && peer.GetExtension<IUserPeerExtension>() != null;

    private static int PermissionOf(IPeer peer) => peer.GetExtension<SecurityInfoPeerExtension>()?.PermissionLevel ?? -1;

    private List<RegisteredSpawner> InRegistryOrder(string? region)
    {
        var list = new List<RegisteredSpawner>(spawnersList.Count);
        foreach (var spawner in spawnersList.Values)
        {
            if (region == null || string.Equals(spawner.Options.Region, region, StringComparison.Ordinal))
                list.Add(spawner);
        }
        list.Sort(static (a, b) => a.SpawnerId.CompareTo(b.SpawnerId));
        return list;
    }

    private static ConcurrentDictionary<int, RegisteredSpawner>? PeerSpawners(IPeer peer) =>
        peer.GetProperty(CvnPeerPropertyCodes.RegisteredSpawners) as ConcurrentDictionary<int, RegisteredSpawner>;
}
