/*
 * Tests how pointer drags become look deltas, on a drag area directly and through a control that
 * forwards to it. Each test places the pointer, presses at a given point, steps the bed and reads
 * TouchDelta, which covers the movement since the last reading.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Look;

namespace Scalo.Game.Player.Tests;

public sealed class LookTests
{
    [Theory]
    [InlineData(false, false, 40f, 20f)]
    [InlineData(false, true, 20f, 0f)]
    [InlineData(true, false, 0f, 20f)]
    [InlineData(true, true, 0f, 0f)]
    public void A_drag_from_a_control_turns_along_the_axes_it_allows(bool blockX, bool blockY, float dx, float dy)
    {
        using var bed = new EngineTestBed().Start();
        var input = InputSystem.For(bed.Host);
        var area = bed.Host.CreateObject("DragArea").AddComponent<TouchDeltaInput>();
        var button = bed.Host.CreateObject("JumpButton").AddComponent(new TouchDeltaEmulator { touchDelta = area, blockXdelta = blockX, blockYdelta = blockY });
        input.Script.MovePointer(new Vector2(100, 100));
        bed.Step(2);

        button.Press(-1, new Vector2(100, 100));
        // The pointer moves by (40, 20), and a blocked axis reads 0 while the other keeps its full
        // value.
        input.Script.MovePointer(new Vector2(140, 120));
        bed.Step(1);
        Assert.Equal(new Vector2(dx, dy), area.TouchDelta);

        button.Release();
        // The block flags sit on the shared area, so a release must clear them or later drags
        // would stay restricted.
        Assert.False(area.blockXdelta || area.blockYdelta);
        bed.Step(2);
        Assert.Equal(Vector2.Zero, area.TouchDelta);
    }

    [Fact]
    public void A_mouse_drag_gives_the_movement_since_the_press_then_per_step()
    {
        using var bed = new EngineTestBed().Start();
        var input = InputSystem.For(bed.Host);
        var area = bed.Host.CreateObject("DragArea").AddComponent<TouchDeltaInput>();
        input.Script.MovePointer(new Vector2(300, 200));
        bed.Step(2);
        area.Press(-1, new Vector2(290, 205)); // pressed a little before the pointer was read
        bed.Step(1);
        // The first delta runs from the press point: (300, 200) − (290, 205) = (10, −5). The
        // pointer then rests, so the next step gives zero.
        Assert.Equal(new Vector2(10, -5), area.TouchDelta);
        bed.Step(1);
        Assert.Equal(Vector2.Zero, area.TouchDelta);

        area.Enabled = false;
        Assert.False(area.isPressed);
    }
}
