/*
 * Feeds scripted key, text and pointer steps to the input system and checks what its queries
 * answer after each update. Steps queue up on input.Script and are played by Frame, which advances
 * the system by one update. Down and up edges last a single frame, so an assertion speaks only for
 * the Frame call just before it. The cursor test instead swaps in a device that records what it is
 * told.
 */
using System.Numerics;
using Scalo.Engine.InputDevices;

namespace Scalo.Engine.Window.Tests.Inputs;

public class InputSystemTests
{
    private readonly InputSystem input = new(new NullInputDevice());

    /// <summary>
    /// The default of 0.1 s keeps the ramp sums short: a rate of 3 per second moves an axis by 0.3
    /// a frame.
    /// </summary>
    private void Frame(float dt = 0.1f) => input.Update(dt);

    /// <summary>
    /// A tap takes two frames, one for the press and one for the release; the two extra frames show
    /// that no edge repeats.
    /// </summary>
    [Fact]
    public void A_tap_is_down_then_held_then_up_each_exactly_once()
    {
        input.Script.Tap(KeyCode.E);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Frame();
            seen.Add($"{input.GetKeyDown(KeyCode.E)}/{input.GetKey(KeyCode.E)}/{input.GetKeyUp(KeyCode.E)}");
        }
        Assert.Equal(["True/True/False", "False/False/True", "False/False/False", "False/False/False"], seen);
    }

    /// <summary>
    /// The two taps use four of the six frames, which leaves two for the text. Were a release and
    /// the next press merged into one frame, the second down edge would be lost.
    /// </summary>
    [Fact]
    public void Scripted_steps_play_in_order_in_separate_frames()
    {
        input.Script.Tap(KeyCode.A).Tap(KeyCode.A).Type("hi");
        int downs = 0;
        string typed = "";
        for (int i = 0; i < 6; i++)
        {
            Frame();
            if (input.GetKeyDown(KeyCode.A)) downs++;
            typed += input.InputString;
        }
        Assert.Equal(2, downs);
        Assert.Equal("hi", typed);
        Assert.True(input.Script.Idle);
    }

    [Fact]
    public void Key_axes_ramp_by_sensitivity_snap_on_reversal_and_fall_by_gravity()
    {
        input.Script.Press(KeyCode.D);
        Frame(0.1f);
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // Six frames at 0.3 would add up to 1.8; the axis stops at 1.
        for (int i = 0; i < 5; i++) Frame(0.1f);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 3);

        // Release and press are separate steps, so the first frame only falls, 1 - 0.3 = 0.7. The
        // second drops to zero and then ramps to -0.3; without the snap it would read 0.4.
        input.Script.Release(KeyCode.D).Press(KeyCode.LeftArrow);
        Frame(0.1f); // D released
        Assert.Equal(0.7f, input.GetAxis("Horizontal"), 3);
        Frame(0.1f); // left held: snaps through zero first
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Pointer_axes_follow_motion_and_buttons_report_edges()
    {
        // The second move is (30, -10), and the axes report a tenth of it, 3 and -1. They return
        // to zero in the first frame without motion, with no easing as on key axes.
        input.Script.MovePointer(new Vector2(100, 100)).MovePointer(new Vector2(130, 90));
        Frame();
        Frame();
        Assert.Equal(new Vector2(130, 90), input.MousePosition);
        Assert.Equal(3f, input.GetAxis("Mouse X"), 3);
        Assert.Equal(-1f, input.GetAxis("Mouse Y"), 3);
        Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));

        input.Script.Tap(KeyCode.Space);
        Frame();
        Assert.True(input.GetButtonDown("Jump") && input.GetButton("Jump"));
        Frame();
        Assert.True(input.GetButtonUp("Jump") && !input.GetButton("Jump"));
    }

    /// <summary>
    /// The position must already be the click's own in the frame of the down edge, since code
    /// reacting to the press reads it then.
    /// </summary>
    [Fact]
    public void A_click_presses_at_the_point_and_releases_a_frame_later()
    {
        input.Script.Click(new Vector2(10, 20));
        Frame();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Frame();
        Assert.True(input.GetMouseButtonUp(0));
    }

    /// <summary>
    /// The misspelt name is deliberate: a typo has to raise an error that quotes it, not read as an
    /// axis at rest.
    /// </summary>
    [Fact]
    public void Unknown_axis_names_and_mouse_buttons_are_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => input.GetAxis("Horizonal"));
        Assert.Contains("Horizonal", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetMouseButton(3));
    }

    /// <summary>
    /// No Frame runs after the device is plugged in, so UseDevice itself must pass on the stored
    /// cursor state.
    /// </summary>
    [Fact]
    public void Cursor_state_reaches_the_device_also_when_it_is_plugged_in_later()
    {
        var device = new RecordingDevice();
        input.LockState = CursorLockMode.Locked;
        input.CursorVisible = false;
        input.UseDevice(device);
        Assert.Equal((CursorLockMode.Locked, false), device.Last);
    }

    private sealed class RecordingDevice : IInputDevice
    {
        public (CursorLockMode, bool) Last;
        public void Poll(InputFrame frame) { }
        public void SetCursor(CursorLockMode mode, bool visible) => Last = (mode, visible);
    }
}
