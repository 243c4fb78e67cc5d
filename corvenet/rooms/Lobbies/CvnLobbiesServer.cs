using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The server API of lobbies on a connection.</summary>
public class CvnLobbiesServer : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnLobbiesServer(IClientSocket connection) : base(connection)
    {
    }
}
