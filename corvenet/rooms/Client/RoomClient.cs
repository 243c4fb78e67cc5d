using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;

namespace Corvenet.Rooms;

/// <summary>
/// The scene's one room connector: drives a client from an access to a room connection. Any access received, by
/// whichever caller asked for it, starts the connection; the application event "cvn.leaveRoom" ends it. Each kind
/// of room connection derives from it and supplies how to connect and disconnect. Inside the engine's editor it can
/// sign in, find a game and ask for access by itself (never in a built application). Main thread.
/// </summary>
/// <typeparam name="T">The deriving connector.</typeparam>
public abstract class RoomClient<T> : SingletonBehaviour<T> where T : RoomClient<T>
{
    /// <summary>"Time of waiting the connection to room server in seconds".</summary>
    public float roomConnectionTimeout = 10f;

    /// <summary>Note shown with the test settings.</summary>
    public HelpBox editorHelp = new("This settings works only in editor. They are for test purpose only", 40f, HelpBoxType.Info);

    /// <summary>Run the test mode when started inside the engine's editor.</summary>
    public bool autoStartInEditor = true;

    /// <summary>Seconds to wait before the test mode starts.</summary>
    public float autoStartDelay = 1f;

    /// <summary>The test mode signs in as a guest.</summary>
    public bool signInAsGuest = true;

    /// <summary>User name of the test mode when not signing in as a guest.</summary>
    public string username = "qwerty";

    /// <summary>Password of the test mode when not signing in as a guest.</summary>
    public string password = "qwerty12345";

    /// <summary>Set from the application event "cvn.goToZone": whether the client is moving to another zone.</summary>
    public bool isChangingZone;

    /// <summary>The rooms client whose accesses start connections; null uses <c>Cvn.Client.Rooms</c>.</summary>
    public CvnRoomsClient? roomsClient;

    private CvnRoomsClient? subscribed;

    /// <summary>Starts the room connection of the scene's connector; logs an error without one.</summary>
    public static void Connect(RoomAccessPacket access)
    {
        var instance = Instance;
        if (instance == null)
        {
            Logs.Error("Failed to connect to game server. No Game Connector was found in the scene");
            return;
        }
        instance.StartConnection(access);
    }

    /// <summary>Ends the room connection of the scene's connector; logs an error without one.</summary>
    public static void Disconnect()
    {
        var instance = Instance;
        if (instance == null)
        {
            Logs.Error("Failed to disconnect from game server. No Game Connector was found in the scene");
            return;
        }
        instance.StartDisconnection();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isNowDestroying)
            return;
        Cvn.Events.AddListener(CvnEventKeys.leaveRoom, OnLeaveRoomEvent);
        Cvn.Events.AddListener(CvnEventKeys.goToZone, OnGoToZoneEvent);
        subscribed = roomsClient ?? Cvn.Client.Rooms;
        subscribed.OnAccessReceivedEvent += OnAccessReceived;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (isNowDestroying)
            return;
        if (Cvn.Runtime.IsEditor && autoStartInEditor)
            CvnTimer.WaitForSeconds(autoStartDelay, AutostartInEditor);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribed != null)
            subscribed.OnAccessReceivedEvent -= OnAccessReceived;
        subscribed = null;
    }

    private void OnAccessReceived(RoomAccessPacket access) => Connect(access);

    private void OnLeaveRoomEvent(EventMessage message) => Disconnect();

    private void OnGoToZoneEvent(EventMessage message) => isChangingZone = message.HasData && message.AsBool();

    /// <summary>The test mode: signs in, then finds a game and asks for access.</summary>
    protected virtual void AutostartInEditor()
    {
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Starting room in editor...");
        CvnTimer.WaitForSeconds(1f, () =>
        {
            Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Signing in...");
            if (signInAsGuest)
                SignInAsGuest();
            else
                SignIn();
        });
    }

    /// <summary>Signs in with <see cref="username"/> and <see cref="password"/>.</summary>
    protected virtual void SignIn() => Cvn.Client.Auth.SignInWithLoginAndPassword(username, password, OnSignedIn);

    /// <summary>Signs in as a guest.</summary>
    protected virtual void SignInAsGuest() => Cvn.Client.Auth.SignInAsGuest(OnSignedIn);

    private void OnSignedIn(AccountInfoPacket? account, string? error)
    {
        if (account != null)
        {
            StartGame();
            return;
        }
        logger.Error(error);
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error ?? string.Empty, null));
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
    }

    /// <summary>Finds the games and asks for access to the first.</summary>
    protected virtual void StartGame()
    {
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Looking for available games...");
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), games =>
        {
            if (games.Count == 0)
            {
                logger.Error("No games found");
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("No games found", null));
                Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
                return;
            }
            Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Getting access...");
            (roomsClient ?? Cvn.Client.Rooms).GetAccess(games[0].Id, (access, error) =>
            {
                Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
                if (access != null)
                    return; // the access-received subscription starts the connection
                logger.Error(error);
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error ?? string.Empty, null));
                Disconnect();
            });
        });
    }

    /// <summary>Connects to the room of <paramref name="access"/>.</summary>
    protected abstract void StartConnection(RoomAccessPacket access);

    /// <summary>Ends the room connection.</summary>
    protected abstract void StartDisconnection();
}
