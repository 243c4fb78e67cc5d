using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// The room server's side of the room exchanges with the master (<c>Cvn.Server.Rooms</c>): registers rooms, checks
/// the tokens clients arrive with, saves changed options and reports players who left, each as one request on the
/// master connection; keeps this process's room controllers by room id. Main thread: every call and callback.
/// </summary>
public class CvnRoomsServer : CvnBaseClient
{
    private const string NotConnected = "Not connected";
    private const string UnknownError = "Unknown Error";

    private readonly Dictionary<int, RoomController> _localCreatedRooms = new();

    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnRoomsServer(IClientSocket connection) : base(connection)
    {
        AccessProviderTimeout = 5f;
    }

    /// <summary>How long, in seconds of real time, a room's access provider may take to answer.</summary>
    public float AccessProviderTimeout { get; set; }

    /// <summary>A room was registered; raised on the main thread after the registration's callback.</summary>
    public event Action<RoomController>? OnRoomRegisteredEvent;

    /// <summary>Registers a room on the holder's connection.</summary>
    public void RegisterRoom(RoomOptions options, RoomCreationCallback callback) => RegisterRoom(options, callback, Connection!);

    /// <summary>
    /// Registers a room: on Success the master's id gets a new <see cref="RoomController"/> that this holder keeps,
    /// the callback gets it, then <see cref="OnRoomRegisteredEvent"/> is raised. Otherwise the callback gets the
    /// master's text ("Unknown Error" without one); on a closed connection "Not connected", and nothing is sent.
    /// </summary>
    public void RegisterRoom(RoomOptions options, RoomCreationCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(null, NotConnected);
            return;
        }
        connection.SendMessage(CvnOpCodes.RegisterRoomRequest, options, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(null, ResponseText.Of(response, UnknownError));
                return;
            }
            var controller = new RoomController(this, response.AsInt(), connection, options);
            _localCreatedRooms[controller.RoomId] = controller;
            callback(controller, null);
            OnRoomRegisteredEvent?.Invoke(controller);
        });
    }

    /// <summary>Checks a client's token on the holder's connection.</summary>
    public void ValidateAccess(int roomId, string token, RoomAccessValidateCallback callback) =>
        ValidateAccess(roomId, token, callback, Connection!);

    /// <summary>
    /// Asks the master to confirm the token a client presented: on Success the callback gets the player's user
    /// name and master peer id; otherwise the master's text ("Unknown Error" without one).
    /// </summary>
    public void ValidateAccess(int roomId, string token, RoomAccessValidateCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(null, NotConnected);
            return;
        }
        var packet = new RoomAccessValidatePacket { Token = token ?? string.Empty, RoomId = roomId };
        connection.SendMessage(CvnOpCodes.ValidateRoomAccessRequest, packet, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(null, ResponseText.Of(response, UnknownError));
                return;
            }
            callback(response.AsPacket<UsernameAndPeerIdPacket>(), null);
        });
    }

    /// <summary>Saves a room's options on the holder's connection.</summary>
    public void SaveOptions(int roomId, RoomOptions options, SuccessCallback callback) => SaveOptions(roomId, options, callback, Connection!);

    /// <summary>Replaces a room's options on the master; (true, "") on Success, else (false, the master's text).</summary>
    public void SaveOptions(int roomId, RoomOptions options, SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(false, NotConnected);
            return;
        }
        var packet = new SaveRoomOptionsPacket { RoomId = roomId, Options = options };
        connection.SendMessage(CvnOpCodes.SaveRoomOptionsRequest, packet, (status, response) =>
        {
            if (status == ResponseStatus.Success)
                callback(true, string.Empty);
            else
                callback(false, ResponseText.Of(response, UnknownError));
        });
    }

    /// <summary>Reports a player who left on the holder's connection.</summary>
    public void NotifyPlayerLeft(int roomId, int peerId, SuccessCallback? callback) => NotifyPlayerLeft(roomId, peerId, callback, Connection!);

    /// <summary>
    /// Tells the master that the player of master peer id <paramref name="peerId"/> left the room. Default and
    /// Success both count as done; any other answer gives (false, its text or "Unhandled error").
    /// </summary>
    public void NotifyPlayerLeft(int roomId, int peerId, SuccessCallback? callback, IClientSocket connection)
    {
        if (connection == null || !connection.IsConnected)
        {
            callback?.Invoke(false, NotConnected);
            return;
        }
        var packet = new PlayerLeftRoomPacket { PeerId = peerId, RoomId = roomId };
        connection.SendMessage(CvnOpCodes.PlayerLeftRoomRequest, packet, (status, response) =>
        {
            if (status is ResponseStatus.Default or ResponseStatus.Success)
                callback?.Invoke(true, string.Empty);
            else
                callback?.Invoke(false, ResponseText.Of(response, "Unhandled error"));
        });
    }

    /// <summary>Keeps a controller made outside a registration (tests drive access checks without a master).</summary>
    internal void Keep(RoomController controller) => _localCreatedRooms[controller.RoomId] = controller;

    /// <summary>The controller of a room this process registered, or null.</summary>
    public RoomController? GetRoomController(int roomId) => _localCreatedRooms.TryGetValue(roomId, out var controller) ? controller : null;
}
