/*
 * Checks ray casts, sphere casts and closest-point queries against colliders whose answers can be
 * worked out by hand. Each test builds its own PhysicsScene, places shapes through its helpers and
 * queries s.World, mostly without stepping. Expected values come from plain geometry and are
 * compared within Eps. Two tests move transforms between queries and require the next cast to see
 * the new place without a step in between.
 */
using System.Numerics;
using Scalo.Engine.Physics;

namespace Scalo.Engine.Tests.Physics;

public class CastTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Distances are how far the ray or sphere centre travels; points lie on the target's surface.
    /// At the box edge the sphere centre passes 0.1 above the edge, so it stops sqrt(0.04 - 0.01) =
    /// 0.1732 before x = -1, after 3.8268. For the sphere target the radii add up to 1.2 with an
    /// offset of 0.6, so the centre stops 1.0392 before the middle. The turned box's face lies 1
    /// from its centre, which along the ray is 1 / cos 30° = 1.1547.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float, float> Hits => new()
    {
        // target, cast radius, origin x, y, expected distance, point x, y, normal x, y (cast along +X from z = 0)
        { "box", 0f, -5f, 0.2f, 4f, -1f, 0.2f, -1f, 0f },
        { "box", 0.2f, -5f, 0.2f, 3.8f, -1f, 0.2f, -1f, 0f },
        // Past the box's top edge: the sphere touches the edge, the normal leans up.
        { "box", 0.2f, -5f, 1.1f, 4f - MathF.Sqrt(0.2f * 0.2f - 0.1f * 0.1f), -1f, 1f, -MathF.Sqrt(0.75f), 0.5f },
        // Turned 30° about Z: the ray meets the face whose normal points at 210°.
        { "rotated box", 0f, -5f, 0f, 5f - 1.1547005f, -1.1547005f, 0f, -0.8660254f, -0.5f },
        { "sphere", 0f, -5f, 0f, 4f, -1f, 0f, -1f, 0f },
        { "sphere", 0.2f, -5f, 0.6f, 5f - MathF.Sqrt(1.44f - 0.36f), -0.8660254f, 0.5f, -0.8660254f, 0.5f },
        { "capsule", 0f, -5f, 0.5f, 4.5f, -0.5f, 0.5f, -1f, 0f },
        { "capsule", 0.2f, -5f, 0f, 4.3f, -0.5f, 0f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Rays_and_spheres_hit_boxes_spheres_and_capsules_exactly(string target, float radius, float ox, float oy, float distance, float px, float py, float nx, float ny)
    {
        using var s = new PhysicsScene();
        Collider c = target switch
        {
            "box" => s.Box("T", Vector3.Zero, new Vector3(2)),
            "rotated box" => s.Box("T", Vector3.Zero, new Vector3(2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6)),
            "sphere" => s.Sphere("T", Vector3.Zero, 1),
            _ => s.Capsule("T", Vector3.Zero, 0.5f, 2.5f),
        };
        var origin = new Vector3(ox, oy, 0);
        // Radius 0 selects the ray cast, so one table serves both calls. Whichever branch runs
        // assigns h.
        bool hit = radius > 0
            ? s.World.SphereCast(origin, radius, Vector3.UnitX, out var h)
            : s.World.Raycast(origin, Vector3.UnitX, out h);
        Assert.True(hit);
        Assert.Same(c, h.Collider);
        Assert.Equal(distance, h.Distance, Eps);
        Assert.Equal(px, h.Point.X, Eps);
        Assert.Equal(py, h.Point.Y, Eps);
        Assert.Equal(nx, h.Normal.X, Eps);
        Assert.Equal(ny, h.Normal.Y, Eps);
        Assert.Equal(0f, h.Normal.Z, Eps);
    }

    [Fact]
    public void Casts_skip_triggers_masked_layers_and_colliders_they_start_in_and_stop_at_their_length()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        s.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 1, 4), trigger: true);
        // The argument is where the feet stand; the transform sits 1 above it, so the head used
        // below is at y = 2.
        var player = s.Controller(Vector3.Zero);
        var ghost = s.Box("Ghost", new Vector3(0, 0.5f, 0), new Vector3(0.2f));
        ghost.GameObject.Layer = 5;

        // The ground probe starts at the head, inside the player's own capsule, and passes the trigger zone.
        var head = player.Transform.Position + new Vector3(0, 1, 0);
        // The mask leaves out layer 5, so the ghost is passed over. The sphere's centre stops 0.2
        // above the floor at y = 0, after travelling 1.8.
        Assert.True(s.World.SphereCast(head, 0.2f, -Vector3.UnitY, out var hit, 10f, ~(1 << 5)));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(head.Y - 0.2f, hit.Distance, Eps);
        Assert.Equal(0f, hit.Point.Y, Eps);

        Assert.True(s.World.SphereCast(head, 0.2f, -Vector3.UnitY, out hit, 10f));
        Assert.Same(ghost, hit.Collider);
        // A ray of length 1.5 from y = 2 ends at y = 0.5, short of the floor, and the ghost on the
        // way is masked out.
        Assert.False(s.World.Raycast(head, -Vector3.UnitY, out _, 1.5f, ~(1 << 5)));
        // A direction of zero length counts as a miss and does not throw.
        Assert.False(s.World.Raycast(head, Vector3.Zero, out _));
        s.World.IgnoreLayerCollision(0, 5); // the layer matrix is for contacts; a cast's own mask decides
        Assert.True(s.World.Raycast(head, -Vector3.UnitY, out hit));
        Assert.Same(ghost, hit.Collider);
    }

    [Fact]
    public void A_platform_moved_by_its_transform_is_hit_where_it_is_now_within_the_same_frame()
    {
        using var s = new PhysicsScene();
        var platform = s.Box("Platform", new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2));
        s.Step();
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(0.1f, hit.Point.Y, Eps);

        // No step follows this move, so the cast itself has to pick up the new transform. The
        // platform is 0.2 thick, which puts its top at 2.1.
        platform.Transform.Position = new Vector3(0, 2, 0);
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(2.1f, hit.Point.Y, Eps);
        platform.Transform.Position = new Vector3(10, 2, 0);
        Assert.False(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));

        // A collider below a moved parent moves with it.
        var carrier = s.Host.CreateObject("Carrier");
        var child = s.Box("Child", new Vector3(0, 1, 0), new Vector3(1));
        child.Transform.SetParent(carrier.Transform);
        s.Step();
        // Only the carrier moves, yet the child's centre goes from y = 1 to -2, and half its
        // height of 1 puts its top at -1.5.
        carrier.Transform.Position = new Vector3(0, -3, 0);
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(child, hit.Collider);
        Assert.Equal(-1.5f, hit.Point.Y, Eps);
    }

    // The walk after a move skips branches that hold no collider; the counts it relies on must follow every
    // reparenting, switching off and on and destroying, or a collider stays behind where it was.
    [Fact]
    public void A_collider_deep_below_a_moved_ancestor_follows_it_through_reparenting_switching_and_destroying()
    {
        using var s = new PhysicsScene();
        var rig = s.Host.CreateObject("Rig");
        var empty = s.Host.CreateObject("Empty", rig.Transform);
        // These bones carry no collider and so make up a branch that the walk after a move can
        // skip, until the hand is attached below it later on.
        for (int i = 0; i < 3; i++)
            s.Host.CreateObject("Bone" + i, empty.Transform);
        var arm = s.Host.CreateObject("Arm", rig.Transform);
        var hand = s.Box("Hand", new Vector3(0, 1, 0), new Vector3(1));
        hand.Transform.SetParent(arm.Transform);
        // Standing at x = 20, out of the way of the rays at x = 0, this box serves to show at the
        // end that destroying the arm removes its collider too.
        var spare = s.Box("Spare", new Vector3(20, 1, 0), new Vector3(1));
        spare.Transform.SetParent(arm.Transform);
        var other = s.Host.CreateObject("Other");
        s.Step();

        // Casts down from y = 50 and reads the height of the hit. A collider left behind at its
        // old place would return the old height here, so the query itself exposes a missed update.
        float HandTop()
        {
            Assert.True(s.World.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var h, 100));
            Assert.Same(hand, h.Collider);
            return h.Point.Y;
        }

        // The hand's centre rises from 1 to 2, and half its height brings its top to 2.5.
        rig.Transform.Position = new Vector3(0, 1, 0);
        Assert.Equal(2.5f, HandTop(), Eps);

        // Moved to a root of its own: the rig no longer carries it, its new parent does.
        hand.Transform.SetParent(other.Transform, true);
        rig.Transform.Position = new Vector3(0, 4, 0);
        Assert.Equal(2.5f, HandTop(), Eps);
        other.Transform.Position = new Vector3(0, 2, 0);
        Assert.Equal(4.5f, HandTop(), Eps);

        // Back under a branch that held no collider so far.
        other.Transform.SetParent(empty.Transform, true);
        // The rig goes from 4 to 6 and carries the hand up by 2 through Empty and Other, from 4.5
        // to 6.5.
        rig.Transform.Position = new Vector3(0, 6, 0);
        Assert.Equal(6.5f, HandTop(), Eps);

        // Off and on again, then a sibling branch with a collider is destroyed.
        hand.Enabled = false;
        hand.Enabled = true;
        EngineObject.Destroy(arm);
        s.Step();
        rig.Transform.Position = new Vector3(0, 8, 0);
        Assert.Equal(8.5f, HandTop(), Eps);
        Assert.False(s.World.Raycast(new Vector3(20, 50, 0), -Vector3.UnitY, out _, 100));
    }

    [Theory]
    [InlineData("box", 3, 0.5f, 0, 1, 0.5f, 0)]
    [InlineData("box", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)] // inside: the point itself
    [InlineData("sphere", 0, 4, 0, 0, 1, 0)]
    [InlineData("capsule", 2, 0.5f, 0, 0.5f, 0.5f, 0)]
    [InlineData("capsule", 0, 5, 0, 0, 1.75f, 0)]
    public void Closest_points_lie_on_the_surface_or_are_the_point_inside(string target, float x, float y, float z, float ex, float ey, float ez)
    {
        using var s = new PhysicsScene();
        Collider c = target switch
        {
            "box" => s.Box("T", Vector3.Zero, new Vector3(2)),
            "sphere" => s.Sphere("T", Vector3.Zero, 1),
            _ => s.Capsule("T", Vector3.Zero, 0.5f, 3.5f),
        };
        // Outside points are brought to the nearest surface: the box clamps x from 3 to 1. For the
        // capsule, (2, 0.5, 0) goes to the axis at y = 0.5 and out by the radius of 0.5, while the
        // point above it lands on the tip at 3.5 / 2 = 1.75.
        var p = c.ClosestPoint(new Vector3(x, y, z));
        Assert.Equal(ex, p.X, Eps);
        Assert.Equal(ey, p.Y, Eps);
        Assert.Equal(ez, p.Z, Eps);
    }

    [Fact]
    public void Non_finite_cast_input_is_refused_naming_the_call_and_zero_size_colliders_are_defined()
    {
        using var s = new PhysicsScene();
        var flat = s.Box("Flat", Vector3.Zero, new Vector3(2, 0, 2));
        var dot = s.Sphere("Dot", new Vector3(5, 0, 0), 0);
        // Assert.Throws accepts only the exact type, so a non-finite vector must give a plain
        // ArgumentException and a NaN radius the more specific ArgumentOutOfRangeException.
        Assert.Contains("PhysicsWorld.Raycast", Assert.Throws<ArgumentException>(() => s.World.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _)).Message);
        Assert.Contains("PhysicsWorld.SphereCast", Assert.Throws<ArgumentException>(() => s.World.SphereCast(Vector3.Zero, 0.2f, new Vector3(0, float.PositiveInfinity, 0), out _)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitX, out _));
        // Negative sizes are refused while zero is allowed. The ray below still travels exactly 3
        // to the flat box, so the refused value was not taken over.
        Assert.Throws<ArgumentOutOfRangeException>(() => flat.Size = new Vector3(-1, 1, 1));

        Assert.True(s.World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Same(flat, hit.Collider);
        Assert.Equal(3f, hit.Distance, Eps);
        // Against a sphere of radius 0 only the cast radius counts: 3 - 0.5 = 2.5.
        Assert.True(s.World.SphereCast(new Vector3(5, 3, 0), 0.5f, -Vector3.UnitY, out hit));
        Assert.Same(dot, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, Eps);
    }
}
