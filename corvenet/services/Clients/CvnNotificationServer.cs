using Corvenet.Core;
using Corvenet.Services.Notifications;

namespace Corvenet.Services;

/// <summary>
/// The room server's API of notifications: asks the master to push a text to the players of a room or to some of
/// the master's connections. The master refuses a connection whose permission level is too low (Unauthorized).
/// Callbacks run where the connection delivers answers (the main thread for the toolkit's client sockets).
/// </summary>
public class CvnNotificationServer : CvnBaseClient
{
    /// <summary>The callback text of an answer that carries none.</summary>
    public const string UnknownErrorText = "Unknown error occurred while sending notification to recipients";

    /// <summary>The callback text when the connection is down.</summary>
    public const string NotConnectedText = "Not connected";

    private static readonly List<int> NoIds = [];

    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnNotificationServer(IClientSocket connection) : base(connection)
    {
        Logger = LogManager.GetLogger(nameof(CvnNotificationServer));
    }

    /// <summary>Notifies the player on the master's connection <paramref name="recipient"/>.</summary>
    public void NotifyRecipient(int recipient, string message, SuccessCallback? callback = null, IClientSocket? connection = null) =>
        NotifyRecipients([recipient], message, callback, connection);

    /// <summary>Notifies the players on the master's connections <paramref name="recipients"/> (peer ids).</summary>
    public void NotifyRecipients(List<int> recipients, string message, SuccessCallback? callback = null, IClientSocket? connection = null)
    {
        ArgumentNullException.ThrowIfNull(recipients);
        Send(new NotificationPacket { Recipients = recipients, Message = message ?? string.Empty }, callback, connection);
    }

    /// <summary>Notifies every player of the room.</summary>
    public void NotifyRoom(int roomId, string message, SuccessCallback? callback = null, IClientSocket? connection = null) =>
        NotifyRoom(roomId, NoIds, message, callback, connection);

    /// <summary>Notifies the players of the room except those on the master's connections <paramref name="ignoreRecipients"/>.</summary>
    public void NotifyRoom(int roomId, List<int> ignoreRecipients, string message, SuccessCallback? callback = null, IClientSocket? connection = null)
    {
        ArgumentNullException.ThrowIfNull(ignoreRecipients);
        Send(new NotificationPacket { RoomId = roomId, IgnoreRecipients = ignoreRecipients, Message = message ?? string.Empty },
            callback, connection);
    }

    /// <summary>
    /// Sends the request on <paramref name="connection"/> (the holder's when null). Success gives (true, ""); any
    /// other answer (false, its text or <see cref="UnknownErrorText"/>), logged; a connection that is down sends
    /// nothing and gives (false, <see cref="NotConnectedText"/>).
    /// </summary>
    private void Send(NotificationPacket packet, SuccessCallback? callback, IClientSocket? connection)
    {
        connection ??= Connection;
        if (connection == null || !connection.IsConnected)
        {
            Logger?.Error(NotConnectedText);
            callback?.Invoke(false, NotConnectedText);
            return;
        }
        connection.SendMessage(CvnOpCodes.Notification, packet, (status, response) =>
        {
            if (status == ResponseStatus.Success)
            {
                callback?.Invoke(true, string.Empty);
                return;
            }
            var text = response != null && response.Data.Length > 0 ? response.AsString() : UnknownErrorText;
            Logger?.Error(text);
            callback?.Invoke(false, text);
        });
    }
}
