using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Rooms;

namespace Corvenet.Services.Notifications;

public partial class NotificationModule
{
    /// <summary>The failure text of a send to a room when the master has no rooms module.</summary>
    public const string NoRoomsModuleText = "This message is for room users, but rooms module is not found";

    private RoomsModule? roomsModule;

    /// <summary>The rooms module found at initialization, or null.</summary>
    public RoomsModule? RoomsModule => roomsModule;

    private void AddRoomsDependency() => AddOptionalDependency<RoomsModule>();

    private void FindRoomsModule(IServer server)
    {
        roomsModule = server.GetModule<RoomsModule>();
        if (useRoomsModule && roomsModule == null)
            logger.Error(GetType().Name + " was set to use RoomsModule, but RoomsModule was not found. It means that room players cannot receive notifications");
    }

    /// <summary>
    /// Sends the text to the signed-in players of a room, leaving out the connections in
    /// <paramref name="ignoreRecipients"/>. False (logged) without a rooms module or for a room it does not know;
    /// nobody is notified then.
    /// </summary>
    public virtual bool NoticeToRoom(int roomId, IReadOnlyList<int> ignoreRecipients, string textMessage)
    {
        ArgumentNullException.ThrowIfNull(ignoreRecipients);
        ArgumentNullException.ThrowIfNull(textMessage);
        var rooms = roomsModule;
        if (rooms == null)
        {
            logger.Error(NoRoomsModuleText);
            return false;
        }
        var players = rooms.GetPlayersOfRoom(roomId);
        if (players == null)
        {
            logger.Error(UnknownRoomText(roomId));
            return false;
        }
        foreach (var player in players)
        {
            if (Contains(ignoreRecipients, player.Id))
                continue;
            var user = player.GetExtension<IUserPeerExtension>();
            if (user != null && TryGetRecipient(user.UserId, out var recipient))
                recipient!.Notify(textMessage);
        }
        return true;
    }

    private string RoomFailureText(int roomId) => roomsModule == null ? NoRoomsModuleText : UnknownRoomText(roomId);

    private static string UnknownRoomText(int roomId) => "There is no room with id " + roomId + " to notify";

    private static bool Contains(IReadOnlyList<int> ids, int id)
    {
        for (var i = 0; i < ids.Count; i++)
        {
            if (ids[i] == id)
                return true;
        }
        return false;
    }
}
