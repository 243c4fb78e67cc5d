using System.Globalization;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;

namespace Corvenet.MasterServer;

/// <summary>
/// The toolkit's own room connector: joins a <see cref="RoomServer"/> over the toolkit's client socket. An access
/// from the master connects to the room within <see cref="RoomClient{T}.roomConnectionTimeout"/>, presents the
/// token, and once the room accepts it loads the access's scene; every close of the room connection (by the room,
/// by leaving or by the time-out) loads <see cref="offlineRoomScene"/>. A new access while connected moves to the
/// new room without loading the offline scene first. Main thread.
/// </summary>
public class RoomClientManager : RoomClient<RoomClientManager>
{
    /// <summary>The loading text; {0} is the percent loaded.</summary>
    public static string LOC_TEXT1 = "Loading scene {0}% ... Please wait!";

    /// <summary>"The name of the room that will be loaded after the client leaves the room"; empty loads nothing.</summary>
    public string offlineRoomScene = "Client";

    /// <summary>The connection to the room host, made on first use and reused afterwards.</summary>
    public IClientSocket? roomConnection;

    // Each connection attempt has its own number, so a time-out of an earlier attempt leaves a later one alone.
    private int attempt;

    private CvnRoomsClient Rooms => roomsClient ?? Cvn.Client.Rooms;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (roomConnection == null)
            return;
        roomConnection.RemoveConnectionOpenListener(OnConnectedToRoomEventHandler);
        roomConnection.RemoveConnectionCloseListener(OnDisconnectedFromRoomEventHandler);
    }

    /// <summary>Connects to the room of <paramref name="access"/>, leaving an earlier room connection without its close event.</summary>
    protected override void StartConnection(RoomAccessPacket access)
    {
        ArgumentNullException.ThrowIfNull(access);
        if (roomConnection != null)
        {
            roomConnection.Close(false);
        }
        else
        {
            roomConnection = Cvn.Create.ClientSocket();
            roomConnection.Password = Cvn.Args.AsString("-cvnConnectionPassword", SecurityDefaults.ConnectionPassword);
        }
        var connection = roomConnection;
        var mine = ++attempt;
        connection.AddConnectionOpenListener(OnConnectedToRoomEventHandler);
        connection.AddConnectionCloseListener(OnDisconnectedFromRoomEventHandler, false);
        logger.Info(string.Format(CultureInfo.InvariantCulture, "Connecting to room at {0}:{1}", access.RoomIp, access.RoomPort));
        connection.Connect(access.RoomIp, access.RoomPort, roomConnectionTimeout);
        connection.WaitForConnection(socket =>
        {
            if (mine != attempt || socket.IsConnected)
                return;
            socket.Close(true);
            logger.Error("Connection timeout has expired");
        });
    }

    /// <summary>Leaves the room: the connection closes with its close event, which loads the offline scene.</summary>
    protected override void StartDisconnection()
    {
        attempt++;
        roomConnection?.Close(true);
    }

    /// <summary>The room connection opened: the received access's token goes out; Success loads the online scene.</summary>
    protected virtual void OnConnectedToRoomEventHandler(IClientSocket connection)
    {
        var token = Rooms.ReceivedAccess?.Token ?? string.Empty;
        connection.SendMessage(CvnOpCodes.ValidateRoomAccessRequest, token, (status, response) =>
        {
            if (status == ResponseStatus.Success)
            {
                logger.Info("You have received access to room");
                LoadOnlineScene();
                return;
            }
            var text = response?.AsString(string.Empty) is { Length: > 0 } answer ? answer : "Error";
            logger.Info(text);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(text, null));
        });
    }

    /// <summary>The room connection closed: back to the offline scene.</summary>
    protected virtual void OnDisconnectedFromRoomEventHandler(IClientSocket connection) => LoadOfflineScene();

    /// <summary>Loads the scene the received access names.</summary>
    protected virtual void LoadOnlineScene()
    {
        var scene = Rooms.ReceivedAccess?.SceneName;
        if (!string.IsNullOrEmpty(scene))
            ScenesLoader.LoadSceneByName(scene, ShowProgress);
    }

    /// <summary>Loads <see cref="offlineRoomScene"/> unless it is empty.</summary>
    protected virtual void LoadOfflineScene()
    {
        if (!string.IsNullOrEmpty(offlineRoomScene))
            ScenesLoader.LoadSceneByName(offlineRoomScene, ShowProgress);
    }

    private static void ShowProgress(float progress) => Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, RoomLoadingText.Format(LOC_TEXT1, progress));
}
