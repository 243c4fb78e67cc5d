/*
 * Draws the code-built UI in a real window and checks it by reading pixels from captured frames
 * and rectangles from the UI tree. The bed's host is attached to the window in the constructor,
 * before the bed starts. The test then builds its canvases, steps so that they are laid out and
 * drawn, captures, clicks two nodes and captures again. Both captures are saved as images beside
 * the test binaries for inspection by eye.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Zendri.Framework.Runtime;
using Zendri.Framework.UI;

namespace Zendri.Framework.Tests.UI;

/// <summary>The code-built UI in a real window: its rows over a scene canvas, the service canvas above it, and a toggle clicked.</summary>
[Collection("window")]
public sealed class CanvasWindowTests : IDisposable
{
    private readonly FrameworkBed bed = new();
    private readonly RaylibWindowHost window = new();

    public CanvasWindowTests()
    {
        // Without a display the test fails with the reason, instead of passing without having
        // drawn anything.
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed.Host.UseWindow(window, new WindowOptions("Scalo", 1280, 720));
    }

    public void Dispose()
    {
        // The host draws into the window, so the bed is ended first and the window after it.
        bed.Dispose();
        window.Dispose();
    }

    private UiSystem Ui => UiSystem.For(bed.Host);

    private static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Allows 0.03 per channel, about 7 of 255 levels, for rounding in the drawn image. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertColor(ScreenCapture shot, Vector2 at, Color expected, string what)
    {
        var p = shot.GetPixel((int)at.X, (int)at.Y);
        Assert.True(MathF.Abs(p.R - expected.R) < 0.03f && MathF.Abs(p.G - expected.G) < 0.03f && MathF.Abs(p.B - expected.B) < 0.03f,
            $"{what} at {at}: {p}, expected {expected}");
    }

    [WindowFact]
    public void Rows_draw_over_a_scene_canvas_under_the_service_canvas_and_a_clicked_toggle_turns_red_on_its_right_half()
    {
        bed.Start("A");
        var scene = UiBuilder.Canvas(bed.Host, "SceneCanvas");
        UiBuilder.Panel("Background", scene, Color.White).RectTransform.Stretch();
        var menu = new CanvasConstructor("Menu", scene);
        CanvasConstructor.AddText("Settings", menu.baseTran, 50, 10);
        var buttons = CanvasConstructor.AddHorizontal(menu.baseTran, 70, 70);
        int plays = 0;
        CanvasConstructor.AddButton(buttons, "Play", () => plays++).GameObject.Name = "Play";
        CanvasConstructor.AddButton(buttons, "Shop", null).GameObject.Name = "Shop";
        var toggles = CanvasConstructor.AddHorizontal(menu.baseTran, 70, 150);
        var changes = new List<bool>();
        CanvasConstructor.AddToggle(toggles, "Music", true, (_, on) => changes.Add(on));
        var fields = CanvasConstructor.AddHorizontal(menu.baseTran, 70, 230);
        CanvasConstructor.AddInputField(fields).GameObject.GetComponent<Image>()!.Color = new Color(0.93f, 0.93f, 0.6f);
        var content = CanvasConstructor.AddRectView(menu.baseTran, 600, out var view);
        // Anchors the view to the bottom edge and stretches it across the width less 40. Its 300
        // units of height show part of the 600 units of content.
        view.AnchorMin = new Vector2(0, 0);
        view.AnchorMax = new Vector2(1, 0);
        view.AnchoredPosition = new Vector2(0, 330);
        view.SizeDelta = new Vector2(-40, 300);
        for (int i = 0; i < 8; i++)
            CanvasConstructor.AddText("Line " + i, content, 60, 10 + i * 70).GameObject.Name = "Line " + i;

        // A service panel over the scene's top-left corner: the service canvas draws above every scene canvas.
        var service = ServiceContainer.CheckCanvas();
        var overlay = UiBuilder.Panel("ServiceOverlay", service, new Color(0.1f, 0.2f, 0.8f));
        // Anchor and pivot are both the top-left corner, so the panel covers 60 by 60 there. Pixel
        // rows count from the bottom, which puts (20, 700) of the 720 rows inside it and (100,
        // 700) beside it.
        overlay.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(0, 0), new Vector2(60, 60), new Vector2(0, 1));
        // Keeps the overlay from catching clicks meant for the scene beneath it.
        overlay.RaycastTarget = false;

        bed.Step(2);
        var before = window.CaptureFrame();
        before.SavePng(ShotPath("canvas-constructor-before.png"));

        var play = Ui.FindNode("Play").ScreenRect;
        // Sampled 6 pixels in from the left edge, where the background shows clear of the centred
        // caption.
        AssertColor(before, new Vector2(play.X + 6, play.Center.Y), CanvasConstructor.ControlGrey, "button background");
        var flag = Ui.FindNode("Toggle/Flag").ScreenRect;
        var toggle = Ui.FindNode("Toggle").ScreenRect;
        // The flag covers the left half while the toggle is on: same left edge, half the width,
        // compared to one decimal.
        Assert.Equal(toggle.X, flag.X, 1);
        Assert.Equal(toggle.Width / 2, flag.Width, 1);
        AssertColor(before, new Vector2(toggle.X + 6, toggle.Center.Y), CanvasConstructor.ChangeToggle.OnColor, "left half while on");
        AssertColor(before, new Vector2(toggle.XMax - 6, toggle.Center.Y), CanvasConstructor.ControlGrey, "right half while on");
        AssertColor(before, new Vector2(20, 700), new Color(0.1f, 0.2f, 0.8f), "service canvas over the scene");
        AssertColor(before, new Vector2(100, 700), Color.White, "scene background beside it");
        // Creating the toggle as on must not call the listener; only a click may.
        Assert.Empty(changes);
        Assert.Equal("Line 0", Ui.FindNode("Line 0").Text);

        Ui.ClickNode("Toggle");
        bed.Step(3);
        Ui.ClickNode("Play");
        bed.Step(3);
        var after = window.CaptureFrame();
        after.SavePng(ShotPath("canvas-constructor-after.png"));

        Assert.Equal([false], changes);
        Assert.Equal(1, plays);
        // Looked up again because the flag has moved: its left edge now lies at the toggle's
        // centre. The toggle itself stayed put, so its earlier rectangle still serves.
        flag = Ui.FindNode("Toggle/Flag").ScreenRect;
        Assert.Equal(toggle.Center.X, flag.X, 1);
        AssertColor(after, new Vector2(toggle.XMax - 6, toggle.Center.Y), CanvasConstructor.ChangeToggle.OffColor, "right half while off");
        var left = after.GetPixel((int)toggle.X + 6, (int)toggle.Center.Y);
        // Nearly equal red and green mean grey, so the coloured flag no longer covers this half.
        Assert.True(MathF.Abs(left.R - left.G) < 0.06f, $"left half while off shows the grey background: {left}");
    }
}
