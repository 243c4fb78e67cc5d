/*
 * Checks how dynamic, kinematic, jointed and destroyed bodies behave as the simulation is stepped.
 * A test builds its own PhysicsScene, places colliders, adds bodies through Crate or by hand,
 * steps, and compares the transforms the simulation wrote back. The expected numbers rest on a
 * step of 0.02 s, so 50 steps make one second. Destroying a body or object is followed by a step
 * before its absence is checked. Positions are those of centres: a crate of 0.5 at rest sits 0.25
 * above the face that holds it.
 */
using System.Numerics;
using Scalo.Engine.Physics;

namespace Scalo.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The collider comes first and the body is added to the same object, so the box becomes the
    /// body's shape. Size is the full edge length, so half of it separates the centre from a face.
    /// </summary>
    private static Rigidbody Crate(PhysicsScene s, Vector3 at, float size = 0.5f)
    {
        var box = s.Box("Crate", at, new Vector3(size));
        return box.GameObject.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_body_falls_at_gravity_writes_its_transform_and_comes_to_rest_on_the_floor()
    {
        using var s = new PhysicsScene();
        var body = Crate(s, new Vector3(0, 100, 0));
        s.Step(50);
        Assert.Equal(-9.81f, body.Velocity.Y, 9.81f * 0.01f);
        // One second of free fall covers 4.905 m. Stepwise integration that updates velocity first
        // gives 9.81 * 0.0004 * 1275 = 5.003 m instead, and the tolerance of 0.15 leaves room for
        // that difference.
        Assert.Equal(100 - 0.5f * 9.81f, body.Transform.Position.Y, 0.15f);

        using var t = new PhysicsScene();
        t.Floor();
        var resting = Crate(t, new Vector3(0, 2, 0));
        // The fall of 1.75 m takes about 0.6 s; the rest of the three seconds gives the crate time
        // to settle and fall asleep.
        t.Step(150);
        Assert.Equal(0.25f, resting.Transform.Position.Y, 0.02f);
        Assert.True(resting.Velocity.Length() < 0.05f);
        Assert.True(resting.IsSleeping, "a resting body should sleep");
    }

    /// <summary>
    /// The push is 4, the mass 2 and the step 0.02 s. Force gives 4 / 2 * 0.02 = 0.04, Acceleration
    /// leaves out the mass for 4 * 0.02 = 0.08, Impulse leaves out the time for 4 / 2 = 2, and
    /// VelocityChange leaves out both for 4.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0.08f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Force_modes_change_the_velocity_by_mass_and_step_as_their_names_say(ForceMode mode, float expected)
    {
        using var s = new PhysicsScene();
        var body = Crate(s, Vector3.Zero);
        // Without gravity and contacts nothing but the push changes the velocity, so the last
        // check can demand the same value after another step.
        body.UseGravity = false;
        body.Mass = 2;
        s.Step();
        body.AddForce(new Vector3(4, 0, 0), mode);
        s.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-4f);
        s.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-4f); // a force lasts one step
    }

    [Fact]
    public void A_fast_body_that_sweeps_stops_at_a_thin_wall()
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(5, 0, 0), new Vector3(0.2f, 4, 4));
        var shot = Crate(s, Vector3.Zero, 0.2f);
        shot.UseGravity = false;
        // At 30 m/s the crate moves 0.6 m a step, more than the 0.4 m of wall and crate together,
        // so testing end positions alone could miss the wall.
        shot.ContinuousCollision = true;
        shot.Velocity = new Vector3(30, 0, 0);
        s.Step(50);
        // The near face of the wall is at 4.9 and the crate's half size is 0.1, so contact puts
        // the centre at 4.8; the limit of 4.81 allows 0.01 of overlap. The lower bound below shows
        // that the crate did reach the wall.
        Assert.True(shot.Transform.Position.X < 4.9f - 0.09f, $"passed the wall: x = {shot.Transform.Position.X}");
        Assert.True(shot.Transform.Position.X > 4f);
    }

    [Fact]
    public void A_torqued_seat_on_a_hinge_swings_then_settles_under_the_pivot()
    {
        using var s = new PhysicsScene();
        var seat = s.Box("Seat", new Vector3(0, 2, 0), new Vector3(1, 0.2f, 0.6f));
        var body = seat.GameObject.AddComponent<Rigidbody>();
        body.AngularDrag = 1.5f;
        body.Drag = 1.5f;
        var hinge = seat.GameObject.AddComponent<HingeJoint>();
        // The anchor is relative to the seat: 1.5 above its centre at y = 2 puts the pivot at 3.5.
        // Turning about x swings the seat in the y-z plane, which is why z is checked at the end.
        hinge.Anchor = new Vector3(0, 1.5f, 0);
        hinge.Axis = Vector3.UnitX;
        s.Step();
        Assert.True(hinge.IsActive);

        float most = 0;
        for (int i = 0; i < 100; i++)
        {
            // The torque acts for the first 25 steps, half a second, and has to be added again
            // before each of them because it does not carry over. The loop then follows the free
            // swing and keeps the widest angle, in degrees.
            if (i < 25)
                body.AddTorque(new Vector3(-10, 0, 0));
            s.Step();
            most = MathF.Max(most, MathF.Abs(hinge.Angle));
        }
        Assert.True(most > 20, $"swung only {most}°");
        var pivot = new Vector3(0, 3.5f, 0);
        // The seat must stay 1.5 from the pivot while it swings, otherwise the joint has stretched
        // or let go.
        Assert.Equal(1.5f, Vector3.Distance(pivot, seat.Transform.Position), 0.02f);

        // Twelve seconds let the linear and angular drag set above use up the swing, leaving the
        // seat straight below the pivot.
        s.Step(600);
        Assert.True(MathF.Abs(hinge.Angle) < 2f, $"still at {hinge.Angle}°");
        Assert.Equal(0f, seat.Transform.Position.Z, 0.05f);
        Assert.Equal(2f, seat.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_body_is_made_of_its_own_and_its_childrens_solid_colliders_and_toggling_one_rebuilds_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var root = s.Host.CreateObject("Cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var body = root.AddComponent<Rigidbody>();
        var wheel = s.Host.CreateObject("Wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        // The wheel is the cart's sole solid part, as the root has no collider. With its centre 1
        // below the root and a half height of 0.5, it holds the root at 1.5.
        var wheelBox = wheel.AddComponent<BoxCollider>();
        var rider = s.Host.CreateObject("Rider", root.Transform);
        rider.AddComponent<CharacterController>().Height = 1; // never part of the body
        var passenger = s.Host.CreateObject("Passenger", root.Transform);
        passenger.Transform.LocalPosition = new Vector3(0, -2.5f, 0);
        // Were this sphere counted as part of the cart, it would reach 2.6 below the root and hold
        // the cart at 2.6 instead of 1.5.
        passenger.AddComponent<SphereCollider>().Radius = 0.1f;
        passenger.AddComponent<Rigidbody>().IsKinematic = true; // its own body: not part of the cart

        s.Step(120);
        Assert.Same(body, wheelBox.AttachedRigidbody);
        Assert.Equal(1.5f, root.Transform.Position.Y, 0.03f); // resting on the wheel's bottom face

        // With the wheel off, no solid part is left to meet the floor. A rider wrongly counted as
        // part of the cart would show here, by holding it above the floor.
        wheelBox.Enabled = false;
        s.Step(60);
        Assert.True(root.Transform.Position.Y < 0, $"the cart without its wheel should fall through: y = {root.Transform.Position.Y}");
    }

    [Fact]
    public void A_platform_sized_by_its_transforms_scale_holds_bodies_over_all_of_it_also_after_a_rescale()
    {
        // Level boxes take their size from their scale, set after the collider was added (a ragdoll fell through
        // every floor but its middle metre).
        using var s = new PhysicsScene();
        var platform = s.Box("Platform", Vector3.Zero, Vector3.One);
        platform.Transform.LocalScale = new Vector3(12, 1, 4);
        s.Step();
        // The scale of 12 makes the platform reach x = 6, so the crate at 5 is over it; an
        // unscaled box would end at 0.5. The top is at 0.5, hence the resting height of 0.75.
        var edge = Crate(s, new Vector3(5, 1.5f, 0));
        s.Step(60);
        Assert.True(MathF.Abs(edge.Transform.Position.Y - 0.75f) < 0.05f, $"the crate should rest near the platform's edge, y = {edge.Transform.Position.Y}");

        // The platform now ends at x = 2, leaving the crate at 5 without support although neither
        // was moved.
        platform.Transform.LocalScale = new Vector3(4, 1, 4);
        s.Step(60);
        Assert.True(edge.Transform.Position.Y < -1, $"the shrunk platform should no longer reach under the crate, y = {edge.Transform.Position.Y}");
    }

    [Fact]
    public void A_bodyless_platform_switched_off_and_on_again_lets_bodies_through_and_holds_them_each_time()
    {
        using var s = new PhysicsScene();
        var platform = s.Box("Platform", Vector3.Zero, new Vector3(4, 0.5f, 4));
        for (int round = 0; round < 3; round++)
        {
            var crate = Crate(s, new Vector3(0, 1, 0));
            s.Step(60);
            Assert.True(MathF.Abs(crate.Transform.Position.Y - 0.5f) < 0.05f, $"round {round}: the crate should rest on the platform, y = {crate.Transform.Position.Y}");
            platform.Enabled = false;
            // In 0.6 s a body falls about 1.77 m, so from its rest at 0.5 the crate gets to about
            // -1.27, just past the limit of -1.
            s.Step(30);
            Assert.True(crate.Transform.Position.Y < -1, $"round {round}: the crate should fall through the switched-off platform, y = {crate.Transform.Position.Y}");
            platform.Enabled = true;
            EngineObject.Destroy(crate.GameObject);
            // The destroyed crate goes at the end of this frame, so the next round's crate does
            // not land on it.
            s.Step();
        }
        // Switched on after it was moved and resized while off, it blocks where and as large as it is now.
        platform.Enabled = false;
        platform.Transform.Position = new Vector3(10, 0, 0);
        platform.Size = new Vector3(6, 0.5f, 2);
        platform.Enabled = true;
        // The platform now spans x from 7 to 13. With its old width of 4 it would end at 12, short
        // of this crate, which covers 12.25 to 12.75.
        var moved = Crate(s, new Vector3(12.5f, 1, 0)); // beyond the old size, within the new
        var beside = Crate(s, new Vector3(0, 1, 0));
        s.Step(60);
        Assert.True(MathF.Abs(moved.Transform.Position.Y - 0.5f) < 0.05f, $"the moved platform should hold the crate, y = {moved.Transform.Position.Y}");
        Assert.True(beside.Transform.Position.Y < -1, $"nothing should be left where the platform was, y = {beside.Transform.Position.Y}");
        Assert.DoesNotContain(s.Bed.Logged, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Kinematic_bodies_and_bodyless_platforms_follow_their_transforms_and_push_dynamic_ones()
    {
        using var s = new PhysicsScene();
        // The lift has no body and is moved by its transform alone, while the ram is a kinematic
        // body moved the same way. The test expects both to push.
        var lift = s.Box("Lift", Vector3.Zero, new Vector3(4, 0.5f, 4));
        var crate = Crate(s, new Vector3(0, 0.6f, 0));
        // The ram's underside is at 2.5, clear of the crate on the lift, whose top ends at 1.75,
        // so the two halves of the test do not touch.
        var ram = s.Box("Ram", new Vector3(-3, 3, 0), new Vector3(1));
        var ramBody = ram.GameObject.AddComponent<Rigidbody>();
        ramBody.IsKinematic = true;
        var target = Crate(s, new Vector3(0, 3, 0));
        target.UseGravity = false;
        s.Step(150);
        // Both asleep: a platform starting to move, and a ram coming to touch, must wake them.
        Assert.True(crate.IsSleeping);
        Assert.True(target.IsSleeping);
        // Over 50 steps the lift rises 50 * 0.02 = 1 and the ram advances 50 * 0.06 = 3. The small
        // moves matter: a single jump would carry no usable speed to the bodies in the way.
        for (int i = 0; i < 50; i++)
        {
            lift.Transform.Position += new Vector3(0, 0.02f, 0);
            ram.Transform.Position += new Vector3(0.06f, 0, 0);
            s.Step();
        }
        Assert.Equal(new Vector3(0, 1, 0).Y, lift.Transform.Position.Y, 1e-4f);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 0.05f); // carried up with the lift
        Assert.Equal(0f, ramBody.Transform.Position.X, 1e-3f);
        // The ram stops at x = 0 with its front face at 0.5, so a target pushed ahead of it has
        // its centre at 0.75 or beyond.
        Assert.True(target.Transform.Position.X > 0.7f, $"the ram did not push: x = {target.Transform.Position.X}");
        // The ram moved at 3 m/s. A target that took on that speed covers about 0.6 m more in
        // these 0.2 s, from 0.75 to roughly 1.35.
        s.Step(10);
        Assert.True(target.Transform.Position.X > 1.2f, $"the pushed crate did not keep going: x = {target.Transform.Position.X}");
    }

    [Fact]
    public void A_controller_holds_up_a_body_that_lands_on_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Controller(Vector3.Zero);
        // The helper leaves the feet 0.01 above the floor; this move brings the controller down
        // before the crate arrives.
        cc.Move(new Vector3(0, -0.1f, 0));
        var crate = Crate(s, new Vector3(0, 4, 0));
        s.Step(150);
        // The controller is 2 high and the crate's half size is 0.25. The wider tolerance takes in
        // the small gap that may remain under the feet.
        Assert.Equal(2f + 0.25f, crate.Transform.Position.Y, 0.08f);
    }

    /// <summary>
    /// Hangs a seat from a pivot 1 above its centre and steps once so that the hinge is in force.
    /// The three parts are returned separately because the callers destroy them one by one.
    /// </summary>
    private static (BoxCollider Seat, Rigidbody Body, HingeJoint Hinge) Swing(PhysicsScene s)
    {
        var seat = s.Box("Swing", new Vector3(0, 2, 0), new Vector3(1, 0.2f, 1));
        var body = seat.GameObject.AddComponent<Rigidbody>();
        var hinge = seat.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 1, 0);
        s.Step();
        return (seat, body, hinge);
    }

    [Fact]
    public void Destroying_a_body_removes_its_joints_first_and_using_it_afterwards_names_the_call()
    {
        using var s = new PhysicsScene();
        var (seat, body, hinge) = Swing(s);
        Assert.True(hinge.IsActive);

        // The body alone is destroyed; the hinge component stays on the object and must turn
        // inactive, as it has no body left to hold.
        EngineObject.Destroy(body);
        s.Step();
        Assert.False(hinge.IsActive);
        Assert.Null(seat.AttachedRigidbody);
        var e = Assert.Throws<InvalidOperationException>(() => body.AddForce(Vector3.UnitY));
        // The message has to name both the member called and the object, so that a late call can
        // be traced to its source.
        Assert.Contains("Rigidbody.AddForce", e.Message);
        Assert.Contains("Swing", e.Message);
        var other = Crate(s, new Vector3(9, 9, 9));
        Assert.Contains("Rigidbody.AddForce", Assert.Throws<ArgumentException>(() => other.AddForce(new Vector3(0, float.NaN, 0))).Message);
        Assert.Contains("Rigidbody.Velocity", Assert.Throws<ArgumentException>(() => other.Velocity = new Vector3(float.PositiveInfinity, 0, 0)).Message);
        // A pose that would hand the simulation a NaN is refused where it is set.
        Assert.Throws<ArgumentException>(() => other.Transform.Rotation = new Quaternion(0, 0, 0, 0));
        Assert.Throws<ArgumentException>(() => other.Transform.Position = new Vector3(float.NaN, 0, 0));
        // The refused values must have left no trace: after further steps the crate's height is
        // still a finite number.
        s.Step(5);
        Assert.True(float.IsFinite(other.Transform.Position.Y));
    }

    [Fact]
    public void A_swing_stripped_of_hinge_and_body_moves_by_its_transform_quietly()
    {
        using var s = new PhysicsScene();
        var (seat, body, hinge) = Swing(s);
        // The hinge goes before the body it depends on. What remains is a plain box collider that
        // follows its transform.
        EngineObject.Destroy(hinge);
        EngineObject.Destroy(body);
        s.Step();
        for (int i = 0; i < 10; i++)
        {
            seat.Transform.Position = new Vector3(0, 2, i * 0.1f);
            s.Step();
        }
        // The last pass sets z to 9 * 0.1 = 0.9. The tight tolerance shows that no leftover body
        // writes its own pose over the transform.
        Assert.Equal(0.9f, seat.Transform.Position.Z, 1e-5f);
        Assert.Equal(2f, seat.Transform.Position.Y, 1e-5f);
        // The ray comes down from y = 5 at the new z, which checks that the collider in the
        // physics world moved along and not just the transform.
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0.9f), -Vector3.UnitY, out var hit));
        Assert.Same(seat, hit.Collider);
        Assert.DoesNotContain(s.Bed.Logged, l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning);
    }

    // A ragdoll piece is switched on at a death and off at the respawn, again and again: its body and shapes are
    // kept while it is off, so the toggling allocates nothing once each piece has been on once (about 1.2 KB a
    // piece each time when a new body and shape were made).
    public static TheoryData<string, bool> Toggled => new()
    {
        // case, the piece has a child collider besides its own
        { "one collider", false },
        { "with a child collider", true },
    };

    [Theory]
    [MemberData(nameof(Toggled))]
    public void A_body_switched_off_and_on_again_keeps_its_simulation_and_allocates_nothing(string name, bool child)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var body = Crate(s, new Vector3(0, 2, 0));
        if (child)
        {
            var c = s.Box("Child", new Vector3(0, 2.5f, 0), new Vector3(0.2f));
            // The true keeps the world pose, so the child stays 0.5 above the crate's centre and
            // becomes a second shape of the same body.
            c.Transform.SetParent(body.Transform, true);
        }
        // One switch off and on, with steps in both states. The push comes right after switching
        // on and before any step, so the body must accept forces at once. Being a local function
        // that is called directly, it needs no delegate and adds nothing to the count.
        void Cycle()
        {
            body.GameObject.SetActive(false);
            s.Step(2);
            body.Transform.Position = new Vector3(0, 2, 0);
            body.GameObject.SetActive(true);
            body.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
            s.Step(2);
        }
        // Two unmeasured rounds let whatever is created on first use come into being before the
        // count starts.
        Cycle();
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Cycle();
        // The counter is a running total for this thread, so the difference is what the ten rounds
        // allocated. It is taken before the failure message below is built, which allocates a
        // string itself.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{name}: 10 switches off and on allocated {bytes} B");
        // Still the same body: it falls, is pushed and comes to rest on the floor.
        s.Step(150);
        Assert.Equal(0.25f, body.Transform.Position.Y, 0.05f);
        Assert.True(body.Transform.Position.X > 0.1f, name);
    }

    // The kept body was put to sleep when its piece went off, and the library applies that a step or two later: a
    // piece switched on again in between, without a push, must still fall rather than hang asleep in the air.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(60)]
    public void A_body_switched_on_again_soon_after_it_went_off_falls(int stepsOff)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var body = Crate(s, new Vector3(0, 2, 0));
        s.Step(5);
        body.GameObject.SetActive(false);
        // With 0 no step runs, so the body goes off and on between two steps; the larger counts
        // put the switch on before, around and long after the moment the sleep takes effect.
        s.Step(stepsOff);
        body.Transform.Position = new Vector3(0, 2, 0);
        body.GameObject.SetActive(true);
        s.Step(30);
        // Free fall for 0.6 s would cover about 1.77 m, so a falling crate is far below 1.5, while
        // one still asleep would hang at 2.
        Assert.True(body.Transform.Position.Y < 1.5f, $"{stepsOff} steps off: at {body.Transform.Position.Y}, asleep {body.IsSleeping}");
        s.Step(120);
        Assert.Equal(0.25f, body.Transform.Position.Y, 0.05f);
    }
}
