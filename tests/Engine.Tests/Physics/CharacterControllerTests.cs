/*
 * Exercises CharacterController.Move against floors, walls, steps, ramps and moving platforms.
 * Most tests build a PhysicsScene, place the controller and call Walk, which adds a small downward
 * displacement to each move so that ground contact is renewed; positions and flags are then
 * checked against the geometry. Moves take effect directly, without stepping the scene. The
 * velocity test is the exception, since it needs steps and a clock to divide by. Expected
 * distances rest on a capsule of radius 0.5 whose centre is 1 above its feet.
 */
using System.Numerics;
using Scalo.Engine.Physics;

namespace Scalo.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// A displacement for each move, not an acceleration: it does not build up while the controller
    /// falls.
    /// </summary>
    private static readonly Vector3 Gravity = new(0, -0.1f, 0);

    private static float Feet(CharacterController cc) => cc.Transform.Position.Y - 1f;

    private static void Walk(CharacterController cc, Vector3 step, int times)
    {
        for (int i = 0; i < times; i++)
            cc.Move(step + Gravity);
    }

    [Fact]
    public void It_stands_on_the_floor_and_leaves_the_ground_the_step_it_walks_off_an_edge()
    {
        using var s = new PhysicsScene();
        s.Box("Ledge", new Vector3(-5, -0.5f, 0), new Vector3(10, 1, 4));
        var cc = s.Controller(new Vector3(-1, 0, 0));
        // A few moves straight down let the controller settle before its ground state is read.
        Walk(cc, Vector3.Zero, 3);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, Feet(cc), 0.02f);

        int steps = 0;
        // The cap of 100 moves keeps a controller that never leaves the ground from looping
        // forever; the assertions after the loop then fail instead.
        while (cc.IsGrounded && steps < 100)
        {
            Walk(cc, new Vector3(0.05f, 0, 0), 1);
            steps++;
        }
        // The capsule's round bottom leaves the edge once its centre is a radius past it.
        float x = cc.Transform.Position.X;
        // The ledge ends at x = 0 and the radius is 0.5. The upper bound leaves room for one more
        // step of 0.05 past that point.
        Assert.InRange(x, 0.4f, 0.56f);
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.None, cc.Move(Gravity) & CollisionFlags.Below);
    }

    [Fact]
    public void A_wall_hit_at_30_degrees_slides_along_it_at_the_cosine_of_the_speed()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // A wall whose face runs at 30° to the walking direction (+X), ahead and to the left.
        var along = Vector3.Normalize(new Vector3(MathF.Cos(MathF.PI / 6), 0, MathF.Sin(MathF.PI / 6)));
        var wallNormal = new Vector3(-along.Z, 0, along.X);
        // Shifting the centre back by half the thickness puts the wall's face through (3, 1, 0).
        // The angle is negative because a positive turn about Y takes +X towards -Z, while the
        // wall has to run towards +Z.
        var wall = s.Box("Wall", new Vector3(3, 1, 0) - wallNormal * 0.5f, new Vector3(40, 2, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 6));
        var cc = s.Controller(new Vector3(0, 0, 2));
        // The centre starts about 3.23 from the face and comes closer by 0.1 * sin 30° = 0.05 per
        // move, so it touches after roughly 55 moves. Measuring starts after 80, when it is purely
        // sliding.
        Walk(cc, new Vector3(0.1f, 0, 0), 80);

        var before = cc.Transform.Position;
        Walk(cc, new Vector3(0.1f, 0, 0), 10);
        var moved = cc.Transform.Position - before;
        // Of the 1 unit asked for in ten moves, the part along the wall remains: cos 30° = 0.866.
        // The part into the wall must vanish.
        Assert.Equal(10 * 0.1f * MathF.Cos(MathF.PI / 6), Vector3.Dot(moved, along), 0.03f);
        Assert.Equal(0f, Vector3.Dot(moved, wallNormal), 0.01f);
        float gap = Vector3.Distance(wall.ClosestPoint(cc.Transform.Position), cc.Transform.Position);
        Assert.InRange(gap, 0.5f - 1e-3f, 0.53f);
    }

    [Fact]
    public void Walking_into_a_corner_stops_there_without_jitter()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("WallX", new Vector3(3.5f, 1, 0), new Vector3(1, 2, 10));
        s.Box("WallZ", new Vector3(0, 1, 3.5f), new Vector3(10, 2, 1));
        var cc = s.Controller(Vector3.Zero);
        // The moves ask for 12 units in X and 8 in Z, far more than the 2.5 to either wall, so the
        // controller is resting in the corner before drift is measured.
        Walk(cc, new Vector3(0.15f, 0, 0.1f), 80);
        var rest = cc.Transform.Position;
        float drift = 0;
        for (int i = 0; i < 30; i++)
        {
            Walk(cc, new Vector3(0.15f, 0, 0.1f), 1);
            // Keeps the largest distance from the resting place over all 30 moves, so swinging
            // away and back again also counts.
            drift = MathF.Max(drift, Vector3.Distance(rest, cc.Transform.Position));
        }
        Assert.True(drift < 1e-3f, $"drift {drift}");
        // The inner faces lie at 3, and the radius of 0.5 leaves 2.5 for the centre.
        Assert.Equal(2.5f, rest.X, 0.03f);
        Assert.Equal(2.5f, rest.Z, 0.03f);
        Assert.True(rest.X <= 2.5f && rest.Z <= 2.5f);
    }

    [Fact]
    public void One_unit_per_step_never_passes_a_thin_wall()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("Thin", new Vector3(3, 1, 0), new Vector3(0.1f, 2, 10));
        var cc = s.Controller(Vector3.Zero);
        for (int i = 0; i < 10; i++)
        {
            // Each move is ten times the wall's thickness, so a check of the end position alone
            // could miss the wall. The near face is at 2.95, which stops the centre at about 2.45.
            cc.Move(new Vector3(1, -0.1f, 0));
            Assert.True(cc.Transform.Position.X < 2.95f - 0.49f, $"at {cc.Transform.Position.X} after {i + 1} moves");
        }
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void It_climbs_steps_up_to_its_step_offset(float height, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Half the height as centre puts the bottom on the floor and the top at exactly height.
        // The front face is at x = 2.
        s.Box("Step", new Vector3(3, height / 2, 0), new Vector3(2, height, 6));
        var cc = s.Controller(Vector3.Zero);
        Walk(cc, Vector3.Zero, 2);
        Walk(cc, new Vector3(0.1f, 0, 0), 40);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.X > 2.5f, $"x {cc.Transform.Position.X}");
            Assert.Equal(height, Feet(cc), 0.03f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // Blocked by the front face, the centre stays a radius away at about 1.5, with 0.01 of
            // slack.
            Assert.True(cc.Transform.Position.X < 2f - 0.49f, $"x {cc.Transform.Position.X}");
            Assert.Equal(0f, Feet(cc), 0.03f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void It_walks_up_slopes_within_its_limit_only(float degrees, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        float a = degrees * MathF.PI / 180f;
        // A ramp rising along +X from x = 2; its top face passes through (2, 0).
        var up = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        var alongRamp = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        // Going 10 along the slope from (2, 0) and half a thickness below the surface gives the
        // centre of a 20 long, 1 thick box, so the top face begins exactly at floor level.
        s.Box("Ramp", new Vector3(2, 0, 0) + alongRamp * 10 - up * 0.5f, new Vector3(20, 1, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        var cc = s.Controller(Vector3.Zero);
        Walk(cc, Vector3.Zero, 2);
        Walk(cc, new Vector3(0.1f, 0, 0), 60);
        float feet = Feet(cc);
        if (climbs)
        {
            Assert.True(feet > 1.5f, $"feet at {feet}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // The controller may ride up slightly where its round bottom meets the ramp, but must
            // not gain height over the 60 moves.
            Assert.True(feet < 0.35f, $"feet at {feet}");
            Assert.True(cc.Transform.Position.X < 2.2f, $"x {cc.Transform.Position.X}");
        }
    }

    private sealed class Mover : Component
    {
        public CharacterController Cc = null!;
        public Vector3 PerStep;
        public Vector3 SeenVelocity;
        protected override void FixedUpdate()
        {
            Cc.Move(PerStep);
            // Read inside the step, right after the move, so the value belongs to the step's own
            // duration.
            SeenVelocity = Cc.Velocity;
        }
    }

    [Fact]
    public void Velocity_is_the_last_displacement_over_the_step_or_frame_it_came_in_and_bad_input_is_refused()
    {
        using var s = new PhysicsScene();
        var cc = s.Controller(new Vector3(0, 10, 0));
        var mover = cc.GameObject.AddComponent(new Mover { Cc = cc, PerStep = new Vector3(0.1f, 0, 0) });
        s.Step(2);
        // 0.1 units in a step of 0.02 s gives 5 units per second.
        Assert.Equal(5f, mover.SeenVelocity.X, 1e-3f);

        mover.Enabled = false;
        // Advances the clock without running a frame. The velocity must still divide by the last
        // frame's 0.02 s, giving 0.2 / 0.02 = 10; dividing by the 0.05 s just passed would give 4.
        s.Bed.Clock.Advance(0.05);
        cc.Move(new Vector3(0, 0, 0.2f)); // outside a step, between frames: the last frame lasted 0.02 s
        Assert.Equal(10f, cc.Velocity.Z, 1e-3f);

        Assert.Contains("CharacterController.Move", Assert.Throws<ArgumentException>(() => cc.Move(new Vector3(float.NaN, 0, 0))).Message);
        cc.Enabled = false;
        // A disabled controller ignores the call and reports no contact instead of throwing.
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
    }

    [Fact]
    public void A_platform_moved_into_it_pushes_it_out_on_its_next_move()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Controller(Vector3.Zero);
        Walk(cc, Vector3.Zero, 2);
        var platform = s.Box("Pusher", new Vector3(-2, 1, 0), new Vector3(2, 2, 2));
        // The platform's right face moves from x = -1 to 0.3, past the controller's centre at x =
        // 0, so the controller starts its next move deep inside.
        platform.Transform.Position = new Vector3(-0.7f, 1, 0);
        // The move has no sideways part, so any sideways shift comes from being pushed out.
        cc.Move(Gravity);
        var gap = Vector3.Distance(platform.ClosestPoint(cc.Transform.Position), cc.Transform.Position);
        // ClosestPoint returns the point itself when it lies inside, which would make the gap 0;
        // about one radius means the capsule is clear of the platform.
        Assert.True(gap >= 0.49f, $"still inside: {gap}");
    }
}
