using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;

namespace Corvenet.Views.Demos.World;

/// <summary>
/// The buttons of a world's zones: <see cref="GoToZone"/> asks the master which room serves the zone, then asks
/// for access to it; the scene's room client joins once the access arrives ("cvn.goToZone" tells it a zone change
/// is under way). A failed look-up is only logged, with the answer's text or, when it carries none, the status's
/// name ("NotFound", "Unauthorized", "NotConnected"); a refused access is logged and shown in the OK box.
/// Descendants with a <see cref="HideInSceneBehaviour"/> are switched on at creation, so each decides on its
/// first frame whether it shows in the scene at hand. Main thread.
/// </summary>
public sealed class WorldView : UIView
{
    /// <inheritdoc />
    protected override void OnCreated()
    {
        foreach (var hide in GameObject.GetComponentsInChildren<HideInSceneBehaviour>(true))
            hide.GameObject.SetActive(true);
    }

    /// <summary>Starts the move to <paramref name="zoneId"/>; a second call before the first ends sends a second request.</summary>
    public void GoToZone(string zoneId)
    {
        logger.Info(("Going to zone " + LogText.Escape(zoneId)).ToGreen());
        Cvn.Connection.SendMessage(CvnOpCodes.GetZoneRoomInfo, zoneId, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                logger.Error(ResponseText.Of(response, status.ToString()));
                return;
            }
            var game = response.AsPacket<GameInfoPacket>();
            logger.Info(game);
            Cvn.Events.Invoke(CvnEventKeys.goToZone, true);
            Cvn.Client.Rooms.GetAccess(game.Id, (_, error) =>
            {
                if (string.IsNullOrEmpty(error))
                    return; // the rooms client stored and announced the access: the room client joins
                Cvn.Events.Invoke(CvnEventKeys.goToZone, false);
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error, null));
                logger.Error(error);
            });
        });
    }
}
