using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>What a spawned room process holds once it registered with its task: the task id, its options, and the finalization.</summary>
public class SpawnTaskController
{
    private readonly IClientSocket connection;

    /// <summary>The controller of task <paramref name="spawnId"/> over <paramref name="connection"/>.</summary>
    public SpawnTaskController(int spawnId, CvnProperties options, IClientSocket connection)
    {
        SpawnId = spawnId;
        Options = options;
        this.connection = connection;
    }

    /// <summary>The task id.</summary>
    public int SpawnId { get; }

    /// <summary>The task's options as the requester sent them.</summary>
    public CvnProperties Options { get; }

    /// <summary>Finalizes the task with nothing to call back.</summary>
    public void FinalizeTask(CvnProperties finalizationData) => FinalizeTask(finalizationData, static () => { });

    /// <summary>Reports the room ("-roomId", the password) to the master; a refusal is logged; the callback runs in every case.</summary>
    public void FinalizeTask(CvnProperties finalizationData, Action callback)
    {
        Cvn.Server.Spawners.FinalizeSpawnedProcess(SpawnId, finalizationData, (ok, error) =>
        {
            if (!ok && !string.IsNullOrEmpty(error))
                Logs.Error("Error while completing the spawn task: " + error);
            callback();
        }, connection);
    }
}
