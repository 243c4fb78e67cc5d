using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>Makes lobbies of one kind.</summary>
public interface ILobbyFactory
{
    /// <summary>The factory's id, named by "-lobbyFactory" in a creation request.</summary>
    string Id { get; }

    /// <summary>A new lobby for <paramref name="creator"/>, or null.</summary>
    ILobby? CreateLobby(CvnProperties options, IPeer creator);
}
