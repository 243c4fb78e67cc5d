/*
 * Drives the shell's small widgets frame by frame and checks what they leave on their game
 * objects: scale, text, colour, position, sound and active state. Each test makes its own ShellBed
 * first, builds nodes under a canvas or bare game objects, adds the widget with its fields already
 * set, and then advances time with bed.Step(frames, seconds). Nothing moves between steps, so the
 * frame counts and step lengths are part of each expected value. The desktop key test also touches
 * static state (coins, switches, the emotes window) and sets its starting coins and switch itself.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Wallet;
using Scalo.Game.Shell.Widgets;
using Timer = Scalo.Game.Shell.Widgets.Timer;
using Toggle = Scalo.Game.Shell.Widgets.Toggle;

namespace Scalo.Game.Shell.Tests.Widgets;

public class WidgetTests
{
    /// <summary>
    /// The factor is the ratio between the screen's aspect and 9:16, taken whichever way gives at
    /// least 1. 1536/2048 = 0.75 against 0.5625 gives 1.3333, while the narrower 1080/2520 = 0.4286
    /// gives 0.5625/0.4286 = 1.3125.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]      // 9:16, what the layout was made for
    [InlineData(1536, 2048, 1.3333f)] // a 3:4 tablet
    [InlineData(1080, 2520, 1.3125f)] // a 9:21 phone
    [InlineData(1920, 1080, 1.5f)]    // 16:9 landscape: 3.16, held at the maximum
    public void The_reference_resolution_scaler_grows_elements_by_the_aspect_ratio_difference(int width, int height, float factor)
    {
        using var bed = new ShellBed();
        bed.Host.Application.ScreenWidth = width;
        bed.Host.Application.ScreenHeight = height;
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var node = UiBuilder.Node("Panel", canvas);
        // A depth of 0.5 differs from the default 1, so the assertion shows that scaling leaves Z
        // alone.
        node.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        var scaler = node.GameObject.AddComponent<UIReferenceResolutionScaler>();
        var locked = UiBuilder.Node("Locked", canvas).GameObject.AddComponent(new UIReferenceResolutionScaler { lockY = true });
        bed.Step();
        Assert.Equal(factor, scaler.Factor(width, height), 3);
        Assert.Equal(new Vector3(factor, factor, 0.5f), node.Transform.LocalScale, new Vec3Tolerance(1e-3f));
        Assert.Equal(new Vector3(factor, 1, 1), locked.Transform.LocalScale, new Vec3Tolerance(1e-3f));
    }

    /// <summary>
    /// Compares by the distance between the two points, not component by component. Closeness has
    /// no matching hash, so the constant 0 keeps two vectors that count as equal from ever hashing
    /// differently.
    /// </summary>
    private sealed class Vec3Tolerance(float e) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= e;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_timer_from_three_seconds_warns_at_once_shows_whole_seconds_ends_once_and_restarts_without_the_warning()
    {
        using var bed = new ShellBed();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var text = UiBuilder.Label("Time", canvas, "");
        var warning = new GameObject("Warning").AddComponent<AudioSource>();
        warning.Clip = ToneSynth.Tone("beep", 880f, 0.2f);
        var timer = text.GameObject.AddComponent(new Timer { text = text, sound5Sec = warning });
        int ends = 0;
        timer.OnTimerEnds = () => ends++;
        timer.StartTimer(3f, true);
        // One step leaves 2.9 s, shown as "02": the text rounds down to the whole second.
        bed.Step(1, 0.1);
        Assert.True(warning.IsPlaying);
        Assert.Equal("02", text.Value);
        // Three more seconds outlast the 2.9 left, so the extra time also shows that the end is
        // reported once and the text stops at "00".
        bed.Step(30, 0.1);
        Assert.Equal(1, ends);
        Assert.False(timer.isEnabled);
        Assert.Equal("00", text.Value);

        // Silences the first run's sound, so that IsPlaying further down can only speak for the
        // second run.
        warning.Stop();
        // Assigned with = and not +=, so one handler is in place and each finished run adds
        // exactly one to ends.
        timer.OnTimerEnds = () => ends++;
        timer.SetTime(12f);
        bed.Step(75, 0.1); // down to 4.5 s: no warning now
        Assert.True(timer.isEnabled);
        Assert.Equal("04", text.Value);
        Assert.False(warning.IsPlaying);
        bed.Step(60, 0.1);
        Assert.Equal(2, ends);
    }

    // The texts of whole seconds are made once, not each second; past the table's end they are still right.
    [Theory]
    [InlineData(5.5f, new[] { "05", "06", "07", "08" })]
    [InlineData(97.5f, new[] { "97", "98", "99", "100" })]
    [InlineData(898.5f, new[] { "898", "899", "900", "901" })]
    public void A_timer_counting_up_shows_each_whole_second_without_allocating_within_the_first_quarter_hour(float from, string[] shown)
    {
        using var bed = new ShellBed();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var text = UiBuilder.Label("Time", canvas, "");
        var timer = text.GameObject.AddComponent(new Timer { text = text, isReversed = false });
        timer.SetTime(from);
        // This first step stays outside the measurement, as it sets the first text. It adds 0.25
        // s, so 5.5 becomes 5.75 and shows "05"; the twelve steps below add 3 s and end at 8.75,
        // "08".
        bed.Step(1, 0.25);
        var seen = new List<string> { text.Value };
        long bytes = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            // The counter covers the current thread only. It is read right around the step, so the
            // growth of the seen list below is not charged to the timer.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bed.Step(1, 0.25);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (text.Value != seen[^1])
                seen.Add(text.Value);
        }
        Assert.Equal(shown, seen);
        // A run lasts 3.25 s in all, so a start below 896 ends before 900. The 898.5 case crosses
        // 900 and is checked for its texts only.
        if (from < 15 * 60 - 4)
            Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_toggle_switched_off_dims_takes_its_off_colour_and_hides_its_marks()
    {
        using var bed = new ShellBed();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var image = UiBuilder.Panel("Toggle", canvas, Color.White);
        var group = image.GameObject.AddComponent<CanvasGroup>();
        var mark = UiBuilder.Panel("Check", image.RectTransform, Color.Black).GameObject;
        var toggle = image.GameObject.AddComponent(new Toggle { image = image, activeColor = Color.Green, deactiveColor = Color.Red, marked = [mark] });
        bed.Step();
        Assert.False(toggle.Toggled);
        Assert.Equal((0.55f, Color.Red, false), (group.Alpha, image.Color, mark.ActiveSelf));
        // No step follows either SetToggle call, so the new look must be applied within the call
        // itself.
        toggle.SetToggle();
        Assert.Equal((1f, Color.Green, true), (group.Alpha, image.Color, mark.ActiveSelf));
        toggle.SetToggle(false);
        Assert.Equal((0.55f, Color.Red, false), (group.Alpha, image.Color, mark.ActiveSelf));
    }

    [Fact]
    public void The_drag_handle_fires_once_at_the_end_and_rearms_three_units_away()
    {
        using var bed = new ShellBed();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        // All three nodes share X = 10, which lets the checks below show that dragging changes Y
        // only.
        RectTransform At(string name, float y)
        {
            var rt = UiBuilder.Node(name, canvas);
            rt.AnchoredPosition = new Vector2(10, y);
            return rt;
        }
        var start = At("Start", 0);
        var end = At("End", 100);
        var handle = At("Handle", 0).GameObject.AddComponent(new DragDeltaEvent { startPos = start, endPos = end });
        int fired = 0;
        handle.Event = () => fired++;
        var rt = handle.GetComponent<RectTransform>()!;

        handle.DragTo(60);
        Assert.Equal(new Vector2(10, 60), rt.AnchoredPosition);
        // 1.5 units short of the end is near enough to fire. The handle then jumps back to the
        // start and its X scale pops to 1.5.
        handle.DragTo(98.5f);
        Assert.Equal(1, fired);
        Assert.Equal(start.AnchoredPosition, rt.AnchoredPosition);
        Assert.Equal(1.5f, handle.Transform.LocalScale.X);
        handle.DragTo(99.5f);
        handle.DragTo(120);
        Assert.Equal(1, fired); // still armed off
        // Releasing the drag and 0.6 s of frames bring the handle back near the start and disarm
        // activated, after which reaching 99 fires again. The return is gradual, hence ranges
        // rather than exact values.
        handle.OnEndDrag(null!);
        bed.Step(30, 0.02);
        Assert.False(handle.activated);
        Assert.True(Vector2.Distance(rt.AnchoredPosition, start.AnchoredPosition) < 1f);
        Assert.InRange(handle.Transform.LocalScale.X, 1f, 1.05f);
        handle.DragTo(99);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Desktop_keys_act_only_when_switched_on()
    {
        using var bed = new ShellBed();
        var keys = new GameObject("Keys").AddComponent<PCMode>();
        EmotesScreen.Build(UiBuilder.Canvas(bed.Host, "Canvas"));
        // Coins are static, so they are zeroed here to make both later comparisons independent of
        // earlier tests.
        BankManager.Coins = 0;
        var script = Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script;

        GameSwitches.PcModeEnabled = false;
        script.Tap(KeyCode.F5).Tap(KeyCode.F2);
        bed.Step(6);
        Assert.Equal(0, BankManager.Coins);
        Assert.False(EmotesWindow.HasEmote(1));

        GameSwitches.ApplySwitches(["-scaloPcMode", "true"]);
        script.Tap(KeyCode.F5).Tap(KeyCode.F2);
        bed.Step(6);
        Assert.Equal(PCMode.Coins, BankManager.Coins);
        Assert.Equal(12, EmotesWindow.instance!.currentData.data.Count);
        // The switch turned on above must not carry over to a new host. Being declared later, this
        // bed is disposed before the first one.
        using var fresh = new ShellBed(); // a host without the switch: on only in a debug build
        Assert.Equal(GameSwitches.IsDebugBuild, GameSwitches.PcModeEnabled);
    }

    [Fact]
    public void A_platform_item_shows_only_on_its_platform_and_a_billboard_without_size_keeps_its_scale()
    {
        using var bed = new ShellBed();
        var ios = new GameObject("ios").AddComponent(new PlatformItem { platformType = PlatformItem.PlatformType.iOS });
        var any = new GameObject("any").AddComponent(new PlatformItem { platformType = PlatformItem.PlatformType.Any });
        var android = new GameObject("android").AddComponent(new PlatformItem { platformType = PlatformItem.PlatformType.Android });
        bed.Step();
        // The test host counts as Android, so the iOS item is the one hidden.
        Assert.Equal((false, true, true), (ios.GameObject.ActiveSelf, any.GameObject.ActiveSelf, android.GameObject.ActiveSelf));

        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var plain = new GameObject("Plain").AddComponent<Billboard>();
        plain.Transform.LocalScale = new Vector3(2, 2, 2);
        var sized = new GameObject("Sized").AddComponent(new Billboard { size = 0.1f });
        bed.Step(3);
        Assert.Equal(new Vector3(2, 2, 2), plain.Transform.LocalScale);
        // The scale is size times the distance to the camera: 0.1 × 10 = 1.
        Assert.Equal(1f, sized.Transform.LocalScale.X, 3);
        // The billboard sits at the origin, so the camera's normalised position is the direction
        // towards it, and Forward must point that way.
        Assert.True(Vector3.Dot(plain.Transform.Forward, Vector3.Normalize(cam.Transform.Position)) > 0.99f);
    }
}
