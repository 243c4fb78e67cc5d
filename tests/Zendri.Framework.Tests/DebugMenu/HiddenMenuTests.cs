/*
 * Exercises the hidden menu from the taps that open it, through the access-code gate, to the
 * window with its buttons, info text and extensions. The constructor starts scene A, switches the
 * menu on with code 4711 and adds the tap target, so the tests begin from a menu that can be
 * reached. Tests of the window itself skip taps and gate by calling ShowWindow. The window is
 * built over several frames, so WaitForWindow must return before its parts are read.
 */
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Dialogs;
using Zendri.Framework.UI;

namespace Zendri.Framework.Tests.DebugMenu;

public sealed class HiddenMenuTests : IDisposable
{
    private readonly FrameworkBed bed = new();
    private HiddenInformation trigger = null!;

    public HiddenMenuTests()
    {
        bed.Start("A");
        // Enabled and the code are set through command-line style switches; a test that needs them
        // otherwise overwrites them afterwards.
        HiddenMenuAccess.ApplySwitches(["-zendriHiddenMenu", "true", "-zendriHiddenMenuCode", "4711"]);
        trigger = new GameObject("title").AddComponent<HiddenInformation>();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Each tap is followed by one frame of 0.1 s, so five taps use up about half a second of the
    /// 8-second limit.
    /// </summary>
    private void Tap(int times)
    {
        for (int i = 0; i < times; i++)
        {
            trigger.OnPointerClick(new PointerEventData());
            bed.Step(1, 0.1);
        }
    }

    private string Active => bed.Host.Scenes.ActiveScene!.Name;

    [Fact]
    public void The_sixth_tap_within_8_seconds_opens_the_gate_over_the_menu_colour_and_a_late_sixth_starts_a_new_series()
    {
        Tap(5);
        // 80 frames of 0.1 s add 8 s to the 0.5 s of the five taps, so the next tap comes about
        // 8.5 s after the first. It is too late to be the sixth and counts as 1 of a new series.
        bed.Step(80, 0.1);
        trigger.OnPointerClick(new PointerEventData());
        Assert.Equal(1, trigger.clicksInRow);
        Assert.Equal("A", Active);

        // Four more taps bring the new series to 5, and the click below is its sixth. That click
        // is made without a step, so the scene must change within the call itself.
        Tap(4);
        trigger.OnPointerClick(new PointerEventData());
        Assert.Equal(HiddenInformation.SceneName, Active);
        bed.Step();
        var camera = Assert.Single(bed.Host.FindObjectsOfType<Camera>());
        Assert.Equal(HiddenInformation.BackgroundColor, camera.ClearColor);
    }

    [Theory]
    [InlineData(false, "4711")]
    [InlineData(true, null)]
    public void Without_the_switch_or_without_a_code_taps_do_nothing(bool enabled, string? code)
    {
        HiddenMenuAccess.Enabled = enabled;
        HiddenMenuAccess.SetCode(code);
        // Twelve taps are enough for two series of six, yet with the switch on and no code the
        // complaint is expected in the log just once.
        Tap(12);
        Assert.Equal("A", Active);
        Assert.Equal(enabled ? 1 : 0, bed.Count("no access code is set"));
        Assert.DoesNotContain(bed.Bed.Logged, e => e.Message.Contains("4711", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_code_changes_nothing_five_cancel_back_to_the_scene_and_the_right_one_opens_the_window()
    {
        var gate = HiddenInformation.ShowAccessWindow();
        bed.Step();
        // One attempt fewer than MaxAttempts leaves the gate open. The call after the loop is the
        // one that reaches the limit and closes it, which leads back to scene A.
        for (int i = 0; i < HiddenMenuAccess.MaxAttempts - 1; i++)
        {
            gate.passwordInput.SetTextWithoutNotify("1234");
            gate.CheckValidPassword();
            Assert.True(gate.IsShown);
        }
        gate.CheckValidPassword();
        Assert.False(gate.IsShown);
        bed.Step();
        Assert.Equal("A", Active);

        // A gate opened after the cancelled one accepts the right code, so running out of attempts
        // does not lock the menu for good.
        gate = HiddenInformation.ShowAccessWindow();
        bed.Step();
        gate.passwordInput.SetTextWithoutNotify("4711");
        gate.CheckValidPassword();
        Assert.False(gate.IsShown);
        var window = WaitForWindow();
        // The return scene is the one that was active before the gate, not the gate's own scene;
        // CloseWindow relies on it below.
        Assert.Equal("A", window.backToSceneName);
        Assert.StartsWith(bed.Host.Application.Identifier + ": <b>", window.infoText!.Value);
        Assert.Contains("Zendri <b>7.11.0</b>", window.infoText.Value);
        var labels = window.GetComponentsInChildren<Button>().Select(b => b.GetComponentInChildren<Text>()!.Value).ToList();
        Assert.Equal(["Rate app", "Clear data", "Close"], labels.Take(3));

        window.CloseWindow();
        bed.Step(5);
        Assert.Equal("A", Active);
    }

    /// <summary>
    /// Polls frame by frame because the window object can exist before its content does; isBuilt
    /// marks the end of building. After 20 frames it throws, so a window that is never built fails
    /// the test instead of hanging it.
    /// </summary>
    private HiddenWindow WaitForWindow()
    {
        for (int i = 0; i < 20; i++)
        {
            bed.Step();
            var w = bed.Host.FindObjectsOfType<HiddenWindow>().FirstOrDefault();
            if (w is { isBuilt: true })
                return w;
        }
        throw new InvalidOperationException("window not built");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Eight_utility_extensions_make_the_group_210_high_and_a_failing_one_takes_no_place(int width, int height)
    {
        // The screen size is set before the window is shown, so that the layout is built for it.
        // Portrait and landscape must give the same group height.
        bed.Host.Application.ScreenWidth = width;
        bed.Host.Application.ScreenHeight = height;
        for (int i = 0; i < 8; i++)
            HiddenMenuExtensions.Add(HiddenMenuExtension.Utility, i, (Action<RectTransform>)(row => CanvasConstructor.AddButton(row, "x", null)));
        // The ninth extension throws. The height stays that of the eight working ones, and the
        // window still gets built.
        HiddenMenuExtensions.Add(HiddenMenuExtension.Utility, 100, (Action<RectTransform>)Failing);
        HiddenWindow.ShowWindow("A");
        var window = WaitForWindow();
        Assert.Equal(210, window.buttonGroupHeight);
        Assert.Equal(1, bed.Count("Hidden menu attach Utility extension failed. Target: " + typeof(HiddenMenuTests).FullName + "." + nameof(Failing)));
    }

    /// <summary>
    /// A named method rather than a lambda, because the expected log line contains the type and
    /// method name of the failing target.
    /// </summary>
    private static void Failing(RectTransform row) => throw new InvalidOperationException("broken extension");

    [Fact]
    public void Extensions_run_by_priority_and_build_info_lines_and_blocks_add_their_height()
    {
        // Records the running order: the extension with priority 0 is added first but must run
        // after the one with priority 100.
        var order = new List<string>();
        HiddenMenuExtensions.Add(HiddenMenuExtension.BuildInfo, 0, (Action<System.Text.StringBuilder>)(sb => { order.Add("low"); sb.Append("Extra line\n"); }));
        HiddenMenuExtensions.Add(HiddenMenuExtension.BuildInfo, 100, (Action<System.Text.StringBuilder>)(_ => order.Add("high")));
        HiddenMenuExtensions.Add(HiddenMenuExtension.GUIBlock, 0, (Func<RectTransform, float, float>)((_, h) => h + 500));
        HiddenWindow.ShowWindow("A");
        var window = WaitForWindow();
        Assert.Equal(["high", "low"], order);
        // The added text ends in a line break, but the finished text does not, or the split would
        // give 5 parts instead of 4.
        Assert.Equal(4, window.infoText!.Value.Split('\n').Length);
        Assert.EndsWith("Extra line", window.infoText.Value);
        // With 4 lines the sum is 5 + 120 + 70 + 500 = 695. The GUI block receives the height so
        // far and returns it 500 larger, so its return value is the new total and not its own
        // size.
        Assert.Equal(5 + 4 * 30 + 70 + 500, window.mainContentTran!.SizeDelta.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clear_data_asks_first_and_only_accepted_deletes_every_entry(bool accept)
    {
        bed.Host.Settings.SetString("session_token", "secret");
        bed.Host.Settings.SetInt("coins", 5);
        bed.Host.Settings.Save();
        HiddenWindow.ShowWindow("A");
        var window = WaitForWindow();
        // The call only raises the question; both entries must survive until a button of the panel
        // is pressed.
        window.ClearData();
        bed.Step();
        Assert.True(WarningPanel.IsShown);
        Assert.True(bed.Host.Settings.HasKey("coins"));
        var panel = bed.Host.FindObjectsOfType<WarningPanel>().Single();
        (accept ? panel.accept_button : panel.cancel_button)!.OnClick.Invoke();
        bed.Step();
        // The settings are opened again from their path, so the check covers what was stored and
        // not just the values held in memory.
        var stored = StoredSettings.Open(bed.Host.Settings.Path);
        Assert.Equal(!accept, stored.HasKey("session_token"));
        Assert.Equal(!accept, stored.HasKey("coins"));
    }
}
