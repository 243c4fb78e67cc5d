namespace Scalo.App;

/// <summary>Names of the scenes each role boots.</summary>
public static class SceneNames
{
    /// <summary>The client's bootstrap scene.</summary>
    public const string Client = "InitScene";

    /// <summary>The client's first scene after the bootstrap.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The master server.</summary>
    public const string Master = "MasterScene";

    /// <summary>The dashboard server.</summary>
    public const string Dashboard = "DashboardScene";

    /// <summary>The spawner of room processes.</summary>
    public const string Spawner = "SpawnerScene";

    /// <summary>A room server.</summary>
    public const string Room = "RoomScene";

    /// <summary>A client that joins rooms without an interface.</summary>
    public const string RoomClient = "RoomClientScene";

    /// <summary>The scene a room runs when none is named.</summary>
    public const string RoomOnline = "RoomOnlineScene";

    /// <summary>A client that only connects to the master and signs in.</summary>
    public const string SignInClient = "SignInClientScene";
}
