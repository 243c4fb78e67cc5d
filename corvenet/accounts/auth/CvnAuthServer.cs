using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>The room-server API of accounts on a connection.</summary>
public class CvnAuthServer : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnAuthServer(IClientSocket connection) : base(connection)
    {
    }
}
