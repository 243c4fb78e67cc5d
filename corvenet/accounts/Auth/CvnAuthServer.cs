using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>The room server's account API: asks the master for the account of a player by the player's master peer id.</summary>
public class CvnAuthServer : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnAuthServer(IClientSocket connection) : base(connection)
    {
    }

    /// <summary>Asks on the holder's connection; see <see cref="GetAccountInfoByPeer(int, RoomUserAccountInfoCallback, IClientSocket)"/>.</summary>
    public void GetAccountInfoByPeer(int peerId, RoomUserAccountInfoCallback callback) =>
        GetAccountInfoByPeer(peerId, callback, Connection ?? throw new InvalidOperationException("The auth server API has no connection"));

    /// <summary>
    /// The account of the player whose master connection is <paramref name="peerId"/>. The master answers
    /// Unauthorized to a connection without the permission to read accounts and NotFound for an unknown or
    /// signed-out peer; the callback then gets the error text.
    /// </summary>
    public void GetAccountInfoByPeer(int peerId, RoomUserAccountInfoCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(connection);
        if (connection.Status != ConnectionStatus.Connected)
        {
            callback(null, "Not connected to server");
            return;
        }
        connection.SendMessage(CvnOpCodes.GetAccountInfoByPeer, peerId, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(null, response != null && response.Data.Length > 0 ? response.AsString() : "Unknown error");
                return;
            }
            RoomUserAccountInfoPacket account;
            try
            {
                account = response.AsPacket<RoomUserAccountInfoPacket>();
            }
            catch (Exception e)
            {
                callback(null, "The account in the answer could not be read: " + e.Message);
                return;
            }
            callback(account, null);
        });
    }
}
