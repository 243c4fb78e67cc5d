using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The contract of a lobby: a pre-game group of players with properties, teams and a ready state.</summary>
public interface ILobby
{
    /// <summary>The lobby's id.</summary>
    int Id { get; }

    /// <summary>Address of the lobby's game.</summary>
    string GameIp { get; }

    /// <summary>Port of the lobby's game.</summary>
    int GamePort { get; }

    /// <summary>Largest number of players.</summary>
    int MaxPlayers { get; }

    /// <summary>Players in the lobby now.</summary>
    int PlayerCount { get; }

    /// <summary>Display name.</summary>
    string Name { get; }

    /// <summary>The members in order.</summary>
    List<LobbyMember> Members { get; }

    /// <summary>The lobby ended; raised with the lobby.</summary>
    event Action<ILobby>? OnDestroyedEvent;

    /// <summary>The lobby's properties as <paramref name="peer"/> may see them.</summary>
    CvnProperties GetPublicProperties(IPeer peer);

    /// <summary>Adds a player; false with the refusal's text.</summary>
    bool AddPlayer(LobbyUserPeerExtension playerExt, out string error);

    /// <summary>Removes a player.</summary>
    void RemovePlayer(LobbyUserPeerExtension playerExt);

    /// <summary>Sets a lobby property for <paramref name="setter"/>; false when refused.</summary>
    bool SetProperty(LobbyUserPeerExtension setter, string key, string value);

    /// <summary>The member of the record, or null.</summary>
    LobbyMember? GetMemberByExtension(LobbyUserPeerExtension playerExt);

    /// <summary>The member of the master peer id, or null.</summary>
    LobbyMember? GetMemberByPeerId(int peerId);

    /// <summary>Sets the member's ready flag.</summary>
    void SetReadyState(LobbyMember member, bool state);

    /// <summary>Sets a property of the member; false when refused.</summary>
    bool SetPlayerProperty(LobbyMember player, string key, string value);

    /// <summary>Moves the member to the team; false when refused.</summary>
    bool TryJoinTeam(string teamName, LobbyMember member);

    /// <summary>The lobby's data as <paramref name="member"/> sees it.</summary>
    LobbyDataPacket GenerateLobbyData(LobbyUserPeerExtension member);

    /// <summary>The lobby's general data.</summary>
    LobbyDataPacket GenerateLobbyData();

    /// <summary>Starts the game at <paramref name="playerExt"/>'s request; false when refused.</summary>
    bool StartGameManually(LobbyUserPeerExtension playerExt);

    /// <summary>Handles a chat message of the member.</summary>
    void ChatMessageHandler(LobbyMember member, IIncomingMessage message);

    /// <summary>Answers a member's request for the game's room access.</summary>
    void GameAccessRequestHandler(IIncomingMessage message);
}
