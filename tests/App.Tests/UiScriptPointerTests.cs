using System.Numerics;
using Scalo.App.Client;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Testing;

namespace Scalo.App.Tests;

/// <summary>
/// The UI script's mouse steps as the frame loop sees them: what a component reading the input each frame (as the
/// camera's drag and the HUD do) gets from a drag, a relative move, the wheel and the buttons named as a user counts them.
/// </summary>
public sealed class UiScriptPointerTests
{
    private sealed record Seen(long Frame, bool Left, bool Right, bool Middle, Vector2 Pointer, Vector2 Delta, float Wheel);

    private sealed class Recorder : Component
    {
        public readonly List<Seen> Frames = new();

        protected override void Update()
        {
            var input = InputSystem.For(Host);
            Frames.Add(new Seen(Time.FrameCount, input.GetMouseButton(0), input.GetMouseButton(1), input.GetMouseButton(2),
                input.MousePosition, input.MouseDelta, input.MouseScrollDelta.Y));
        }
    }

    private static (EngineTestBed Bed, Recorder Seen) Run(params string[] steps)
    {
        Recorder? recorder = null;
        var bed = new EngineTestBed(o => o.BuildList.Add("Probe", _ => recorder = new GameObject("Probe").AddComponent<Recorder>()));
        bed.Start("Probe");
        string file = Path.Combine(bed.Folder, "steps.ui");
        File.WriteAllLines(file, steps);
        UiScript.StartFrom(bed.Host, [UiScript.Switch, file]);
        bed.Step(steps.Length * 3 + UiScript.DragFrames * 2 + 10);
        return (bed, recorder!);
    }

    [Fact]
    public void A_drag_presses_the_left_button_at_its_start_holds_it_along_the_way_and_releases_it_at_its_end()
    {
        var (bed, seen) = Run("drag 100 200 300 150");
        using var _ = bed;
        int height = bed.Host.Application.ScreenHeight;
        var held = seen.Frames.Where(f => f.Left).ToList();
        Assert.True(held.Count >= UiScript.DragFrames, $"held in {held.Count} frames");
        // The press is seen at the start (y counted down from the top in the script, up from the bottom in the engine).
        Assert.Equal(new Vector2(100, height - 200), held[0].Pointer);
        Assert.Equal(new Vector2(300, height - 150), held[^1].Pointer);
        // One press, one release: the held frames are consecutive, and every step moves a part of the way.
        Assert.Equal(held.Count - 1, held[^1].Frame - held[0].Frame);
        Assert.All(held.Skip(1), f => Assert.True(f.Delta.X > 0 && f.Delta.X < 200, $"a step of {f.Delta}"));
        Assert.False(seen.Frames[^1].Left);
        Assert.DoesNotContain(bed.Logged, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_relative_move_the_wheel_and_the_buttons_as_a_user_counts_them_reach_the_frame()
    {
        var (bed, seen) = Run("drag 10 10 10 10", "mouse 40 -25", "scroll 3", "press Mouse2", "release Mouse2", "press mouse3", "release MOUSE3", "key Mouse1");
        using var _ = bed;
        int height = bed.Host.Application.ScreenHeight;
        var moved = Assert.Single(seen.Frames, f => f.Delta != Vector2.Zero);
        Assert.Equal(new Vector2(40, 25), moved.Delta); // right and up (the script's y counts down)
        Assert.Equal(new Vector2(50, height - 10 + 25), moved.Pointer);
        Assert.Equal(3f, Assert.Single(seen.Frames, f => f.Wheel != 0).Wheel);
        Assert.Contains(seen.Frames, f => f.Right && !f.Left && !f.Middle);
        Assert.Contains(seen.Frames, f => f.Middle && !f.Left && !f.Right);
        // The drag's press and the tap: two separate left presses.
        int presses = seen.Frames.Zip(seen.Frames.Skip(1)).Count(p => !p.First.Left && p.Second.Left);
        Assert.Equal(2, presses);
        Assert.DoesNotContain(bed.Logged, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Theory]
    [InlineData("press Mouse9", "unknown key 'Mouse9'")]
    [InlineData("key 42", "unknown key '42'")]
    [InlineData("key None", "unknown key 'None'")]
    [InlineData("mouse 10", "takes 2 numbers")]
    [InlineData("drag 1 2 3", "takes 4 numbers")]
    [InlineData("scroll up", "scroll up")]
    public void A_step_it_cannot_read_fails_the_script_with_its_reason(string step, string reason)
    {
        var (bed, _) = Run(step);
        using var __ = bed;
        var error = Assert.Single(bed.Logged, e => e.Kind is LogKind.Error or LogKind.Exception);
        Assert.Contains("UI script: " + step, error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Equal(UiScript.FailedExitCode, bed.Host.Application.ExitCode);
    }
}
