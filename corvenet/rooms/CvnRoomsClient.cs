using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The client API of rooms on a connection.</summary>
public class CvnRoomsClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnRoomsClient(IClientSocket connection) : base(connection)
    {
    }
}
