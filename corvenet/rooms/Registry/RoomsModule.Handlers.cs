using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Rooms;

public partial class RoomsModule
{
    /// <summary>
    /// The room a room server's request names, when the sender registered it; otherwise answers Failed "Room does
    /// not exist" or Unauthorized <paramref name="notOwner"/> and gives null.
    /// </summary>
    private RegisteredRoom? OwnedRoom(IIncomingMessage message, int roomId, string notOwner)
    {
        if (!roomsList.TryGetValue(roomId, out var room))
        {
            message.Respond(RoomDoesNotExist, ResponseStatus.Failed);
            return null;
        }
        if (!ReferenceEquals(room.Peer, message.Peer))
        {
            message.Respond(notOwner, ResponseStatus.Unauthorized);
            return null;
        }
        return room;
    }

    /// <summary>A room server registers a room; answered with the new room id.</summary>
    protected virtual void RegisterRoomRequestHandler(IIncomingMessage message)
    {
        logger.Debug(string.Format("Client {0} requested to register new room server", message.Peer.Id));
        if (!HasRoomRegistrationPermissions(message.Peer))
        {
            logger.Debug("But it has no permission");
            message.Respond("Insufficient permissions", ResponseStatus.Unauthorized);
            return;
        }
        var options = message.AsPacket<RoomOptions>();
        var room = RegisterRoom(message.Peer, options);
        logger.Info(string.Format("Room {0} has been successfully registered with options: {1}", room.RoomId, options));
        message.Respond(room.RoomId, ResponseStatus.Success);
    }

    /// <summary>The room server that registered a room destroys it.</summary>
    protected virtual void DestroyRoomRequestHandler(IIncomingMessage message)
    {
        var roomId = message.AsInt();
        logger.Debug(string.Format("Client {0} requested to destroy room server with id {1}", message.Peer.Id, roomId));
        if (!roomsList.TryGetValue(roomId, out var room))
        {
            logger.Debug("But this room does not exist");
            message.Respond(RoomDoesNotExist, ResponseStatus.Failed);
            return;
        }
        if (!ReferenceEquals(room.Peer, message.Peer))
        {
            logger.Debug("But it is not the creator of the room");
            message.Respond(NotTheCreator, ResponseStatus.Unauthorized);
            return;
        }
        DestroyRoom(room);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>The room server that registered a room confirms the token a client arrived with.</summary>
    protected virtual void ValidateRoomAccessRequestHandler(IIncomingMessage message)
    {
        var data = message.AsPacket<RoomAccessValidatePacket>();
        var room = OwnedRoom(message, data.RoomId, "You're not the registrar of the room");
        if (room == null)
            return;
        if (!room.ValidateAccess(data.Token, out var player) || player == null)
        {
            message.Respond("Failed to confirm the access", ResponseStatus.Unauthorized);
            return;
        }
        var packet = new UsernameAndPeerIdPacket
        {
            PeerId = player.Id,
            Username = player.GetExtension<IUserPeerExtension>()?.Username ?? string.Empty,
        };
        message.Respond(packet, ResponseStatus.Success);
    }

    /// <summary>The room server that registered a room replaces its options.</summary>
    protected virtual void SaveRoomOptionsRequestHandler(IIncomingMessage message)
    {
        var data = message.AsPacket<SaveRoomOptionsPacket>();
        var room = OwnedRoom(message, data.RoomId, NotTheCreator);
        if (room == null)
            return;
        ChangeRoomOptions(room, data.Options);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>
    /// A signed-in client asks for access to a room: after the password, the room itself is asked for a one-time
    /// token, which is relayed. A connection without a signed-in user is refused before any room is asked.
    /// </summary>
    protected virtual void GetRoomAccessRequestHandler(IIncomingMessage message)
    {
        var peer = message.Peer;
        if (peer.GetExtension<IUserPeerExtension>() == null)
        {
            message.Respond("You are not signed in", ResponseStatus.Unauthorized);
            return;
        }
        var data = message.AsPacket<RoomAccessRequestPacket>();
        if (!roomsList.TryGetValue(data.RoomId, out var room))
        {
            message.Respond(RoomDoesNotExist, ResponseStatus.Failed);
            return;
        }
        if (!string.IsNullOrEmpty(room.Options.Password))
        {
            // A held-off guess is not checked at all, so answering it tells nothing about the password.
            var connection = "peer " + peer.Id;
            var guesses = PasswordGuesses;
            if (!guesses.MayGuess(connection, peer.RemoteAddress, out var wait))
            {
                message.Respond(TooManyWrongPasswords + GuessThrottle.WaitText(wait), ResponseStatus.Unauthorized);
                return;
            }
            if (!room.CheckPassword(data.Password))
            {
                guesses.Failed(connection, peer.RemoteAddress);
                message.Respond("Invalid password", ResponseStatus.Unauthorized);
                return;
            }
        }
        room.GetAccess(peer, data.CustomOptions, (access, error) =>
        {
            if (access != null)
                message.Respond(access, ResponseStatus.Success);
            else
                message.Respond(error ?? "Unknown Error", ResponseStatus.Unauthorized);
        });
    }

    /// <summary>The room server that registered a room says a player left; unknown players change nothing.</summary>
    protected virtual void PlayerLeftRoomRequestHandler(IIncomingMessage message)
    {
        var data = message.AsPacket<PlayerLeftRoomPacket>();
        var room = OwnedRoom(message, data.RoomId, NotTheCreator);
        if (room == null)
            return;
        room.RemovePlayer(data.PeerId);
        message.Respond(ResponseStatus.Success);
    }
}
