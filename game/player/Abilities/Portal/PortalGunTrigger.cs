using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Player.Abilities.Portal;

/// <summary>A portal's volume: the local player walking in comes out of the other portal, once that was placed.</summary>
public sealed class PortalGunTrigger : Component, ITriggerListener
{
    /// <summary>The other portal's trigger.</summary>
    public PortalGunTrigger? otherPortal;

    /// <summary>The owning character's portal gun.</summary>
    public PortalGunAbillity? abillity;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (otherPortal is not { } target || !target.GameObject.ActiveInHierarchy || abillity is null)
            return;
        if (other.GetComponentInParent<Controller>() is not { IsLocalPlayer: true })
            return;
        abillity.Teleport(target);
    }
}
