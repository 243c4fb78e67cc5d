using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>The client API of accounts (sign-up, sign-in, sign-out) on a connection.</summary>
public class CvnAuthClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnAuthClient(IClientSocket connection) : base(connection)
    {
    }
}
