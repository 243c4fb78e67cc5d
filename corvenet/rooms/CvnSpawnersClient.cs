using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The client API of spawners on a connection.</summary>
public class CvnSpawnersClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnSpawnersClient(IClientSocket connection) : base(connection)
    {
    }
}
