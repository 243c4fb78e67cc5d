/*
 * Carries a room request from a client's message to the finished room. A client's request becomes
 * a task through Spawn; the spawner reports the start, the started process registers with the
 * task's code, the same connection completes the task, and the client reads the result.
 * Registration must precede completion, because completion compares the sender with the peer kept
 * at registration. Reports from spawners get no answer, even when they are ignored. The status
 * rules live in SpawnTask, whose guards keep a late report from moving a task backwards.
 */
using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Rooms;

public partial class SpawnersModule
{
    /// <summary>A client asks for a room process; answered with the task id.</summary>
    protected virtual void ClientsSpawnRequestHandler(IIncomingMessage message)
    {
        var peer = message.Peer;
        var options = CvnProperties.FromBytes(message.AsBytes());
        // Masked runs before the text is built, so the room password a client sets does not reach
        // the log.
        logger.Info(string.Format("Client {0} requested to spawn room with options: {1}", peer.Id, LogText.Escape(Masked(options))));
        // This test comes before the permission check, so with no spawner registered even a client
        // that may not spawn gets Failed, not Unauthorized.
        if (spawnersList.IsEmpty)
        {
            logger.Error("But no registered spawner was found!");
            message.Respond("No registered spawner was found", ResponseStatus.Failed);
            return;
        }
        if (!CanClientSpawn(peer, options))
        {
            logger.Error("Unauthorized request");
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        // Null means the options passed; otherwise the returned text is both the log line and the
        // client's answer.
        var refused = ClientSpawnOptions.Check(options);
        if (refused != null)
        {
            logger.Warn(refused);
            message.Respond(refused, ResponseStatus.Failed);
            return;
        }
        // The property holds the connection's latest task only. A task in StartingProcess blocks a
        // new request; one in WaitingForProcess no longer does, and the new task then replaces it
        // here, so an abort message reaches the new one.
        if (peer.GetProperty(CvnPeerPropertyCodes.ClientSpawnRequest) is SpawnTask previous && !previous.IsDoneStartingProcess)
        {
            logger.Warn("And he already has an active request");
            message.Respond("You already have an active request", ResponseStatus.Failed);
            return;
        }
        // An empty region lets any spawner qualify. Null covers a region without spawners as well
        // as spawners that cannot take another process, so both get the busy answer below.
        var task = Spawn(options, options.AsString(Cvn.Args.Names.RoomRegion, string.Empty));
        if (task == null)
        {
            logger.Warn("But all the servers are busy. Let him try again later");
            message.Respond("All the servers are busy. Try again later", ResponseStatus.Failed);
            return;
        }
        // GetCompletionDataRequestHandler compares this reference with the sender, so without it
        // the client could not read the result.
        task.Requester = peer;
        peer.SetProperty(CvnPeerPropertyCodes.ClientSpawnRequest, task);
        // Runs on whichever thread assigns the status, and the task can outlive the connection,
        // hence the check before sending. The packet carries the status passed in rather than
        // task.Status, which may have moved on by then.
        task.OnStatusChangedEvent += status =>
        {
            if (peer.IsConnected)
                peer.SendMessage(CvnOpCodes.SpawnRequestStatusChange, new SpawnStatusUpdatePacket { SpawnId = task.Id, Status = status });
        };
        message.Respond(task.Id, ResponseStatus.Success);
    }

    /// <summary>
    /// The client aborts its latest task. A task still queued (None) leaves its spawner's queue and is Aborted at
    /// once; one already sent is aborted through a kill request; one already aborting is answered "Already aborting".
    /// </summary>
    protected void AbortSpawnRequestHandler(IIncomingMessage message)
    {
        var peer = message.Peer;
        if (peer.GetProperty(CvnPeerPropertyCodes.ClientSpawnRequest) is not SpawnTask task)
        {
            message.Respond("There's nothing to abort", ResponseStatus.Failed);
            return;
        }
        // Read once, so that the branches below judge the same value while other threads move the
        // task on.
        var status = task.Status;
        if (status > SpawnStatus.ProcessRegistered)
        {
            message.Respond("You can't abort a completed request", ResponseStatus.Failed);
            return;
        }
        // A false result from RemoveQueuedTask is not an error: None also satisfies the next
        // condition, so the task is then aborted through a kill request.
        if (status == SpawnStatus.None && task.Spawner.RemoveQueuedTask(task))
        {
            logger.Debug(string.Format("Client [{0}] aborted the queued task [{1}]", peer.Id, task.Id));
            // Raises Aborted on this thread, so the status message to the client is sent before
            // the answer.
            task.AbortWithoutSpawner();
            message.Respond(ResponseStatus.Success);
            return;
        }
        if (status >= SpawnStatus.None)
        {
            logger.Debug(string.Format("Client [{0}] requested to terminate process [{1}]", peer.Id, task.Id));
            // Success here means only that the abort was asked for. The task is Aborting until the
            // spawner answers the kill request, and the client learns of Aborted through a status
            // message.
            task.Abort();
            message.Respond(ResponseStatus.Success);
            return;
        }
        // Only statuses below None are left at this point, including a task whose abort has
        // already finished.
        message.Respond("Already aborting", ResponseStatus.Success);
    }

    /// <summary>The requester reads the room's finalization data.</summary>
    protected virtual void GetCompletionDataRequestHandler(IIncomingMessage message)
    {
        var task = GetTask(message.AsInt());
        if (task == null)
        {
            message.Respond("Invalid request", ResponseStatus.Failed);
            return;
        }
        // Tasks made by master modules have a null Requester, so no connection matches and their
        // data is refused to clients.
        if (!ReferenceEquals(task.Requester, message.Peer))
        {
            message.Respond("You're not the requester", ResponseStatus.Unauthorized);
            return;
        }
        // OnFinalized stores the packet before it assigns the status, so a client that asks after
        // being told Finalized finds it here.
        var packet = task.FinalizationPacket;
        if (packet == null)
        {
            message.Respond("Task has no completion data", ResponseStatus.Failed);
            return;
        }
        message.Respond(packet.FinalizationData.ToBytes(), ResponseStatus.Success);
    }

    /// <summary>A connection that holds the permission registers as a spawner; answered with the spawner id.</summary>
    protected virtual void RegisterSpawnerRequestHandler(IIncomingMessage message)
    {
        var peer = message.Peer;
        logger.Debug(string.Format("Client [{0}] requested to be registered as spawner", peer.Id));
        if (!HasCreationPermissions(peer))
        {
            message.Respond("Insufficient permissions", ResponseStatus.Unauthorized);
            return;
        }
        var options = message.AsPacket<SpawnerOptions>();
        // The spawner is listed and its event raised before the id is sent back, so it can be
        // given tasks before the peer has read the answer.
        var spawner = CreateSpawner(peer, options);
        logger.Debug(string.Format("Client [{0}] was successfully registered as spawner [{1}] with options: {2}",
            peer.Id, spawner.SpawnerId, LogText.Escape(options.ToString())));
        message.Respond(spawner.SpawnerId, ResponseStatus.Success);
    }

    /// <summary>
    /// A spawned process registers with its task: it must hold the permission, give the task's code (compared in
    /// constant time) and be the first connection to register; answered with the task's options.
    /// </summary>
    protected virtual void RegisterSpawnedProcessRequestHandler(IIncomingMessage message)
    {
        var peer = message.Peer;
        // PermissionOf gives -1 to a connection without security info, so the default level of 1
        // refuses it.
        if (PermissionOf(peer) < spawnedProcessPermissionLevel)
        {
            logger.Error("Spawned process tried to register without the permission");
            message.Respond("Unauthorized", ResponseStatus.Unauthorized);
            return;
        }
        var data = message.AsPacket<RegisterSpawnedProcessPacket>();
        var task = GetTask(data.SpawnId);
        if (task == null)
        {
            logger.Error("Process tried to register to an unknown task");
            message.Respond("Invalid spawn task", ResponseStatus.Failed);
            return;
        }
        if (!CodesMatch(task.UniqueCode, data.SpawnCode))
        {
            logger.Error("Spawned process tried to register, but failed due to mismaching unique code");
            message.Respond("Unauthorized", ResponseStatus.Unauthorized);
            return;
        }
        // The same connection may register again: it gets the options once more and the event is
        // raised again, but the status does not go back.
        var registered = task.RegisteredPeer;
        if (registered != null && !ReferenceEquals(registered, peer))
        {
            logger.Error("Spawned process tried to register to a task that another connection registered to");
            message.Respond("Unauthorized", ResponseStatus.Unauthorized);
            return;
        }
        // The start report need not have arrived: registration moves the task from None up to
        // WaitingForProcess straight to ProcessRegistered, and a later start report leaves that
        // status alone. An aborted task keeps its negative status.
        task.OnRegistered(peer);
        OnSpawnedProcessRegisteredEvent?.Invoke(task, peer);
        message.Respond(task.Options.ToBytes(), ResponseStatus.Success);
    }

    /// <summary>The process that registered with a task reports the room it made.</summary>
    protected virtual void CompleteSpawnProcessRequestHandler(IIncomingMessage message)
    {
        var peer = message.Peer;
        if (PermissionOf(peer) < spawnedProcessPermissionLevel)
        {
            logger.Error("Spawned process tried to complete a spawn task without the permission");
            message.Respond("Unauthorized", ResponseStatus.Unauthorized);
            return;
        }
        var data = message.AsPacket<SpawnFinalizationPacket>();
        var task = GetTask(data.SpawnTaskId);
        if (task == null)
        {
            logger.Error("Process tried to complete to an unknown task");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        // RegisteredPeer is null until a process registers, so completing an unregistered task is
        // refused here too.
        if (!ReferenceEquals(task.RegisteredPeer, peer))
        {
            logger.Error("Spawned process tried to complete spawn task, but it's not the same peer who registered to the task");
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        // Runs the task's when-done callbacks on this thread, before the process gets its answer.
        // A second completion replaces the packet but does not assign Finalized again.
        task.OnFinalized(data);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>The spawner of a task reports its process ended.</summary>
    protected virtual void SetProcessKilledRequestHandler(IIncomingMessage message)
    {
        var task = GetTask(message.AsInt());
        if (task == null || !ReferenceEquals(task.Spawner.Peer, message.Peer))
            return;
        // Applies after Finalized too, so the requester hears when a running room ends. It also
        // stamps the end time from which the task's removal from the list is counted.
        task.OnProcessKilled();
        task.Spawner.OnProcessKilled();
    }

    /// <summary>The spawner of a task reports its process started.</summary>
    protected virtual void SetProcessStartedRequestHandler(IIncomingMessage message)
    {
        var task = GetTask(message.AsInt());
        if (task == null || !ReferenceEquals(task.Spawner.Peer, message.Peer))
            return;
        // Four bytes are the task id alone; a longer message also carries the process details.
        if (message.Data.Length > 4)
        {
            try
            {
                task.StartedProcess = message.AsPacket<SpawnedProcessStartedPacket>();
            }
            catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentException or InvalidOperationException)
            {
                // An unreadable report costs only the details: StartedProcess keeps its value and
                // the start is still counted below.
                logger.Warn("The start report of " + task + " could not be read: " + e.Message);
            }
        }
        // The task ignores the start when it is aborted or already registered, but its spawner is
        // told in each case.
        task.OnProcessStarted();
        task.Spawner.OnProcessStarted();
        // The start frees an in-flight slot, which a spawner with eight requests out waits for.
        if (task.Spawner.QueueLength > 0)
            OnQueueChanged();
        // The start of a task aborted while its request was in flight: nobody waits for that room.
        if (task.IsAborted)
            task.Spawner.SendKillRequest(task.Id, static _ => { });
    }

    /// <summary>A spawner reports how many processes it runs.</summary>
    protected void SetSpawnedProcessesCountRequestHandler(IIncomingMessage message)
    {
        var data = message.AsPacket<IntPairPacket>();
        var spawner = GetSpawner(data.A);
        if (spawner == null || !ReferenceEquals(spawner.Peer, message.Peer))
            return;
        // Replaces the previous count rather than adding to it; both info views total this value.
        spawner.ProcessesRunning = data.B;
    }

    /// <summary>
    /// A missing code is compared as an empty string instead of throwing. Codes of equal length are
    /// compared to the last byte, so "abc124" takes as long to reject against "abc123" as "xbc123"
    /// does; different lengths are unequal without that comparison.
    /// </summary>
    private static bool CodesMatch(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given ?? string.Empty));

    /// <summary>The options' text form with the room password masked.</summary>
    internal static string Masked(CvnProperties options)
    {
        var password = Cvn.Args.Names.RoomPassword;
        if (!options.Has(password))
            return options.ToString();
        // The mask goes on a separate instance because the caller's options go on to the task and
        // must keep the real password. The fixed four stars hide its length as well.
        var copy = new CvnProperties(options.ToDictionary());
        copy.Set(password, "****");
        return copy.ToString();
    }
}
