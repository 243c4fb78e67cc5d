using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// The client's side of joining a room (<c>Cvn.Client.Rooms</c>): asks the master for access to a room, keeps the
/// last access received and tells listeners when one arrives. Main thread: every call, callback and event.
/// </summary>
public class CvnRoomsClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnRoomsClient(IClientSocket connection) : base(connection)
    {
    }

    /// <summary>An access arrived (after the requester's callback); raised on the main thread.</summary>
    public event Action<RoomAccessPacket>? OnAccessReceivedEvent;

    /// <summary>
    /// Whether the process is a game client: set by the matchmaking component or the room server manager's own
    /// setting; the room server manager then neither registers a room nor ends the process.
    /// </summary>
    public bool IsClientMode { get; set; }

    /// <summary>The last access received, kept until the next one; null before the first.</summary>
    public RoomAccessPacket? ReceivedAccess { get; private set; }

    /// <summary>Whether an access was received.</summary>
    public bool HasAccess => ReceivedAccess != null;

    /// <summary>Asks for access to a room without a password or options, on the holder's connection.</summary>
    public void GetAccess(int roomId, RoomAccessCallback callback) => GetAccess(roomId, string.Empty, new CvnProperties(), callback, Connection!);

    /// <summary>Asks for access to a room with a password, on the holder's connection.</summary>
    public void GetAccess(int roomId, string password, RoomAccessCallback callback) => GetAccess(roomId, password, new CvnProperties(), callback, Connection!);

    /// <summary>
    /// Asks the master for access to a room. On Success the access is stored in <see cref="ReceivedAccess"/>, the
    /// callback gets it, then <see cref="OnAccessReceivedEvent"/> is raised. Otherwise the callback gets the master's
    /// text ("Unknown Error" without one); on a closed connection "Not connected" at once, and nothing is sent.
    /// </summary>
    public void GetAccess(int roomId, string password, CvnProperties customOptions, RoomAccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(null, "Not connected");
            return;
        }
        var packet = new RoomAccessRequestPacket
        {
            RoomId = roomId,
            Password = password ?? string.Empty,
            CustomOptions = customOptions ?? new CvnProperties(),
        };
        connection.SendMessage(CvnOpCodes.GetRoomAccessRequest, packet, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(null, ResponseText.Of(response, "Unknown Error"));
                return;
            }
            var access = response.AsPacket<RoomAccessPacket>();
            ReceivedAccess = access;
            callback(access, null);
            OnAccessReceivedEvent?.Invoke(access);
        });
    }
}
