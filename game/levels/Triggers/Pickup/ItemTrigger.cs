using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>
/// A quest ticket lying in the level, turning slowly; the local player picks it up and carries it to its
/// destination. Trigger events on the main thread.
/// </summary>
[LevelKind]
public class ItemTrigger : Component, ITriggerListener
{
    /// <summary>Degrees per second the ticket turns about the vertical axis.</summary>
    public const float TurnDegreesPerSecond = 60f;

    /// <summary>The ticket object (hidden while carried).</summary>
    public GameObject? ticket;

    /// <summary>The hand item shown while the ticket is carried.</summary>
    public int handITemID;

    /// <summary>Where the ticket belongs.</summary>
    public TicketDestination? ticketDestination;

    /// <summary>Makes <paramref name="destination"/> this ticket's destination.</summary>
    public void SetDestionation(TicketDestination destination) => ticketDestination = destination;

    /// <inheritdoc />
    protected override void Update()
    {
        if (ticket is { ActiveSelf: true } t)
            t.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnDegreesPerSecond * MathF.PI / 180f * Time.DeltaTime) * t.Transform.Rotation;
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (ticket is not { ActiveSelf: true } || TriggerLookup.LocalByParent(other) is not { } player)
            return;
        player.PickUpTicket(this);
        ticket.SetActive(false);
        ticketDestination?.EnableDestinationPoint(true);
    }

    /// <summary>Shows the ticket again and hides the destination's marker.</summary>
    public void RespawnItem()
    {
        ticket?.SetActive(true);
        ticketDestination?.EnableDestinationPoint(false);
    }
}
