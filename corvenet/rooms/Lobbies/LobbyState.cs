namespace Corvenet.Rooms;

/// <summary>Where a lobby is on its way to a game.</summary>
public enum LobbyState
{
    /// <summary>The game server could not be started.</summary>
    FailedToStart = -1,

    /// <summary>Members gather and set up.</summary>
    Preparations = 0,

    /// <summary>The game server is being started.</summary>
    StartingGameServer = 1,

    /// <summary>The game runs.</summary>
    GameInProgress = 2,

    /// <summary>The game has ended.</summary>
    GameOver = 3,
}
