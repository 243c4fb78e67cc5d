using Scalo.Engine;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>Where a quest ticket is delivered for an ability.</summary>
public class TicketDestination : Component
{
    /// <summary>The item trigger whose ticket belongs here.</summary>
    public ItemTrigger? Source;

    /// <summary>The marker shown while the ticket is carried.</summary>
    public GameObject? destinationPoint;

    /// <summary>The ability granted for the delivery (−1: none).</summary>
    public int abilityID = -1;

    /// <summary>The ability id.</summary>
    public int GetAbilityID() => abilityID;
}
