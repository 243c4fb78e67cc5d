using Corvenet.Accounts;
using Corvenet.Rooms;
using Corvenet.Services;

namespace Corvenet.Core;

/// <summary>The API holders of the client modules, all on the facade's connection; reached as <c>Cvn.Client</c>.</summary>
public sealed class CvnClient : CvnBaseClient
{
    /// <summary>Makes every holder on <paramref name="connection"/>, in the order of the members.</summary>
    public CvnClient(IClientSocket connection) : base(connection)
    {
        Rooms = new CvnRoomsClient(connection);
        Spawners = new CvnSpawnersClient(connection);
        Matchmaker = new CvnMatchmakerClient(connection);
        Auth = new CvnAuthClient(connection);
        Chat = new CvnChatClient(connection);
        Lobbies = new CvnLobbiesClient(connection);
        Profiles = new CvnProfilesClient(connection);
        Notifications = new CvnNotificationClient(connection);
        Achievements = new AchievementsModuleClient(connection);
    }

    /// <summary>Rooms: access to a room.</summary>
    public CvnRoomsClient Rooms { get; set; }

    /// <summary>Spawners: spawn requests.</summary>
    public CvnSpawnersClient Spawners { get; set; }

    /// <summary>The matchmaker: games and regions.</summary>
    public CvnMatchmakerClient Matchmaker { get; set; }

    /// <summary>Accounts: sign-up, sign-in, sign-out.</summary>
    public CvnAuthClient Auth { get; set; }

    /// <summary>Chat.</summary>
    public CvnChatClient Chat { get; set; }

    /// <summary>Lobbies.</summary>
    public CvnLobbiesClient Lobbies { get; set; }

    /// <summary>The player's own profile.</summary>
    public CvnProfilesClient Profiles { get; set; }

    /// <summary>Notifications from the master.</summary>
    public CvnNotificationClient Notifications { get; set; }

    /// <summary>Achievements.</summary>
    public AchievementsModuleClient Achievements { get; set; }
}
