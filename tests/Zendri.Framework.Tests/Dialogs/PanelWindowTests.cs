/*
 * Renders the framework's cover, dialogs and pause UI in a real 1280 by 720 window and checks them
 * by layout rectangles and sampled pixels. The constructor builds a white scene with a sliding
 * orange square. Each test adds its UI on top, steps the host so that layout and drawing catch up,
 * then takes a picture through Shot and measures it, with AssertCentred and Inside holding the
 * geometry rules. White gives the pixel checks a known starting value, and the square shows
 * whether game time is running.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Fade;
using Zendri.Framework.Input;
using Zendri.Framework.Scenes;
using Zendri.Framework.Tests.Scenes;

namespace Zendri.Framework.Tests.Dialogs;

/// <summary>The cover, the loading UI and the panels in a real window, photographed and checked by pixel.</summary>
[Collection("window")]
public sealed class PanelWindowTests : IDisposable
{
    private readonly SceneBed bed = new();
    private readonly RaylibWindowHost window = new();
    private Image? mover;

    /// <summary>
    /// The host gets its window before it starts, and the two steps at the end let the scene be
    /// laid out and drawn before a test adds its own UI. A missing display throws here with its
    /// reason instead of surfacing later as a puzzling pixel.
    /// </summary>
    public PanelWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed.Host.UseWindow(window, new WindowOptions("Scalo", 1280, 720));
        bed.Start("Level");
        var canvas = UiBuilder.Canvas(bed.Host, "SceneCanvas");
        UiBuilder.Panel("Background", canvas, Color.White).RectTransform.Stretch();
        mover = UiBuilder.Panel("Mover", canvas, Color.FromBytes(230, 120, 30));
        mover.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -20), new Vector2(60, 60), new Vector2(0, 1));
        mover.GameObject.AddComponent<Slide>();
        bed.Step(2);
    }

    /// <summary>
    /// The bed goes first because its host uses the window.
    /// </summary>
    public void Dispose()
    {
        bed.Dispose();
        window.Dispose();
    }

    /// <summary>Moves its rectangle right at 100 canvas units per second of game time.</summary>
    private sealed class Slide : Component
    {
        protected override void Update()
        {
            var rt = GetComponent<RectTransform>()!;
            // DeltaTime is scaled game time, so the square moves 2 units in a 0.02 s frame and
            // stays exactly in place while the time scale is 0.
            rt.AnchoredPosition += new Vector2(100 * Host.Time.DeltaTime, 0);
        }
    }

    private static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private ScreenCapture Shot(string name)
    {
        var shot = window.CaptureFrame();
        shot.SavePng(ShotPath(name));
        return shot;
    }

    /// <summary>
    /// The text's rectangle must lie in the box, with half a pixel of slack for rounding, and its
    /// content must fit the rectangle. A text passed with its own rectangle, as the percentage is,
    /// is really tested only by the second part.
    /// </summary>
    private static void Inside(Text text, Rect box, string what)
    {
        var r = text.RectTransform.ScreenRect;
        Assert.True(r.X >= box.X - 0.5f && r.XMax <= box.XMax + 0.5f && r.Y >= box.Y - 0.5f && r.YMax <= box.YMax + 0.5f, $"{what}: {r} outside {box}");
        // Preferred sizes are in canvas units but r is in pixels, so this ratio converts them: a
        // label 380 units wide and drawn 570 px wide gives 1.5. The lower bound of 1 avoids a
        // division by zero for a rectangle without width.
        float scale = r.Width / Math.Max(1, text.RectTransform.Rect.Width);
        // Wrapped lines must all fit the box's height; a line that cannot wrap must fit its width.
        if (text.HorizontalOverflow == HorizontalWrapMode.Wrap)
            Assert.True(text.PreferredHeight * scale <= r.Height + 1, $"{what}: '{text.Value}' ({text.PreferredHeight * scale:0} px) taller than its box ({r.Height:0} px)");
        if (text.HorizontalOverflow != HorizontalWrapMode.Wrap)
            Assert.True(text.PreferredWidth * scale <= r.Width + 1, $"{what}: '{text.Value}' ({text.PreferredWidth * scale:0} px) wider than its box ({r.Width:0} px)");
    }

    /// <summary>
    /// The middle of the window is (640, 360), compared to one decimal. Texts without content are
    /// skipped, since a preset may leave some of its labels empty.
    /// </summary>
    private void AssertCentred(WarningPanel p)
    {
        var body = p.panel!.ScreenRect;
        Assert.Equal(640, body.Center.X, 1);
        Assert.Equal(360, body.Center.Y, 1);
        foreach (var t in p.panel.GetComponentsInChildren<Text>())
            if (t.Value.Length > 0)
                Inside(t, body, t.GameObject.Name);
    }

    [WindowFact]
    public void The_cover_half_way_and_the_loading_ui_at_a_known_progress()
    {
        ServiceFade.FadeScreen(1, 1f, null);
        // After 25 frames the one-second fade is near its middle, where white becomes 1 - 0.5 * (1
        // - 12/255) = 0.52 in red and 0.54 in blue.
        bed.Step(25);
        var half = Shot("fade-half-way.png");
        var c = half.GetPixel(640, 360);
        // White under a cover of (12, 14, 20) at about half its opacity.
        Assert.InRange(c.R, 0.45f, 0.6f);
        Assert.InRange(c.B, 0.45f, 0.62f);

        // A duration of zero finishes the cover within the call, so the loading UI is photographed
        // over a full cover and not over the half-done fade.
        ServiceFade.FadeScreen(1, 0, null);
        ServiceFade.ShowLoadingUI();
        bed.Step();
        SceneLoaderBase.ChangeLoadProgress(0.42f);
        bed.Step(2);
        var loading = Shot("fade-loading-ui.png");
        var cover = ServiceFade.Instance!;
        var track = cover.children[1].GetComponent<RectTransform>()!.ScreenRect;
        var bar = cover.children[1].GetComponentInChildren<LoadingProgressRect>()!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(track.Width * 0.42f, bar.Width, 1);
        // At progress 0.42 the bar ends at 42 % of the track, so the sample at 20 % must hit the
        // bar and the one at 70 % the bare track.
        var barColour = loading.GetPixel((int)(track.X + track.Width * 0.2f), (int)track.Center.Y);
        Assert.True(barColour.B > 0.8f && barColour.R < 0.4f, $"the bar's blue: {barColour}");
        var empty = loading.GetPixel((int)(track.X + track.Width * 0.7f), (int)track.Center.Y);
        Assert.True(empty.B < 0.35f, $"the track beyond the bar: {empty}");
        var percent = cover.children[2].GetComponent<Text>()!;
        Assert.Equal("42.0 %", percent.Value);
        Inside(percent, percent.RectTransform.ScreenRect, "percentage");
        var dark = loading.GetPixel(100, 600);
        Assert.True(dark.R < 0.1f && dark.G < 0.1f, $"the covered screen: {dark}");
    }

    [WindowFact]
    public void Each_preset_and_the_service_message_sit_centred_with_their_texts_inside()
    {
        var wait = WarningPanel.ShowPleaseWait();
        bed.Step(20);
        Shot("panel-please-wait.png");
        AssertCentred(wait);
        wait.HideMessage();
        // Time for the hidden panel to go away, so that it does not show up in the next preset's
        // picture.
        bed.Run(0.6);

        var none = WarningPanel.ShowNoConnection().SetMessage("No connection").SetButtonLabels("Retry", "Quit").OnAccept(null).OnCancel(null);
        bed.Step(2);
        var shot = Shot("panel-no-connection.png");
        AssertCentred(none);
        var pic = none.image!.RectTransform.ScreenRect;
        // The point at 20 % and 80 % lies on a diagonal of the picture, where an arm of the cross
        // runs. White or grey would have equal red and green, hence the comparison.
        var red = shot.GetPixel((int)(pic.X + pic.Width * 0.2f), (int)(pic.Y + pic.Height * 0.8f));
        Assert.True(red.R > red.G + 0.2f, $"the picture's red cross: {red}");
        none.HideMessage();
        bed.Run(0.6);

        var later = WarningPanel.ShowWarningTryLater().OnAccept(null);
        bed.Step(2);
        Shot("panel-try-later.png");
        AssertCentred(later);
        later.HideMessage();
        bed.Run(0.6);

        var update = WarningPanel.ShowUpdateApplication();
        bed.Step(2);
        var u = Shot("panel-update.png");
        AssertCentred(update);
        var body = update.panel!.ScreenRect;
        var bodyPixel = u.GetPixel((int)body.X + 8, (int)body.Center.Y);
        Assert.Equal(WarningPanelTemplate.BodyColor.R, bodyPixel.R, 0.03f);
        // The corner lies outside the panel, over the white scene: a red value of 0.3 to 0.5
        // instead of 1 proves that the scene is dimmed yet still visible.
        var dimmed = u.GetPixel(40, 40);
        Assert.InRange(dimmed.R, 0.3f, 0.5f);
        update.HideMessage();
        bed.Run(0.6);

        var m = ServiceMessage.Show("1.5/10 Mb Please wait, the update is downloading.", 0)!;
        m.SetPosition(7).SetAlligment(TextAnchor.UpperRight);
        bed.Step(2);
        Shot("service-message.png");
        Inside(m.message!, m.GetComponent<RectTransform>()!.ScreenRect, "service message");
        Assert.Equal(640, m.GetComponent<RectTransform>()!.ScreenRect.Center.X, 1);
    }

    [WindowFact]
    public void The_pause_panel_freezes_the_scene_while_its_spinner_turns_and_the_quit_question_reads_in_its_box()
    {
        var canvas = UiBuilder.Canvas(bed.Host, "PauseCanvas", sortingOrder: 10);
        var root = UiBuilder.Node("Pause", canvas);
        root.Stretch();
        var blocker = UiBuilder.Panel("Blocker", root, new Color(0, 0, 0, 0.5f));
        blocker.RectTransform.Stretch();
        var body = UiBuilder.Panel("Body", root, Color.FromBytes(38, 42, 54));
        body.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 220));
        var label = UiBuilder.Label("Label", body.RectTransform, "Paused", 40);
        label.Color = Color.White;
        label.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(380, 60));
        var spinner = UiBuilder.Panel("Spinner", body.RectTransform, Color.FromBytes(70, 180, 255));
        spinner.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(40, 40));
        spinner.GameObject.AddComponent<EndlessRotation>().speed = new Vector3(0, 0, 5);
        // The node is off while the component is added and comes on afterwards, so the pause panel
        // meets its first activation with body and blocker already assigned.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent(new PausePanel { pannel = body.RectTransform, blocker = blocker.GameObject });
        root.GameObject.SetActive(true);
        bed.Step(2);

        PauseManager.SetPause(true);
        bed.Step(20);
        // Position and rotation are sampled once the pause has settled and compared ten frames
        // later. The square must match exactly because its delta is zero, while the spinner turns
        // by its speed per frame, 10 * 5 = 50 degrees, whatever the time scale.
        float x = mover!.RectTransform.AnchoredPosition.X;
        var turn = spinner.Transform.LocalRotation;
        bed.Step(10);
        Assert.Equal(x, mover.RectTransform.AnchoredPosition.X);
        Assert.NotEqual(turn, spinner.Transform.LocalRotation);
        var shot = Shot("pause-panel.png");
        Assert.Equal(640, body.RectTransform.ScreenRect.Center.X, 1);
        Inside(label, body.RectTransform.ScreenRect, "pause label");
        // This point is outside the 420 by 220 body, so white under the half-transparent black
        // blocker should read about 0.5.
        var dim = shot.GetPixel(1200, 100);
        Assert.InRange(dim.R, 0.4f, 0.6f);
        PauseManager.SetPause(false);
        bed.Run(0.4);

        var quit = new GameObject("quit").AddComponent<QuitMenu>();
        quit.ShowQuitDialogue();
        bed.Step(2);
        Shot("quit-question.png");
        Assert.Equal("Do you want to quit ?", quit.panel!.warning_text!.Value);
        AssertCentred(quit.panel);
    }
}
