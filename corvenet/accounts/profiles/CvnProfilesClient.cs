using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>The client API of the player's own profile on a connection.</summary>
public class CvnProfilesClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnProfilesClient(IClientSocket connection) : base(connection)
    {
    }
}
