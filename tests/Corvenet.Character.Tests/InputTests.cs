/*
 * Tests the input reader alone on an engine bed with no network. Most tests set the axes on a
 * FixedInput and read the direction, magnitude and state computed from them; the mouse test uses a
 * plain PlayerCharacterInput so that scripted pointer moves pass through the engine's axis. The
 * test framework creates a new instance of the class for each case, so no key or pointer state
 * carries over.
 */
using System.Numerics;
using Corvenet.Bridges.RoomSync.Character;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Testing;

namespace Corvenet.Character.Tests;

/// <summary>The input reader: the movement direction and magnitude from the two axes, moving, and running.</summary>
public sealed class InputTests : IDisposable
{
    private readonly EngineTestBed bed = new();
    private readonly FixedInput input;

    public InputTests()
    {
        bed.Start();
        input = bed.Host.CreateObject("Reader").AddComponent<FixedInput>();
        bed.Step();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// A half-pressed axis still gives full strength: (0.5, 0) becomes direction (1, 0) with
    /// magnitude 1. The diagonal (1, 1) is divided by its length √2, giving about 0.7071 on each
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f, 1f, true)]
    [InlineData(0f, -1f, 0f, -1f, 1f, true)]
    [InlineData(0.5f, 0f, 1f, 0f, 1f, true)]
    // Noise below the direction threshold still counts as moving, but gives no direction and no magnitude.
    [InlineData(0.000005f, 0f, 0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0f, 0f, 0f, false)]
    public void The_axes_give_a_unit_direction_a_magnitude_of_one_or_nothing(float h, float v, float x, float z, float magnitude, bool moving)
    {
        input.Set(h, v);
        var d = input.MovementAxisDirection();
        Assert.Equal(x, d.X, 1e-5f);
        Assert.Equal(0f, d.Y);
        Assert.Equal(z, d.Z, 1e-5f);
        Assert.Equal(magnitude, input.MovementAxisMagnitude(), 1e-6f);
        Assert.Equal(moving, input.IsMoving());
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Left_shift_runs_only_while_moving(float vertical, bool running)
    {
        input.Set(0, vertical);
        InputSystem.For(bed.Host).Script.Press(KeyCode.LeftShift);
        // The scripted key press is taken in by a frame, so the bed must step before the reader is
        // asked.
        bed.Step();
        Assert.Equal(running, input.IsRunnning());
    }

    [Fact]
    public void A_scripted_mouse_move_turns_as_far_the_first_time_as_later_and_moves_the_pointer()
    {
        // FixedInput overrides MouseX with its own field, so it would never see the scripted
        // pointer.
        var reader = bed.Host.CreateObject("Engine reader").AddComponent<PlayerCharacterInput>();
        var system = InputSystem.For(bed.Host);
        var start = system.MousePosition;
        var readings = new List<float>();
        for (int i = 0; i < 2; i++)
        {
            system.Script.MovePointerRelative(new Vector2(100, 0));
            bed.Step();
            readings.Add(reader.MouseX());
        }
        Assert.Equal([10f, 10f], readings); // 100 pixels at the axis's 0.1 per pixel, each time
        Assert.Equal(start + new Vector2(200, 0), system.MousePosition);
    }

    [Fact]
    public void Without_a_main_camera_the_mouse_ray_hits_nothing()
    {
        // The bed is given no camera, so there is nothing to cast a ray from; the call returns
        // false and leaves the hit point at zero, even with an unlimited distance.
        Assert.False(input.MouseToWorldHitPoint(out var hit, float.PositiveInfinity));
        Assert.Equal(Vector3.Zero, hit.Point);
    }
}
