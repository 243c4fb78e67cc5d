using Scalo.Engine;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>A quest ticket lying in the level; the character carries it to its destination.</summary>
public class ItemTrigger : Component
{
    /// <summary>The ticket object (hidden while carried).</summary>
    public GameObject? ticket;

    /// <summary>The hand item shown while the ticket is carried.</summary>
    public int handITemID;

    /// <summary>Where the ticket belongs.</summary>
    public TicketDestination? ticketDestination;

    /// <summary>Shows the ticket again and hides the destination's marker.</summary>
    public void RespawnItem()
    {
        ticket?.SetActive(true);
        ticketDestination?.destinationPoint?.SetActive(false);
    }
}
