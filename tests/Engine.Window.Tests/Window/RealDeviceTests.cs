using System.Diagnostics;
using System.Numerics;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.Window;

/// <summary>Real X input events (sent with xdotool) reach the UI through the window's devices.</summary>
[Collection("window")]
public sealed class RealDeviceTests : IDisposable
{
    private readonly EngineTestBed bed = new();
    private readonly RaylibWindowHost window = new();

    public RealDeviceTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed.Host.UseWindow(window, new WindowOptions("Scalo device test", 1280, 720));
    }

    public void Dispose()
    {
        bed.Dispose();
        window.Dispose();
    }

    private static void Xdo(string args) => XdoOut(args);

    private static string XdoOut(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    // Steps frames until the condition holds (X events arrive on their own time).
    private bool StepUntil(Func<bool> done, int frames = 200)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(10);
            bed.Step(1);
            if (done()) return true;
        }
        return false;
    }

    // A press held for a few frames, as a player's is: the library reads button states once per frame, so a press
    // and release inside one frame would be seen as neither.
    private void Click(Rect target, int button = 1)
    {
        Xdo($"mousemove --window {windowId} {Window(target)}");
        StepUntil(() => false, frames: 3);
        Xdo($"mousedown {button}");
        StepUntil(() => false, frames: 3);
        Xdo($"mouseup {button}");
    }

    private string windowId = "";

    private static string Window(Rect ui, float fx = 0.5f)
    {
        // The pointer and UI count y up from the bottom; X counts it down from the top of the window.
        int x = (int)(ui.X + ui.Width * fx), y = (int)(720 - ui.Center.Y);
        return $"{x} {y}";
    }

    [XdotoolFact]
    public void Mouse_clicks_typing_keys_and_the_wheel_from_the_display_drive_the_ui()
    {
        var scene = TestScene.Build(bed.Host);
        bed.Start();
        bed.Step(3);
        var ui = UiSystem.For(bed.Host);
        var input = InputSystem.For(bed.Host);
        windowId = XdoOut("search --sync --name \"Scalo device test\"").Trim().Split('\n')[0];
        Xdo($"windowfocus --sync {windowId}");

        Click(ui.FindNode("Press").ScreenRect);
        Assert.True(StepUntil(() => scene.Clicks == 1), $"a real click reached the button (pointer seen at {input.MousePosition}, button at {ui.FindNode("Press").ScreenRect})");

        Click(ui.FindNode("Name").ScreenRect);
        Assert.True(StepUntil(() => scene.Field.IsFocused), "the click focused the field");
        Xdo("type --delay 20 Zoe");
        Assert.True(StepUntil(() => scene.Field.Value == "Zoe"), $"typed text arrived: '{scene.Field.Value}'");
        Xdo("key BackSpace");
        Assert.True(StepUntil(() => scene.Field.Value == "Zo"), $"backspace: '{scene.Field.Value}'");
        Xdo("key Return");
        Assert.True(StepUntil(() => scene.Submitted == "Zo"), "Return submitted");

        bool jumped = false;
        Xdo("key space");
        Assert.True(StepUntil(() => jumped |= input.GetButtonDown("Jump")), "space is the Jump button");

        float before = scene.List.VerticalNormalizedPosition;
        Xdo($"mousemove --window {windowId} {Window(ui.FindNode("List").ScreenRect)} click 5 click 5");
        Assert.True(StepUntil(() => scene.List.VerticalNormalizedPosition < before), "wheel down scrolled the list");

        Xdo("keydown d");
        Assert.True(StepUntil(() => input.GetAxisRaw("Horizontal") == 1f), "D pushes the horizontal axis");
        Xdo("keyup d");
        Assert.True(StepUntil(() => input.GetAxisRaw("Horizontal") == 0f));
    }
}

/// <summary>A window test that also needs xdotool to send real X events; skipped with the reason when it is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!File.Exists("/usr/bin/xdotool")) Skip = "needs xdotool to send real X input (apt-get install xdotool)";
        else if (!VirtualDisplay.InCi && VirtualDisplay.Unavailable is { } why) Skip = "window test needs a display: " + why;
    }
}
