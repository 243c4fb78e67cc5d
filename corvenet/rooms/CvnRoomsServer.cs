using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The room-server API of rooms on a connection.</summary>
public class CvnRoomsServer : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnRoomsServer(IClientSocket connection) : base(connection)
    {
        AccessProviderTimeout = 5f;
    }

    /// <summary>How long, in seconds, a room's access provider may take to answer.</summary>
    public float AccessProviderTimeout { get; set; }
}
