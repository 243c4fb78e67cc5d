using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The spawner and spawned-process API on a connection.</summary>
public class CvnSpawnersServer : CvnBaseClient
{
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

    /// <summary>The last port taken; -1 before the first.</summary>
    public int LastPortTaken { get; set; }

    /// <summary>Ports given back by rooms that ended, taken again first.</summary>
    public Queue<int> FreePorts { get; }

    /// <summary>Whether this process was started by a spawner (the switch "-cvnSpawnTaskUniqueCode" is present).</summary>
    public bool IsSpawnedProccess { get; }
}
