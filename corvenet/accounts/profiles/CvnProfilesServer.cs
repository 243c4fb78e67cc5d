using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>The room-server API of players' profiles on a connection.</summary>
public class CvnProfilesServer : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnProfilesServer(IClientSocket connection) : base(connection)
    {
    }
}
