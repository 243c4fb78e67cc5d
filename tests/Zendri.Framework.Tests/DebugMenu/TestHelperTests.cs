/*
 * Drives the overlay through its component, its UI objects and scripted input. SetEnabled or the
 * window's toggle puts a TestHelper on the service object, and from then on its state changes as
 * frames are stepped. Time matters to these tests: the info line is renewed by elapsed game time,
 * errors from other threads are taken over in a frame, and pointer input needs frames to be
 * noticed. Enable and OpenWindow bring the overlay or the window to a usable state first.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Runtime;
using Zendri.Media.Ads;
using Zendri.Media.Audio;
using TestHelper = Zendri.Framework.DebugMenu.HiddenInformation.TestHelper;

namespace Zendri.Framework.Tests.DebugMenu;

/// <summary>The testers' overlay: switched from the window, its once-a-second line, the time-scale slider, caught errors and dragging.</summary>
public sealed class TestHelperTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public TestHelperTests() => bed.Start("A");

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The frame between switching on and finding lets the new component run once before a test
    /// reads its state.
    /// </summary>
    private TestHelper Enable()
    {
        TestHelper.SetEnabled(true);
        bed.Step();
        return TestHelper.Find()!;
    }

    /// <summary>
    /// Waits for isBuilt and not merely for the object, since the toggles are looked up right
    /// after; it gives up after 20 frames.
    /// </summary>
    private HiddenWindow OpenWindow()
    {
        HiddenWindow.ShowWindow("A");
        for (int i = 0; i < 20; i++)
        {
            bed.Step();
            if (bed.Host.FindObjectsOfType<HiddenWindow>().FirstOrDefault() is { isBuilt: true } w)
                return w;
        }
        throw new InvalidOperationException("window not built");
    }

    [Fact]
    public void The_window_toggle_adds_the_overlay_to_the_service_object_it_survives_scene_changes_and_off_removes_it()
    {
        var window = OpenWindow();
        var toggle = window.GetComponentsInChildren<Toggle>().Single(t => t.GetComponentInChildren<Text>()!.Value == "Test Helper");
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        var helper = TestHelper.Find();
        Assert.NotNull(helper);
        // The overlay sits on the container object and not on one of scene A, which is why the
        // same instance is still found after scene B is loaded.
        Assert.Same(ServiceContainer.container, helper.GameObject);
        window.CloseWindow();
        bed.Step(5);
        bed.Host.Scenes.LoadScene("B");
        bed.Step(2);
        Assert.Same(helper, TestHelper.Find());
        Assert.Contains(bed.Host.FindObjectsOfType<Canvas>(), c => c.GameObject.Name == "TestHelper" && c.GameObject.ActiveInHierarchy);

        // A newly opened window must take the toggle's state from the running overlay, so it shows
        // on here without having been touched.
        window = OpenWindow();
        toggle = window.GetComponentsInChildren<Toggle>().Single(t => t.GetComponentInChildren<Text>()!.Value == "Test Helper");
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        // The removal is checked after a frame has passed, and it must take the overlay's canvas
        // along with the component.
        bed.Step();
        Assert.Null(TestHelper.Find());
        Assert.DoesNotContain(bed.Host.FindObjectsOfType<Canvas>(), c => c.GameObject.Name == "TestHelper");
    }

    /// <summary>
    /// The rate is one divided by the frame time: 1 / 0.02 = 50 is plain, 1 / 0.05 = 20 is orange
    /// and 1 / 0.1 = 10 is red.
    /// </summary>
    [Theory]
    [InlineData(0.02, " FPS: 50")]
    [InlineData(0.05, "<color=orange> FPS: 20</color>")]
    [InlineData(0.1, "<color=red> FPS: 10</color>")]
    public void Once_a_second_the_line_shows_the_scene_its_time_the_ads_shown_the_clock_and_the_coloured_frame_rate(double frame, string fps)
    {
        var helper = Enable();
        // The flag goes up twice with a drop between, which makes the ad count 2; what counts is
        // the change to true.
        AdsInterop.isFullscreenAdVisible = true;
        AdsInterop.isFullscreenAdVisible = false;
        AdsInterop.isFullscreenAdVisible = true;
        // The number of frames is worked out from their length (100, 40 or 20), so each row lets
        // the same 2 seconds pass.
        bed.Step((int)Math.Round(2.0 / frame), frame);
        var info = helper.totalSystemInfo;
        Assert.StartsWith("Scene: <b>A</b> : 2 sec\nInter count 2\nTime: 00:0", info);
        Assert.EndsWith(fps, info);
        string before = info;
        bed.Step((int)Math.Round(0.5 / frame), frame);
        // Same compares references: half a second later the string object has not been replaced,
        // so the line is not rebuilt per frame.
        Assert.Same(before, helper.totalSystemInfo);
        helper.ToggleOpen();
        // The 1.1 seconds are longer than the one-second interval, so at least one renewal falls
        // after the overlay was closed.
        bed.Step((int)Math.Round(1.1 / frame), frame);
        // Closed, the button shows the frame rate instead of "Hide".
        Assert.Equal(helper.lastFPS.ToString(System.Globalization.CultureInfo.InvariantCulture), FindLabel("TestHelperButton"));
        // The first argument is the part looked for, so this checks that the row's expected text
        // holds the measured rate.
        Assert.Contains(" FPS: " + helper.lastFPS, fps);
    }

    /// <summary>
    /// Single makes the lookup fail when no button or more than one has that name, so a duplicate
    /// overlay would show up here too.
    /// </summary>
    private string FindLabel(string button) =>
        bed.Host.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == button).GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void Moving_the_slider_to_3_7_sets_the_time_scale_to_1_5_and_the_first_change_makes_audio_follow_it()
    {
        var calls = new List<bool>();
        // Collects what the audio hook is called with. Two slider moves follow, but the list must
        // hold a single true, since only the first change calls the hook.
        AudioCoreBridge.Register(AudioCoreBridge.HandleTimeScaleHook, calls.Add);
        var helper = Enable();
        var slider = bed.Host.FindObjectsOfType<Slider>().Single(s => s.GameObject.Name == "TestHelperScale");
        // The slider's value is not the scale itself: 3.7 gives 1.5 and 1.2 gives 0.5.
        slider.Value = 3.7f;
        Assert.Equal(1.5f, bed.Host.Time.TimeScale);
        slider.Value = 1.2f;
        Assert.Equal(0.5f, bed.Host.Time.TimeScale);
        Assert.Equal([true], calls);
        Assert.Equal("<b>Scale x0.5</b>", bed.Host.FindObjectsOfType<Text>().Single(t => t.GameObject.Name == "TestHelperScaleLabel").Value);
        Assert.True(helper.firstChange);
    }

    [Fact]
    public void An_error_keeps_its_message_and_three_stack_lines_and_the_list_keeps_the_last_hundred_with_the_full_count()
    {
        // The size is set before the overlay is switched on, because the line limit of 55 checked
        // below belongs to this screen.
        bed.Host.Application.ScreenWidth = 540;
        bed.Host.Application.ScreenHeight = 960;
        var helper = Enable();
        Assert.Equal(55, helper.maxLogLineCount);
        string message = new('m', 120);
        // The empty stack line is skipped and does not use up one of the three places, so One, Two
        // and Three stay while Four and Five are dropped.
        helper.AddError(message, "at One()\n\nat Two()\nat Three()\nat Four()\nat Five()");
        Assert.Equal("-- " + message + "\n > at One()\n > at Two()\n > at Three()\n\n", helper.errorContent);
        Assert.Equal(2, helper.additionalLine);

        bed.Host.Log.Warning("a warning is not caught");
        bed.Host.Log.Info("nor a plain line");
        // Logs from another thread to show that errors are only queued there. After Join all 150
        // have been logged, yet the count is still 1 until the next frame takes them over.
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 150; i++)
                bed.Host.Log.Error("worker error " + i);
        });
        worker.Start();
        worker.Join();
        Assert.Equal(1, helper.errorsCount);
        bed.Step();
        // 1 + 150 = 151 errors are counted; the warning and the info line are not. The list keeps
        // 100, so the oldest 51 go: the long message and worker errors 0 to 49, leaving 50 to 149.
        Assert.Equal(151, helper.errorsCount);
        Assert.DoesNotContain(message, helper.errorContent);
        Assert.DoesNotContain("worker error 49\n", helper.errorContent);
        Assert.Contains("-- worker error 50\n", helper.errorContent);
        Assert.Contains("-- worker error 149\n", helper.errorContent);
        Assert.EndsWith("\n\n", helper.errorContent);
        Assert.Equal("ERRORS: 151", FindLabel("TestHelperErrors"));

        bed.Host.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "TestHelperCopy").OnClick.Invoke();
        Assert.Equal(helper.errorContent, bed.Host.Application.Clipboard);
        helper.OpenErrorsLog();
        Assert.True(helper.openErrorsLog);
        // The argument true includes inactive objects; without it the hidden button would not be
        // found and Single would throw.
        Assert.False(bed.Host.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == "TestHelperButton").GameObject.ActiveSelf);
        helper.CloseErrorsLog();
        Assert.False(helper.openErrorsLog);
    }

    [Fact]
    public void The_button_follows_a_held_pointer_and_stays_where_it_is_let_go()
    {
        // The rectangle before the drag is kept as the reference, and the pointer grabs its
        // centre, with y turned over by subtracting from the screen height.
        var helper = Enable();
        var start = helper.mainBtnRect;
        float h = bed.Host.Application.ScreenHeight;
        // The script's pointer runs y up; the overlay's rectangles are measured from the top left.
        var grab = new Vector2(start.X + start.Width / 2, h - (start.Y + start.Height / 2));
        var script = Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script;
        script.MovePointer(grab).Press(KeyCode.Mouse0);
        bed.Step(2);
        Assert.True(helper.drag);
        // Moving by -50 with y up is 50 downwards on screen, so the rectangle's Y, measured from
        // the top, must grow by 50.
        script.MovePointer(grab + new Vector2(100, -50));
        bed.Step(2);
        script.Release(KeyCode.Mouse0);
        bed.Step(2);
        Assert.False(helper.drag);
        Assert.Equal(start.X + 100, helper.mainBtnRect.X, 1);
        Assert.Equal(start.Y + 50, helper.mainBtnRect.Y, 1);
        // Releasing the pointer after a move must not also count as a click, which would have
        // closed the overlay.
        Assert.True(helper.open, "a drag is not a tap");
    }
}
