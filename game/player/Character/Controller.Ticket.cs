using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Shell.Analytics;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>The item trigger whose ticket the player carries, or null.</summary>
    public ItemTrigger? selectedItemTrigger;

    /// <summary>The hand items.</summary>
    public ItemSync? itemSync;

    /// <summary>Takes the ticket of <paramref name="trigger"/>: shown in the hand, with the delivery hint.</summary>
    public void PickUpTicket(ItemTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        SendLevelEvent("Ticket", "Take");
        Bridge.ShowTicketHint?.Invoke(true);
        selectedItemTrigger = trigger;
        itemSync?.SetHandID(trigger.handITemID);
    }

    /// <summary>Puts a carried ticket back where it was taken and empties the hand.</summary>
    public void PickDownObject()
    {
        SendLevelEvent("Ticket", "Drop");
        Bridge.ShowTicketHint?.Invoke(false);
        if (selectedItemTrigger is not null)
        {
            selectedItemTrigger.RespawnItem();
            selectedItemTrigger = null;
        }
        if (itemSync is not null)
        {
            itemSync.SetHandID(-1);
            animatorSync?.SetHand(itemSync.IsHoldItem());
        }
    }

    /// <summary>
    /// Delivers the carried ticket at <paramref name="destination"/> when it is that destination's ticket (the
    /// ticket is dropped); false, with nothing changed, otherwise.
    /// </summary>
    public bool TicketDestinated(TicketDestination destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (selectedItemTrigger is null || destination.Source != selectedItemTrigger)
            return false;
        var abilities = GetAbilities();
        int id = destination.abilityID;
        string name = id >= 0 && id < abilities.Count ? abilities[id].GameObject.Name : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SendLevelEvent("Ticket - " + name, "Destinated");
        PickDownObject();
        return true;
    }

    private static void SendLevelEvent(string action, string label) =>
        AnalyticsManager.SendEvent((InputSpawn.Instance?.AnalyticsPrefix ?? "") + "Gameplay", action, label);
}
