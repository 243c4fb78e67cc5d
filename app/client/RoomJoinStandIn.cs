using System.Globalization;
using Corvenet.Bridges;
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;

namespace Scalo.App.Client;

/// <summary>
/// Stands in for the games list and room views in a client without an interface: once the master connection
/// opens it signs in as a guest, then joins the first listed game ("-joinGame first"), the game of a name
/// ("-joinGame Name"), or spawns a room of that name and joins it ("-createRoom true"; "-createScene Level" names
/// the level it runs). A game not listed yet is looked for again every second for "-joinWait S" seconds (0, the
/// default: once). With "-leaveAfter N" it leaves the room N seconds after entering it and the process ends. Every
/// step is logged.
/// </summary>
public sealed class RoomJoinStandIn : Component
{
    private const string JoinSwitch = "-joinGame";
    private const string CreateSwitch = "-createRoom";
    private const string LeaveSwitch = "-leaveAfter";
    private const string SceneSwitch = "-createScene";
    private const string JoinWaitSwitch = "-joinWait";

    private IClientSocket? connection;
    private string target = string.Empty;
    private bool entered;
    private float joinWaitLeft;

    /// <inheritdoc />
    protected override void Start()
    {
        target = Cvn.Args.AsString(JoinSwitch, string.Empty);
        joinWaitLeft = Math.Max(0f, Cvn.Args.AsFloat(JoinWaitSwitch, 0f));
        connection = Cvn.Client.Connection;
        if (target.Length == 0 || connection == null)
            return;
        connection.AddConnectionOpenListener(OnConnected, true);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => connection?.RemoveConnectionOpenListener(OnConnected);

    private void OnConnected(IClientSocket socket)
    {
        Cvn.Client.Auth.SignInAsGuest((account, error) =>
        {
            if (account == null)
            {
                Host.Log.Error("The guest sign-in failed: " + error);
                return;
            }
            Host.Log.Info("Signed in as " + account.Username);
            if (Cvn.Args.AsBool(CreateSwitch, false))
                CreateThenJoin();
            else
                Join();
        }, socket);
    }

    private void CreateThenJoin()
    {
        var matchmaking = MatchmakingBehaviour.Instance;
        if (matchmaking == null)
            return;
        var options = new CvnProperties();
        options.Set(Cvn.Args.Names.RoomName, target);
        if (Cvn.Args.AsString(SceneSwitch, string.Empty) is { Length: > 0 } scene)
            options.Set(Cvn.Args.Names.RoomOnlineScene, scene);
        matchmaking.OnRoomStartedEvent += Join;
        matchmaking.OnRoomStartFailedEvent += () => Host.Log.Error("The room " + target + " did not start");
        Host.Log.Info("Creating the room " + target);
        matchmaking.CreateNewRoom(options);
    }

    private void Join()
    {
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), games =>
        {
            GameInfoPacket? game = null;
            foreach (var listed in games)
            {
                if (target == "first" || listed.Name == target)
                {
                    game = listed;
                    break;
                }
            }
            if (game == null)
            {
                if (joinWaitLeft >= 1f)
                {
                    joinWaitLeft -= 1f;
                    CvnTimer.WaitForSeconds(1f, Join);
                    return;
                }
                Host.Log.Error("No game " + target + " is listed");
                return;
            }
            Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Joining the game {0} ({1})", game.Id, game.Name));
            MatchmakingBehaviour.Instance?.StartMatch(game);
        });
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (entered || NetworkSystemReady() is not { } network)
            return;
        entered = true;
        Host.Log.Info("Entered the room");
        var leaveAfter = Cvn.Args.AsFloat(LeaveSwitch, -1f);
        if (leaveAfter < 0)
            return;
        CvnTimer.WaitForSeconds(leaveAfter, () => LeaveAndQuit(Host, network));
    }

    /// <summary>
    /// Leaves the room through the game's leave event and ends the process with 0 once the room connection has
    /// closed. Call it on the main thread.
    /// </summary>
    internal static void LeaveAndQuit(EngineHost host, RoomNetworkManager network)
    {
        host.Log.Info("Leaving the room");
        network.OnDisconnectedEvent += _ => host.Application.Quit(0);
        Cvn.Events.Invoke(CvnEventKeys.leaveRoom);
    }

    internal static RoomNetworkManager? NetworkSystemReady()
    {
        var network = RoomClientManager.Instance?.Network;
        return network is { Client.IsReady: true } ? network : null;
    }
}
