using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// The master's record of one spawn request, carried through its statuses by the spawners module's handlers.
/// Every assignment raises <see cref="OnStatusChangedEvent"/> on the assigning thread (also for an unchanged value)
/// and, at <see cref="SpawnStatus.Finalized"/> or a negative value, runs the when-done callbacks added since the
/// last such value, in order, outside the task's lock.
/// </summary>
public class SpawnTask
{
    private readonly object callbacksLock = new();
    private readonly object statusLock = new();
    private List<Action<SpawnTask>> whenDoneCallbacks = [];
    private volatile SpawnStatus status;

    /// <summary>A task of <paramref name="spawner"/> with a fresh 6-character unique code, status None.</summary>
    public SpawnTask(int spawnTaskId, RegisteredSpawner spawner, CvnProperties options)
    {
        Id = spawnTaskId;
        Spawner = spawner;
        Options = options ?? new CvnProperties();
        UniqueCode = Cvn.Helper.CreateRandomAlphanumericString(6);
        status = SpawnStatus.None;
    }

    /// <summary>The task id.</summary>
    public int Id { get; }

    /// <summary>Proof that a registering process is the one started for this task.</summary>
    public string UniqueCode { get; }

    /// <summary>The spawner chosen for the task.</summary>
    public RegisteredSpawner Spawner { get; }

    /// <summary>Options of the request.</summary>
    public CvnProperties Options { get; }

    /// <summary>What the spawned process reported at finalization, or null.</summary>
    public SpawnFinalizationPacket? FinalizationPacket { get; private set; }

    /// <summary>The spawner's report of the started process (its id and masked arguments), or null before it.</summary>
    public SpawnedProcessStartedPacket? StartedProcess { get; internal set; }

    /// <summary>The connection of the spawned process that registered, or null.</summary>
    public IPeer? RegisteredPeer { get; private set; }

    /// <summary>The client connection that asked for the task; null for tasks of master modules.</summary>
    public IPeer? Requester { get; set; }

    /// <summary>When the task last reached Killed or Aborted, in ticks of the module's clock; 0 before.</summary>
    internal long EndedAtTicks { get; set; }

    /// <summary>Raised at every status assignment, on the assigning thread.</summary>
    public event Action<SpawnStatus>? OnStatusChangedEvent;

    /// <summary>The current status.</summary>
    public SpawnStatus Status => status;

    /// <summary>Whether the status is negative.</summary>
    public bool IsAborted => status < SpawnStatus.None;

    /// <summary>Whether the spawner reported the process started (status above StartingProcess).</summary>
    public bool IsProcessStarted => status > SpawnStatus.StartingProcess;

    /// <summary>Whether the task no longer waits for a process start (negative, or above StartingProcess).</summary>
    public bool IsDoneStartingProcess => IsAborted || IsProcessStarted;

    /// <summary>The spawner reported the process started: WaitingForProcess from None, InQueue or StartingProcess.</summary>
    public void OnProcessStarted() => SetStatusWhen(s => s is >= SpawnStatus.None and <= SpawnStatus.StartingProcess, SpawnStatus.WaitingForProcess);

    /// <summary>The process registered: the peer is kept in every case; ProcessRegistered from None to WaitingForProcess.</summary>
    public void OnRegistered(IPeer peerWhoRegistered)
    {
        RegisteredPeer = peerWhoRegistered;
        SetStatusWhen(s => s is >= SpawnStatus.None and <= SpawnStatus.WaitingForProcess, SpawnStatus.ProcessRegistered);
    }

    /// <summary>The process finalized: the packet is kept in every case; Finalized from None to ProcessRegistered.</summary>
    public void OnFinalized(SpawnFinalizationPacket finalizationPacket)
    {
        FinalizationPacket = finalizationPacket;
        SetStatusWhen(s => s is >= SpawnStatus.None and <= SpawnStatus.ProcessRegistered, SpawnStatus.Finalized);
    }

    /// <summary>The spawner reported the process ended: Killed, whatever the status was.</summary>
    public void OnProcessKilled() => SetStatus(SpawnStatus.Killed);

    /// <summary>
    /// Adds a callback run at the next final assignment (Finalized or negative); never at once, also when the task
    /// is already final. Returns the task for chaining.
    /// </summary>
    public SpawnTask WhenDone(Action<SpawnTask> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (callbacksLock)
            whenDoneCallbacks.Add(callback);
        return this;
    }

    /// <summary>
    /// Aborting, then a kill request to the spawner; its answer sets Aborted (with a warning when the spawner did not
    /// confirm the kill). A finalized task is left alone.
    /// </summary>
    public void Abort()
    {
        if (!SetStatusWhen(s => s <= SpawnStatus.ProcessRegistered, SpawnStatus.Aborting))
            return;
        Spawner.SendKillRequest(Id, killed =>
        {
            if (!killed)
                Logs.Warn("Spawned Process might not have been killed");
            SetStatus(SpawnStatus.Aborted);
        });
    }

    /// <summary>Queued tasks of a spawner that went away: Aborted without a kill request (there is no one to ask).</summary>
    internal void AbortWithoutSpawner()
    {
        if (status != SpawnStatus.Finalized)
            SetStatus(SpawnStatus.Aborted);
    }

    private bool SetStatusWhen(Func<SpawnStatus, bool> guard, SpawnStatus value)
    {
        lock (statusLock)
        {
            if (!guard(status))
                return false;
            status = value;
        }
        Raise(value);
        return true;
    }

    private void SetStatus(SpawnStatus value)
    {
        lock (statusLock)
            status = value;
        Raise(value);
    }

    private void Raise(SpawnStatus value)
    {
        if (value is SpawnStatus.Killed or SpawnStatus.Aborted)
            EndedAtTicks = Spawner.NowTicks();
        OnStatusChangedEvent?.Invoke(value);
        if (value != SpawnStatus.Finalized && value >= SpawnStatus.None)
            return;
        List<Action<SpawnTask>> callbacks;
        lock (callbacksLock)
        {
            if (whenDoneCallbacks.Count == 0)
                return;
            callbacks = whenDoneCallbacks;
            whenDoneCallbacks = [];
        }
        foreach (var callback in callbacks)
            callback(this);
    }

    /// <inheritdoc />
    public override string ToString() => string.Format("[SpawnTask: id - {0}]", Id);
}
