using Corvenet.Core;

namespace Corvenet.Services;

/// <summary>The room-server API of notifications on a connection.</summary>
public class CvnNotificationServer : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnNotificationServer(IClientSocket connection) : base(connection)
    {
    }
}
