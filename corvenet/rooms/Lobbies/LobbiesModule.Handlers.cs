/*
 * Answers the lobby requests that players send to the master: creating, joining and leaving a
 * lobby, changing its state, starting its game and reading its data. A handler finds its lobby in
 * one of two ways: by an id in the message, looked up in the shared lobbies table, or through the
 * CurrentLobby of the sender's peer extension. The checks run first, and a failed one answers with
 * a text and returns, so the lobby is reached only after them. The rules of the game stay with the
 * ILobby, whose refusals are turned into Failed answers here. Handlers are virtual, so a derived
 * module can replace a single exchange.
 */
using Corvenet.Core;

namespace Corvenet.Rooms;

public partial class LobbiesModule
{
    private const string NotInALobby = "You're not in a lobby";

    /// <summary>
    /// The sender's current lobby and its member record there; otherwise answers Failed "You're not in a lobby"
    /// (no current lobby) or "Invalid request" (not a member of it) and gives false.
    /// </summary>
    private bool TryCurrentMember(IIncomingMessage message, out ILobby lobby, out LobbyMember member)
    {
        // The member is looked up from the sender's own record and not from an id in the message,
        // so a request through here can act only for its sender.
        var extension = GetOrCreateLobbyUserPeerExtension(message.Peer);
        // Both out values are non-null only when the method gives true. On false the request has
        // already been answered, so a caller must return without responding again.
        lobby = extension.CurrentLobby!;
        member = null!;
        if (lobby == null)
        {
            message.Respond(NotInALobby, ResponseStatus.Failed);
            return false;
        }
        var found = lobby.GetMemberByExtension(extension);
        if (found == null)
        {
            message.Respond("Invalid request", ResponseStatus.Failed);
            return false;
        }
        member = found;
        return true;
    }

    /// <summary>Creates a lobby with the named factory; refused without the permission or the factory.</summary>
    protected virtual void CreateLobbyHandler(IIncomingMessage message)
    {
        // Permission is tested before the body is read, and it is the one refusal here that
        // answers Unauthorized instead of Failed.
        if (!HasPermissionToCreate(message.Peer))
        {
            message.Respond("Insufficient permissions", ResponseStatus.Unauthorized);
            return;
        }
        var member = GetOrCreateLobbyUserPeerExtension(message.Peer);
        // Being in a lobby blocks creation only while dontAllowCreatingIfJoined is set;
        // JoinLobbyHandler applies its similar check unconditionally.
        if (dontAllowCreatingIfJoined && member.CurrentLobby != null)
        {
            message.Respond("You are already in a lobby", ResponseStatus.Failed);
            return;
        }
        var options = CvnProperties.FromBytes(message.AsBytes());
        // A missing factory name and an unknown one get different texts, so the client can tell an
        // incomplete request from a kind of lobby that is not registered.
        var factoryId = options.AsString("-lobbyFactory");
        if (string.IsNullOrEmpty(factoryId))
        {
            message.Respond("Invalid request (undefined factory)", ResponseStatus.Failed);
            return;
        }
        if (!factories.TryGetValue(factoryId, out var factory))
        {
            message.Respond("Unavailable lobby factory", ResponseStatus.Failed);
            return;
        }
        // The factory may give null, and the result goes to AddLobby unchecked. AddLobby must
        // therefore give false for null, because the lobby's id is read right after it succeeds.
        var lobby = factory.CreateLobby(options, message.Peer);
        if (!AddLobby(lobby))
        {
            message.Respond("Lobby registration failed", ResponseStatus.Error);
            return;
        }
        logger.Info("Lobby created: " + lobby!.Id);
        // The answer is just the new id. This handler does not call AddPlayer for the creator; a
        // client can pass the id to JoinLobbyHandler to enter.
        message.Respond(lobby.Id, ResponseStatus.Success);
    }

    /// <summary>Joins a lobby by id.</summary>
    protected virtual void JoinLobbyHandler(IIncomingMessage message)
    {
        var member = GetOrCreateLobbyUserPeerExtension(message.Peer);
        if (member.CurrentLobby != null)
        {
            message.Respond("You're already in a lobby", ResponseStatus.Failed);
            return;
        }
        if (!lobbies.TryGetValue(message.AsInt(), out var lobby))
        {
            message.Respond("Lobby was not found", ResponseStatus.Failed);
            return;
        }
        if (!lobby.AddPlayer(member, out var error))
        {
            // The lobby's own reason is preferred; the general text stands in when the lobby
            // refuses with a null or empty one.
            message.Respond(string.IsNullOrEmpty(error) ? "Failed to add player to lobby" : error, ResponseStatus.Failed);
            return;
        }
        // The data is generated after AddPlayer, so it describes the lobby with the new player in
        // it, as that player sees it.
        message.Respond(lobby.GenerateLobbyData(member), ResponseStatus.Success);
    }

    /// <summary>Leaves a lobby by id; always Success.</summary>
    protected virtual void LeaveLobbyHandler(IIncomingMessage message)
    {
        // An unknown id only skips the removal, so leaving a lobby that has already ended still
        // succeeds. RemovePlayer may receive a player who is not in that lobby.
        if (lobbies.TryGetValue(message.AsInt(), out var lobby))
            lobby.RemovePlayer(GetOrCreateLobbyUserPeerExtension(message.Peer));
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Sets lobby properties in order, stopping at the first the lobby refuses.</summary>
    protected virtual void SetLobbyPropertiesHandler(IIncomingMessage message)
    {
        var data = message.AsPacket<LobbyPropertiesSetPacket>();
        if (!lobbies.TryGetValue(data.LobbyId, out var lobby))
        {
            message.Respond("Lobby was not found", ResponseStatus.Failed);
            return;
        }
        var member = GetOrCreateLobbyUserPeerExtension(message.Peer);
        // Changes are not rolled back. With three properties of which the second is refused, the
        // first stays set, the third is not tried, and the answer names the second key.
        foreach (var pair in data.Properties)
        {
            // The sender is passed as the setter, which leaves it to the lobby to decide who may
            // change which property.
            if (!lobby.SetProperty(member, pair.Key, pair.Value))
            {
                message.Respond("Failed to set the property: " + pair.Key, ResponseStatus.Failed);
                return;
            }
        }
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Sets the sender's member properties in its current lobby, stopping at the first refused.</summary>
    protected virtual void SetMyPropertiesHandler(IIncomingMessage message)
    {
        var extension = GetOrCreateLobbyUserPeerExtension(message.Peer);
        var lobby = extension.CurrentLobby;
        if (lobby == null)
        {
            message.Respond("Lobby was not found", ResponseStatus.Failed);
            return;
        }
        var properties = new Dictionary<string, string>(StringComparer.Ordinal).FromBytes(message.AsBytes());
        var member = lobby.GetMemberByExtension(extension);
        foreach (var pair in properties)
        {
            // A sender without a member record is refused at the first property, with the same
            // text as a property the lobby rejects. Properties set before a refusal stay set.
            if (member == null || !lobby.SetPlayerProperty(member, pair.Key, pair.Value))
            {
                message.Respond("Failed to set property: " + pair.Key, ResponseStatus.Failed);
                return;
            }
        }
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Sets the sender's ready flag (ready when the value is above 0).</summary>
    protected virtual void SetLobbyAsReadyHandler(IIncomingMessage message)
    {
        if (!TryCurrentMember(message, out var lobby, out var member))
            return;
        // The flag travels as an int: 1 gives ready, while 0 and -1 both give not ready.
        lobby.SetReadyState(member, message.AsInt() > 0);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Moves the sender to a team of its current lobby.</summary>
    protected virtual void JoinLobbyTeamHandler(IIncomingMessage message)
    {
        var data = message.AsPacket<LobbyJoinTeamPacket>();
        if (!TryCurrentMember(message, out var lobby, out var member))
            return;
        if (!lobby.TryJoinTeam(data.TeamName, member))
        {
            message.Respond("Failed to join a team: " + data.TeamName, ResponseStatus.Failed);
            return;
        }
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Hands a chat message to the sender's current lobby; dropped without one.</summary>
    protected virtual void SendMessageToLobbyChatHandler(IIncomingMessage message)
    {
        var extension = GetOrCreateLobbyUserPeerExtension(message.Peer);
        var lobby = extension.CurrentLobby;
        var member = lobby?.GetMemberByExtension(extension);
        // The message is dropped without a response, unlike in the other handlers, so a sender
        // outside a lobby learns nothing from here.
        if (lobby == null || member == null)
            return;
        lobby.ChatMessageHandler(member, message);
    }

    /// <summary>Starts the game of the sender's current lobby.</summary>
    protected virtual void StartLobbyGameHandler(IIncomingMessage message)
    {
        var extension = GetOrCreateLobbyUserPeerExtension(message.Peer);
        var lobby = extension.CurrentLobby;
        if (lobby == null)
        {
            message.Respond(NotInALobby, ResponseStatus.Failed);
            return;
        }
        // The lobby gets the player's extension and not a member record, so whether this player
        // may start the game is for StartGameManually to decide.
        if (lobby.StartGameManually(extension))
            message.Respond(ResponseStatus.Success);
        else
            message.Respond("Failed starting the game", ResponseStatus.Failed);
    }

    /// <summary>Passes the sender's request for its lobby's room access to the lobby.</summary>
    protected virtual void GetLobbyRoomAccessHandler(IIncomingMessage message)
    {
        var lobby = GetOrCreateLobbyUserPeerExtension(message.Peer).CurrentLobby;
        if (lobby == null)
        {
            message.Respond(NotInALobby, ResponseStatus.Failed);
            return;
        }
        // Nothing is answered here after the hand-over; the lobby has to respond to the message
        // itself.
        lobby.GameAccessRequestHandler(message);
    }

    /// <summary>A member's data by lobby id (A) and peer id (B).</summary>
    protected virtual void GetLobbyMemberDataHandler(IIncomingMessage message)
    {
        var data = message.AsPacket<IntPairPacket>();
        if (!lobbies.TryGetValue(data.A, out var lobby))
        {
            message.Respond("Lobby not found", ResponseStatus.Failed);
            return;
        }
        // B is the peer id of the member asked about, which need not be the sender's.
        var member = lobby.GetMemberByPeerId(data.B);
        if (member == null)
        {
            message.Respond("Player is not in the lobby", ResponseStatus.Failed);
            return;
        }
        message.Respond(member.GenerateDataPacket(), ResponseStatus.Success);
    }

    /// <summary>A lobby's general data by id.</summary>
    protected virtual void GetLobbyInfoHandler(IIncomingMessage message)
    {
        if (!lobbies.TryGetValue(message.AsInt(), out var lobby))
        {
            message.Respond("Lobby not found", ResponseStatus.Failed);
            return;
        }
        // This overload takes no member, so the data is the general view and not one made for a
        // particular player, as the join answer is.
        message.Respond(lobby.GenerateLobbyData(), ResponseStatus.Success);
    }
}
