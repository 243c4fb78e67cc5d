/*
 * Casts rays both ways across the pit with the portal gun's own range and mask, then asks the gun
 * to place a portal too near a side wall and checks where it ends up.
 */
using System.Numerics;
using Scalo.Game.Player.Abilities.Portal;

namespace Scalo.Game.Levels.Tests;

/// <summary>The Course's portal walls between the sixth and seventh flags, as a client's portal gun meets them.</summary>
public sealed class PortalWallTests : IDisposable
{
    private readonly CourseRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_walls_face_each_other_across_the_pit_and_a_portal_in_the_corner_is_moved_clear_of_the_side_wall()
    {
        rig.Step(2);
        var host = rig.Peer().Host;
        // The argument true includes inactive children, so the gun is found even when it is not in
        // use.
        var gun = rig.Local().GetComponentInChildren<PortalGunAbillity>(true)!;
        var deck = rig.At("portal-deck") + new Vector3(0, 3f, 0);
        var landing = rig.At("portal-landing") + new Vector3(0, 3f, 0);
        Assert.True(host.Physics.Raycast(deck, Vector3.UnitZ, out var far, gun.distance, gun.collisionMask), "no wall across the pit from the deck");
        Assert.Equal(-Vector3.UnitZ, far.Normal);
        Assert.InRange(far.Distance, 8f, 12f);
        Assert.True(host.Physics.Raycast(landing, -Vector3.UnitZ, out var back, gun.distance, gun.collisionMask), "no wall across the pit from the landing");
        Assert.Equal(Vector3.UnitZ, back.Normal);

        // This point is so close to the side wall that a portal centred on it would overlap.
        var corner = new Vector3(rig.At("portal-corner").X - 0.3f, deck.Y, far.Point.Z);
        gun.CanPlacePortal(corner, far.Normal, out var placed);
        // With a portal width of 1, for example, the centre must lie at least 0.74 from the
        // corner's x.
        Assert.True(placed.X <= rig.At("portal-corner").X - 0.25f - gun.portalWidth / 2 + 0.01f, $"the portal at x {placed.X} overlaps the side wall");
        Assert.Equal(far.Point.Z, placed.Z, 2);
    }
}
