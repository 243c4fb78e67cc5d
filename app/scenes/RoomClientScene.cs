using Corvenet.Bridges;
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Scalo.App.Client;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// A client that joins rooms without an interface: one persistent object with the master connector
/// ("-cvnMasterIp", "-cvnMasterPort"), the matchmaking behaviour, the in-room network manager and room client,
/// and the stand-in for the games list ("-joinGame", "-createRoom", "-leaveAfter"); with "-botScript", "-courseBot" or "-partyBot" a scripted
/// player for room tests.
/// </summary>
public static class RoomClientScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        TimeScaleSwitch.Apply(context.Host, "room client");
        // The player reports this build's game version, as the menu's client does: a room started with one drops
        // players that report none.
        Scalo.Game.Player.Core.PerHost<Scalo.Game.Player.Core.PlayerSession>.For(context.Host).ClientVersion = Scalo.Game.Shell.Menu.SearchServer.GameVersion;
        var root = new GameObject("Room client");
        root.AddComponent(new RoleBanner { Role = "Room client" });

        var client = new GameObject("Room client host");
        context.Host.Scenes.MakePersistent(client);
        client.AddComponent<ClientToMasterConnector>();
        RoomOnlineScene.AddTemplates(client.AddComponent(new RoomNetworkManager { PlayerTemplate = RoomOnlineScene.Player }));
        // Leaving a room keeps the client where it is: the stand-in ends the process.
        client.AddComponent(new RoomClientManager { offlineRoomScene = string.Empty });
        client.AddComponent(new MatchmakingBehaviour());
        client.AddComponent<RoomJoinStandIn>();
        if (Cvn.Args.AsString(RoomBotScript.Switch, string.Empty).Length > 0)
            client.AddComponent<RoomBotScript>();
        if (Cvn.Args.AsString(CourseBot.Switch, string.Empty).Length > 0)
            client.AddComponent<CourseBot>();
        if (Cvn.Args.AsString(PartyBot.Switch, string.Empty).Length > 0)
            client.AddComponent<PartyBot>();
    }
}
