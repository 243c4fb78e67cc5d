using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A client's accepted spawn request: its task id, options and the last status the master pushed. Main thread.</summary>
public class SpawnRequestController
{
    /// <summary>The controller of task <paramref name="spawnId"/> requested over <paramref name="connection"/>.</summary>
    public SpawnRequestController(int spawnId, IClientSocket connection, CvnProperties spawnOptions)
    {
        SpawnTaskId = spawnId;
        Connection = connection;
        SpawnOptions = spawnOptions;
    }

    /// <summary>The connection the request went over.</summary>
    public IClientSocket Connection { get; }

    /// <summary>The task id the master answered.</summary>
    public int SpawnTaskId { get; }

    /// <summary>The last status pushed; None at creation.</summary>
    public SpawnStatus Status { get; private set; } = SpawnStatus.None;

    /// <summary>The options sent with the request.</summary>
    public CvnProperties SpawnOptions { get; }

    /// <summary>Raised at each status push, on the main thread.</summary>
    public event Action<SpawnStatus>? OnStatusChangedEvent;

    internal void SetStatus(SpawnStatus status)
    {
        Status = status;
        OnStatusChangedEvent?.Invoke(status);
    }
}
