namespace Corvenet.Rooms;

/// <summary>How far a spawn request has come; negative values end it.</summary>
public enum SpawnStatus
{
    /// <summary>The spawned process was reported as ended.</summary>
    Killed = -3,

    /// <summary>The kill request that an abort sent has been answered.</summary>
    Aborted = -2,

    /// <summary>An abort was requested; a kill request is on its way.</summary>
    Aborting = -1,

    /// <summary>Created and queued, or sent to the spawner; the process start has not been reported yet.</summary>
    None = 0,

    /// <summary>Part of the value set; nothing assigns it.</summary>
    InQueue = 1,

    /// <summary>Part of the value set; nothing assigns it.</summary>
    StartingProcess = 2,

    /// <summary>The spawner reported that the process started; waiting for it to register.</summary>
    WaitingForProcess = 3,

    /// <summary>The spawned process registered with the right unique code.</summary>
    ProcessRegistered = 4,

    /// <summary>The spawned process sent its finalization data (the room exists).</summary>
    Finalized = 5,
}
