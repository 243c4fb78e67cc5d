/*
 * Builds a room server manager whose clients and server APIs share the socket given, so its master
 * calls use that one connection.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Services;

namespace Corvenet.Rooms.Tests;

/// <summary>Room server managers wired to one master connection, with the process-ending rules off.</summary>
internal static class RoomManagers
{
    /// <summary>
    /// PermissionKey is the key RoomsStack grants on its own master. The manager is only
    /// constructed here; attaching it to an object is left to the caller.
    /// </summary>
    public static RoomServerManager New(IClientSocket socket, bool allowGuests = true, bool loadProfile = false) => new()
    {
        allowGuestUsers = allowGuests,
        autoLoadUserProfile = loadProfile,
        terminateRoomWhenDisconnected = false,
        terminateRoomWhenLastPlayerQuits = false,
        MasterConnection = socket,
        PermissionKey = RoomsStack.RoomKey,
        RoomsClient = new CvnRoomsClient(socket),
        RoomsApi = new CvnRoomsServer(socket),
        AuthApi = new CvnAuthServer(socket),
        ProfilesApi = new CvnProfilesServer(socket),
        NotificationsApi = new CvnNotificationServer(socket),
    };
}
