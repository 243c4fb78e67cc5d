using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>What a spawner's registration offers: its settings, logger and id, its spawn handler and a kill of every room.</summary>
public interface ISpawnerController
{
    /// <summary>The settings of this registration.</summary>
    SpawnerConfig SpawnSettings { get; }

    /// <summary>The controller's logger.</summary>
    Logger Logger { get; }

    /// <summary>The id the master gave.</summary>
    int SpawnerId { get; }

    /// <summary>Starts the room process the master asked for and answers the message.</summary>
    void SpawnRequestHandler(SpawnRequestPacket packet, IIncomingMessage message);

    /// <summary>Kills every room process of this controller.</summary>
    void KillProcesses();
}
