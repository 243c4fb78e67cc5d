using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The client API of the matchmaker on a connection.</summary>
public class CvnMatchmakerClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnMatchmakerClient(IClientSocket connection) : base(connection)
    {
    }
}
