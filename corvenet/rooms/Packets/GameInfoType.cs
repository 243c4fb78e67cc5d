namespace Corvenet.Rooms;

/// <summary>What a games-list entry is.</summary>
public enum GameInfoType
{
    /// <summary>Not set.</summary>
    Unknown = 0,

    /// <summary>A registered room.</summary>
    Room = 1,

    /// <summary>A lobby.</summary>
    Lobby = 2,
}
