using Corvenet.Accounts;
using Corvenet.Rooms;
using Corvenet.Services;

namespace Corvenet.Core;

/// <summary>
/// The server-side API holders on the facade's connection and the database accessor registry; reached as
/// <c>Cvn.Server</c>.
/// </summary>
public sealed class CvnServer : CvnBaseClient
{
    /// <summary>Makes the registry and every holder on <paramref name="connection"/>; the spawners holder reads a
    /// switch, so the switches must exist.</summary>
    public CvnServer(IClientSocket connection) : base(connection)
    {
        DbAccessors = new CvnDbAccessor();
        Rooms = new CvnRoomsServer(connection);
        Spawners = new CvnSpawnersServer(connection);
        Auth = new CvnAuthServer(connection);
        Lobbies = new CvnLobbiesServer(connection);
        Profiles = new CvnProfilesServer(connection);
        Notifications = new CvnNotificationServer(connection);
        Achievements = new AchievementsModuleServer(connection);
        Analytics = new CvnTrafficStatistics();
    }

    /// <summary>Accounts, as a room server asks for them.</summary>
    public CvnAuthServer Auth { get; set; }

    /// <summary>Lobbies.</summary>
    public CvnLobbiesServer Lobbies { get; set; }

    /// <summary>Players' profiles, as a room server fills and updates them.</summary>
    public CvnProfilesServer Profiles { get; set; }

    /// <summary>Rooms, as a room server registers them.</summary>
    public CvnRoomsServer Rooms { get; set; }

    /// <summary>Spawners and spawned processes.</summary>
    public CvnSpawnersServer Spawners { get; set; }

    /// <summary>The database accessors by concrete type.</summary>
    public CvnDbAccessor DbAccessors { get; set; }

    /// <summary>Notifications to rooms.</summary>
    public CvnNotificationServer Notifications { get; set; }

    /// <summary>A counter set of its own, apart from <c>Cvn.TrafficStatistics</c>; nothing feeds it.</summary>
    public CvnTrafficStatistics Analytics { get; set; }

    /// <summary>Achievements.</summary>
    public AchievementsModuleServer Achievements { get; set; }
}
