using Corvenet.Core;

namespace Corvenet.Services.Notifications;

public partial class NotificationModule
{
    /// <summary>The failure text of a send to a room when the master has no rooms module.</summary>
    public const string NoRoomsModuleText = "This message is for room users, but rooms module is not found";

    private void AddRoomsDependency()
    {
    }

    private void FindRoomsModule(IServer server)
    {
        if (useRoomsModule)
            logger.Error(GetType().Name + " was set to use RoomsModule, but RoomsModule was not found. It means that room players cannot receive notifications");
    }

    /// <summary>
    /// Sends the text to the signed-in players of a room, leaving out the connections in
    /// <paramref name="ignoreRecipients"/>. False (logged) without a rooms module or for a room it does not know.
    /// </summary>
    public virtual bool NoticeToRoom(int roomId, IReadOnlyList<int> ignoreRecipients, string textMessage)
    {
        logger.Error(NoRoomsModuleText);
        return false;
    }

    private string RoomFailureText(int roomId) => NoRoomsModuleText;
}
