using System.Globalization;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Net;

namespace Corvenet.Bridges.RoomSync;

/// <summary>
/// The game's room connector over the in-room layer: an access from the master points the layer's client at the
/// room; once connected it presents the access's token, and only after the room accepted it does it load the
/// room's scene, report ready and ask for its player. Leaving returns to <see cref="offlineRoomScene"/> (or, when
/// changing zone, to the scene it left). Main thread.
/// </summary>
public class RoomClientManager : RoomClient<RoomClientManager>
{
    /// <summary>The loading text; {0} is the percent loaded. Replaced when the language changes.</summary>
    public static string LOC_TEXT1 = "Loading scene {0}% ... Please wait!";

    /// <summary>The text shown when joining starts. Replaced when the language changes.</summary>
    public static string LOC_TEXT2 = "Start joining a room";

    /// <summary>The scene loaded after leaving a room.</summary>
    public string offlineRoomScene = "Client";

    /// <summary>The scene of the room being joined.</summary>
    public string currentOnlineRoomScene = string.Empty;

    /// <summary>The scene the next leave loads.</summary>
    public string currentOfflineRoomScene = string.Empty;

    private RoomNetworkManager? subscribedNetwork;
    private bool resultHandlerRegistered;

    /// <summary>The host's network manager when it is a <see cref="RoomNetworkManager"/>, else null.</summary>
    public RoomNetworkManager? Network => NetworkSystem.For(Host).Manager as RoomNetworkManager;

    private CvnRoomsClient Rooms => roomsClient ?? Cvn.Client.Rooms;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        currentOfflineRoomScene = offlineRoomScene;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        if (isNowDestroying)
            return;
        var network = Network;
        if (network == null)
        {
            logger.Error("Before using " + nameof(RoomNetworkManager) + " add it to scene");
            return;
        }
        subscribedNetwork = network;
        network.OnConnectedEvent += Network_OnConnectedEvent;
        network.OnDisconnectedEvent += Network_OnDisconnectedEvent;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribedNetwork != null)
        {
            subscribedNetwork.OnConnectedEvent -= Network_OnConnectedEvent;
            subscribedNetwork.OnDisconnectedEvent -= Network_OnDisconnectedEvent;
            subscribedNetwork = null;
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => StartDisconnection();

    /// <summary>
    /// Joins the room of <paramref name="access"/>. A zone change leaves the current room first; a second access
    /// while connected (no zone change) leaves and reloads the active scene instead.
    /// </summary>
    protected override void StartConnection(RoomAccessPacket access)
    {
        if (isChangingZone)
            StartDisconnection();
        var network = Network;
        if (network == null || network.Client.IsConnected)
        {
            logger.Info("Already connected");
            // The active scene is reloaded; the leave must not load the offline scene over it.
            var returnTo = currentOfflineRoomScene;
            currentOfflineRoomScene = string.Empty;
            network?.StopClient();
            currentOfflineRoomScene = returnTo;
            ScenesLoader.LoadSceneByIndex(Host.Scenes.BuildList.IndexOf(Host.Scenes.ActiveSceneName));
            return;
        }
        network.SetAddress(access.RoomIp);
        network.SetPort(access.RoomPort);
        // The token rides with the connection request too, so the room knows a player from a stranger at once.
        network.Transport.ConnectTicket = access.Token ?? string.Empty;
        logger.Info(string.Format(CultureInfo.InvariantCulture, "Start joining a room at {0}:{1}. Scene: {2}", access.RoomIp, access.RoomPort, access.SceneName));
        logger.Info(string.Format(CultureInfo.InvariantCulture, "Custom info: {0}", access.CustomOptions));
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, LOC_TEXT2);
        network.StartClient();
    }

    /// <summary>Leaves the room: the scene to return to is the active one when changing zone, else <see cref="offlineRoomScene"/>.</summary>
    protected override void StartDisconnection()
    {
        currentOfflineRoomScene = isChangingZone ? Host.Scenes.ActiveSceneName : offlineRoomScene;
        Network?.StopClient();
        isChangingZone = false;
    }

    /// <summary>The connection opened: the token goes out once the access is there, at most <see cref="RoomClient{T}.roomConnectionTimeout"/> later.</summary>
    protected virtual void Network_OnConnectedEvent(NetworkConnection connection)
    {
        logger.Info(string.Format(CultureInfo.InvariantCulture, "Waiting for access data. Timeout in {0} sec.", roomConnectionTimeout));
        CvnTimer.WaitWhile(() => !Rooms.HasAccess, ok =>
        {
            if (!ok)
            {
                logger.Error("Room connection timeout");
                Disconnect();
                return;
            }
            var network = Network;
            var access = Rooms.ReceivedAccess!;
            if (network == null || !network.Client.IsConnected)
                return;
            logger.Info("Validating access to room server...");
            network.Client.RegisterHandler<ValidateRoomAccessResultMessage>((_, message) => ValidateRoomAccessResultHandler(message), requireAuthentication: false);
            resultHandlerRegistered = true;
            network.Client.Send(new ValidateRoomAccessRequestMessage { Token = access.Token }, NetChannel.Reliable);
            // The room does nothing for this client until it has the token: it leaves now, not at the frame's end.
            network.Client.SendNow();
            logger.Info(string.Format(CultureInfo.InvariantCulture, "You have joined the room at {0}:{1}", access.RoomIp, access.RoomPort));
        }, roomConnectionTimeout);
    }

    /// <summary>The room's answer: Success loads the online scene; anything else leaves.</summary>
    protected virtual void ValidateRoomAccessResultHandler(ValidateRoomAccessResultMessage message)
    {
        if (message.Status == ResponseStatus.Success)
        {
            logger.Debug("Access to server room is successfully validated");
            LoadOnlineScene();
            return;
        }
        logger.Error(message.Error);
        Network?.StopClient();
    }

    /// <summary>Loads the access's scene, then reports ready and asks for the player.</summary>
    protected virtual void LoadOnlineScene()
    {
        currentOnlineRoomScene = Rooms.ReceivedAccess?.SceneName ?? string.Empty;
        logger.Info("<color=#00FF00>Loading online scene " + currentOnlineRoomScene + "</color>");
        ScenesLoader.LoadSceneByName(currentOnlineRoomScene, ShowProgress, () =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            Cvn.Events.Invoke(CvnEventKeys.hideGamesListView);
            var network = Network;
            if (network == null || !network.Client.IsConnected)
                return;
            if (!network.Client.IsReady)
                network.Client.Ready();
            if (network.AutoCreatePlayer)
                network.Client.AddPlayer();
        });
    }

    /// <summary>The loading text of progress <paramref name="progress"/> (0 to 1): the percent rounded half to even.</summary>
    public static string LoadingText(float progress) => RoomLoadingText.Format(LOC_TEXT1, progress);

    private static void ShowProgress(float progress) => Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, LoadingText(progress));

    /// <summary>The connection closed: back to the offline scene.</summary>
    protected virtual void Network_OnDisconnectedEvent(NetworkConnection connection)
    {
        logger.Info("You have just been disconnected from the server");
        if (resultHandlerRegistered)
        {
            Network?.Client.UnregisterHandler<ValidateRoomAccessResultMessage>();
            resultHandlerRegistered = false;
        }
        LoadOfflineScene();
    }

    /// <summary>Loads <see cref="currentOfflineRoomScene"/> when one is set.</summary>
    protected virtual void LoadOfflineScene()
    {
        if (!string.IsNullOrEmpty(currentOfflineRoomScene))
            ScenesLoader.LoadSceneByName(currentOfflineRoomScene, ShowProgress);
    }
}
