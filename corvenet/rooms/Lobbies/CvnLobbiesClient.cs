using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The client API of lobbies on a connection.</summary>
public class CvnLobbiesClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnLobbiesClient(IClientSocket connection) : base(connection)
    {
    }
}
