using Corvenet.Core;

namespace Corvenet.Views.Demos.World;

/// <summary>The in-room buttons: leave the room, and open the list of its players. Main thread.</summary>
public sealed class RoomHudView : UIView
{
    /// <summary>Leaves the room ("cvn.leaveRoom"): the room client returns to its offline scene.</summary>
    public void Disconnect() => Cvn.Events.Invoke(CvnEventKeys.leaveRoom, EventMessage.Empty);

    /// <summary>Opens the players list of the room whose access is held; without one, does nothing.</summary>
    public void ShowPlayersList()
    {
        var rooms = Cvn.Client.Rooms;
        if (rooms.HasAccess && rooms.ReceivedAccess is { } access)
            Cvn.Events.Invoke(CvnEventKeys.showPlayersListView, access.RoomId);
    }
}
