using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The master's record of one registered spawner: its connection, its options, its queue of tasks waiting to be
/// sent and the set of tasks sent but not yet started. Handler threads fill the queue and the queue pass drains
/// it, so the queue and the in-flight set share one lock.
/// </summary>
public class RegisteredSpawner
{
    /// <summary>Most spawn requests of one spawner in flight at once.</summary>
    public const int MaxConcurrentRequests = 8;

    private readonly object queueLock = new();
    private readonly Queue<SpawnTask> queue = new();
    private readonly HashSet<SpawnTask> beingSpawned = [];
    private readonly IClock? clock;
    private int processesRunning;
    private long lastSentTicks;
    private bool sentAny;

    /// <summary>A record of the spawner <paramref name="spawnerId"/> on <paramref name="peer"/>.</summary>
    public RegisteredSpawner(int spawnerId, IPeer peer, SpawnerOptions options, Logger? logger = null, IClock? clock = null)
    {
        SpawnerId = spawnerId;
        Peer = peer;
        Options = options;
        Logger = logger ?? LogManager.GetLogger(nameof(RegisteredSpawner));
        this.clock = clock;
    }

    /// <summary>The id the module gave.</summary>
    public int SpawnerId { get; }

    /// <summary>The spawner's connection.</summary>
    public IPeer Peer { get; }

    /// <summary>As registered.</summary>
    public SpawnerOptions Options { get; }

    /// <summary>The module's logger.</summary>
    public Logger Logger { get; }

    /// <summary>Room processes the spawner runs, as it reported; never below 0.</summary>
    public int ProcessesRunning
    {
        get => Volatile.Read(ref processesRunning);
        set => Volatile.Write(ref processesRunning, Math.Max(0, value));
    }

    /// <summary>Tasks waiting to be sent.</summary>
    public int QueueLength
    {
        get
        {
            lock (queueLock)
                return queue.Count;
        }
    }

    /// <summary>Tasks sent whose process start has not been reported.</summary>
    public int InFlightCount
    {
        get
        {
            lock (queueLock)
                return beingSpawned.Count;
        }
    }

    /// <summary><c>MaxProcesses</c> − (queue length + processes running); zero or below for a spawner without limit.</summary>
    public int CalculateFreeSlotsCount() => Options.MaxProcesses - (QueueLength + ProcessesRunning);

    /// <summary>Whether the spawner takes another task: always without a limit, else while running + queued stays under it.</summary>
    public bool CanSpawnAnotherProcess() => Options.MaxProcesses == 0 || ProcessesRunning + QueueLength < Options.MaxProcesses;

    /// <summary>Counts a reported start.</summary>
    public void OnProcessStarted() => Interlocked.Increment(ref processesRunning);

    /// <summary>Counts a reported end; the count stays at 0 or above.</summary>
    public void OnProcessKilled()
    {
        int seen;
        do
        {
            seen = Volatile.Read(ref processesRunning);
            if (seen <= 0)
                return;
        }
        while (Interlocked.CompareExchange(ref processesRunning, seen - 1, seen) != seen);
    }

    /// <summary>Appends a task to the queue.</summary>
    public void AddTaskToQueue(SpawnTask task)
    {
        lock (queueLock)
            queue.Enqueue(task);
    }

    /// <summary>Takes a task that is still queued out of the queue; false when it was already sent.</summary>
    public bool RemoveQueuedTask(SpawnTask task)
    {
        lock (queueLock)
        {
            if (!queue.Contains(task))
                return false;
            var kept = new Queue<SpawnTask>(queue.Count);
            while (queue.Count > 0)
            {
                var queued = queue.Dequeue();
                if (!ReferenceEquals(queued, task))
                    kept.Enqueue(queued);
            }
            while (kept.Count > 0)
                queue.Enqueue(kept.Dequeue());
            return true;
        }
    }

    /// <summary>Empties the queue and the in-flight set and returns what they held (the spawner went away).</summary>
    internal List<SpawnTask> TakeUnstartedTasks()
    {
        lock (queueLock)
        {
            var tasks = new List<SpawnTask>(queue.Count + beingSpawned.Count);
            tasks.AddRange(queue);
            tasks.AddRange(beingSpawned);
            queue.Clear();
            beingSpawned.Clear();
            return tasks;
        }
    }

    /// <summary>
    /// Sends one queued task to the spawner whenever the last one went out; none while
    /// <see cref="MaxConcurrentRequests"/> sent tasks still wait for their start. A refused or unanswered request
    /// aborts its task.
    /// </summary>
    public void UpdateQueue()
    {
        if (!Peer.IsConnected)
            return;
        SpawnTask? task;
        lock (queueLock)
        {
            task = TakeNextTask();
            if (task == null)
                return;
            lastSentTicks = NowTicks();
            sentAny = true;
        }
        Send(task);
    }

    /// <summary>
    /// Sends one queued task when none went out to this spawner in the <paramref name="intervalTicks"/> before
    /// <paramref name="nowTicks"/> (clock ticks). Returns the moment the next queued task may go, or
    /// <see cref="long.MaxValue"/> when nothing waits or only a start report can free a slot for it.
    /// </summary>
    internal long SendIfDue(long nowTicks, long intervalTicks)
    {
        if (!Peer.IsConnected)
            return long.MaxValue;
        SpawnTask? task;
        long next;
        lock (queueLock)
        {
            if (queue.Count == 0)
                return long.MaxValue;
            if (sentAny && nowTicks - lastSentTicks < intervalTicks)
                return lastSentTicks + intervalTicks;
            task = TakeNextTask();
            if (task == null)
                return long.MaxValue;
            lastSentTicks = nowTicks;
            sentAny = true;
            next = queue.Count > 0 ? nowTicks + intervalTicks : long.MaxValue;
        }
        Send(task);
        return next;
    }

    // The next queued task, moved to the in-flight set; null when the queue is empty or the set is full. Under the lock.
    private SpawnTask? TakeNextTask()
    {
        if (queue.Count == 0)
            return null;
        if (beingSpawned.Count >= MaxConcurrentRequests)
        {
            beingSpawned.RemoveWhere(static t => t.IsDoneStartingProcess);
            if (beingSpawned.Count >= MaxConcurrentRequests)
                return null;
        }
        var task = queue.Dequeue();
        beingSpawned.Add(task);
        return task;
    }

    private void Send(SpawnTask task)
    {
        var packet = new SpawnRequestPacket
        {
            SpawnerId = SpawnerId,
            SpawnTaskId = task.Id,
            SpawnTaskUniqueCode = task.UniqueCode,
            OverrideExePath = string.Empty,
            Options = task.Options,
        };
        Peer.SendMessage(CvnOpCodes.SpawnProcessRequest, packet, (status, response) =>
        {
            if (status == ResponseStatus.Success)
                return;
            task.Abort();
            Logger.Error(string.Format("Spawn request was not handled. Status: {0} | {1}", status, ResponseText.Of(response, string.Empty)));
        });
    }

    /// <summary>Asks the spawner to kill the process of <paramref name="spawnId"/>; the callback says whether it answered Success.</summary>
    public void SendKillRequest(int spawnId, Action<bool> callback)
    {
        var packet = new KillSpawnedProcessRequestPacket { SpawnerId = SpawnerId, SpawnId = spawnId };
        Peer.SendMessage(CvnOpCodes.KillProcessRequest, packet,
            (status, _) => callback(status == ResponseStatus.Success));
    }

    internal long NowTicks() => clock?.NowTicks ?? DateTime.UtcNow.Ticks;
}
