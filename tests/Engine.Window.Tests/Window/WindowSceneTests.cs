/*
 * Drives an engine host with scripted input and stepped frames in a real window, then checks the
 * outcome in the UI tree and in the pixels of a captured frame. The constructor attaches a window
 * to a new bed before a test builds anything. A drawing test then creates its scene on bed.Host,
 * calls bed.Start and steps at least one frame before it reads nodes or captures, because layout
 * and drawing happen in those frames. Captures are usually saved as PNG files too, for checking by
 * eye. Screen rectangles and GetPixel count y upwards from the bottom.
 */
using System.Numerics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.Window;

/// <summary>
/// xUnit makes a new instance for each test case, so no window, scene or input script carries over.
/// Tests that share the "window" collection do not run in parallel with one another.
/// </summary>
[Collection("window")]
public sealed class WindowSceneTests : IDisposable
{
    private readonly EngineTestBed bed = new();
    private readonly RaylibWindowHost window = new();

    public WindowSceneTests()
    {
        // Checked before the window is attached, so that a machine without a display fails with
        // the reason in words.
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        // Tests below depend on this size: the corner samples at 1277 and 717 and the expected
        // capture width of 1280 must change with it.
        bed.Host.UseWindow(window, new WindowOptions("Scalo", 1280, 720));
    }

    public void Dispose()
    {
        // The bed goes first because its host draws into the window. The graphics driver test has
        // already disposed the window when this runs, so disposing a RaylibWindowHost twice has to
        // stay harmless.
        bed.Dispose();
        window.Dispose();
    }

    private UiSystem Ui => UiSystem.For(bed.Host);

    /// <summary>
    /// Compares each channel on its own, with the tolerance included, and ignores alpha. A
    /// tolerance of 1.5f / 255 accepts a channel that is one 8-bit step off and rejects one that is
    /// two off.
    /// </summary>
    private static bool Near(Color actual, Color expected, float tolerance) =>
        MathF.Abs(actual.R - expected.R) <= tolerance && MathF.Abs(actual.G - expected.G) <= tolerance && MathF.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>
    /// Counts the matching pixels of a rectangle whose edges are cut down to whole pixels, the
    /// upper ones excluded: Y 10.6 to YMax 12.4 visits rows 10 and 11. An empty rectangle gives 0.
    /// Nothing is clipped here, so the caller keeps the rectangle inside the capture.
    /// </summary>
    private static int CountPixels(ScreenCapture shot, Rect r, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// One long session in which the stages build on each other: the status label goes from "Ready"
    /// to "Pressed 1" to "Hello Ada", and the pixel checks at the end expect that last text. Moving
    /// a stage changes what the later ones find.
    /// </summary>
    [WindowFact]
    public void Scripted_clicks_typing_and_the_wheel_drive_the_scene_and_show_in_the_tree_and_the_picture()
    {
        var scene = TestScene.Build(bed.Host);
        bed.Start();
        bed.Step(2);
        Assert.Equal("Ready", Ui.FindNode("Status").Text);
        var before = window.CaptureFrame();
        before.SavePng(TestScene.ShotPath("scene-before.png"));

        // The box stands where the camera projects it, lit but clearly red.
        var boxOnScreen = scene.Camera.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 0));
        // The limits leave room for shading: lighting may darken the red down to 0.45, but green
        // and blue must both stay below 0.25.
        var boxPixel = before.GetPixel((int)boxOnScreen.X, (int)boxOnScreen.Y);
        Assert.True(boxPixel.R > 0.45f && boxPixel.G < 0.25f && boxPixel.B < 0.25f, $"box pixel {boxPixel}");
        // Same column as the box but row 40, close to the bottom edge, where the ground is
        // expected. Only the order of the channels is tested, so the brightness of the light does
        // not matter.
        var ground = before.GetPixel((int)boxOnScreen.X, 40);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground pixel {ground}");

        // Button: a click changes the label.
        var buttonNode = Ui.FindNode("Press");
        var c = buttonNode.ScreenRect.Center;
        // The sample lies 80 pixels right of the centre and must hit bare button colour. A caption
        // long enough to reach that point, or a much narrower button, would break the match.
        Assert.True(Near(before.GetPixel((int)c.X + 80, (int)c.Y), TestScene.ButtonColor, 0.06f), $"button pixel {before.GetPixel((int)c.X + 80, (int)c.Y)}");
        Ui.ClickNode("Press");
        bed.Step(3);
        Assert.Equal(1, scene.Clicks);
        Assert.Equal("Pressed 1", Ui.FindNode("Status").Text);

        // Field: click, type, Enter submits.
        Ui.ClickNode("Name");
        // No frame runs between the click on the field and this script, so the six frames below
        // have to carry the click, three letters and Return. The click must come first, since it
        // gives the field the focus that typing needs.
        InputSystemOf().Script.Type("Ada").Tap(KeyCode.Return);
        bed.Step(6);
        Assert.Equal("Ada", scene.Submitted);
        Assert.Equal("Hello Ada", Ui.FindNode("Status").Text);
        Assert.Equal("Ada", Ui.FindNode("Name/Text").Text);
        Assert.False(scene.Field.IsFocused);

        // Toggle flips, and its check mark leaves the drawn tree.
        Assert.True(Ui.FindNode("Checkmark").Drawn);
        Ui.ClickNode("Sound");
        bed.Step(3);
        Assert.False(scene.Toggle.IsOn);
        Assert.False(Ui.FindNode("Checkmark").Drawn);

        // The wheel scrolls the list: rows move up, the first one leaves the viewport.
        var firstRow = Ui.FindNode("Row 0").ScreenRect;
        // Taken before the scroll and used again for the last pixel check. That works because
        // scrolling moves the rows, not the list's own rectangle.
        var listRect = Ui.FindNode("List").ScreenRect;
        InputSystemOf().Script.MovePointer(listRect.Center).Scroll(new Vector2(0, -3));
        bed.Step(3);
        var movedRow = Ui.FindNode("Row 0").ScreenRect;
        // Three wheel units move the content 60 pixels, so 20 for each unit. Y grows because the
        // rows move up while y counts from the bottom. The comparison is to one decimal place.
        Assert.Equal(firstRow.Y + 60, movedRow.Y, 1);
        Assert.True(scene.List.VerticalNormalizedPosition < 1f);

        // Slider: a click at three quarters of its length sets the value.
        var sliderRect = Ui.FindNode("Volume").ScreenRect;
        // A value of 7.5 at three quarters of the length fits a slider that runs from 0 to 10. The
        // tolerance of 0.3 is then three hundredths of that range.
        InputSystemOf().Script.Click(new Vector2(sliderRect.X + sliderRect.Width * 0.75f, sliderRect.Center.Y));
        bed.Step(3);
        Assert.Equal(7.5f, scene.Slider.Value, 0.3f);

        var after = window.CaptureFrame();
        after.SavePng(TestScene.ShotPath("scene-after.png"));
        // The label now reads "Hello Ada": dark text pixels in its rectangle.
        var status = Ui.FindNode("Status").ScreenRect;
        int dark = CountPixels(after, status, p => p.R < 0.3f && p.G < 0.3f && p.B < 0.3f);
        // The lower bound proves that text was drawn. The upper bound, half the label's area,
        // catches a rectangle filled with dark colour, which would pass a plain minimum.
        Assert.InRange(dark, 150, (int)(status.Width * status.Height / 2));
        // Row 0 scrolled out of the clipped viewport: no text drawn above the viewport's top edge there.
        var aboveList = new Rect(listRect.X, listRect.YMax + 1, listRect.Width, 8);
        Assert.Equal(0, CountPixels(after, aboveList, p => p.R < 0.3f && p.G < 0.3f && p.B < 0.3f));
    }

    /// <summary>
    /// The tree reports a rich label's text without its tags and a plain label's text with them.
    /// The layout's glyphs follow the same rule, so the indexes used below count visible characters
    /// only.
    /// </summary>
    [WindowFact]
    public void Rich_text_draws_bold_and_coloured_runs_and_plain_mode_draws_the_tags()
    {
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var bg = UiBuilder.Panel("Background", canvas, Color.White);
        bg.RectTransform.Stretch();
        var rich = UiBuilder.Label("Rich", canvas, "<b>Bold</b> <color=#FF0000>Red</color> plain", 40, TextAnchor.MiddleLeft);
        // The (0, 1) arguments tie the label to the top left corner, so -20 means 20 pixels down.
        // With heights of 60, the three labels cover 20 to 80, 100 to 160 and 180 to 240 from the
        // top and never share pixels.
        rich.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -20), new Vector2(900, 60), new Vector2(0, 1));
        var coins = UiBuilder.Label("Coins", canvas, "Coins <sprite=0> <size=20>x2</size>", 40, TextAnchor.MiddleLeft);
        // The first sprite in the list is the one that <sprite=0> names, so the order of additions
        // matters.
        coins.InlineSprites.Add(Sprite.Solid(new Color(0.1f, 0.8f, 0.2f)));
        coins.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -180), new Vector2(900, 60), new Vector2(0, 1));
        var plain = UiBuilder.Label("Plain", canvas, "<b>Bold</b>", 40, TextAnchor.MiddleLeft);
        plain.RichText = false;
        plain.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -100), new Vector2(900, 60), new Vector2(0, 1));
        bed.Start();
        bed.Step(1);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath("rich-text.png"));

        Assert.Equal("Bold Red plain", Ui.FindNode("Rich").Text);
        Assert.Equal("<b>Bold</b>", Ui.FindNode("Plain").Text);

        // The bold run is wider than the same word regular; the red run is red.
        var glyphs = rich.Layout.Glyphs;
        // "Bold" takes glyphs 0 to 3, so index 5 lies past the bold run.
        Assert.True(glyphs[0].Bold && !glyphs[5].Bold);
        var redGlyphs = glyphs.ToArray().Where(g => g.HasColor).ToArray();
        Assert.Equal(3, redGlyphs.Length);
        var richRect = Ui.FindNode("Rich").ScreenRect;
        // A glyph's X is measured from the label's left edge, so the label's screen X is added.
        // The run ends where its last glyph's advance ends, not where that glyph starts.
        float redLeft = richRect.X + redGlyphs[0].X, redRight = richRect.X + redGlyphs[^1].X + redGlyphs[^1].Advance;
        int red = CountPixels(shot, Rect.MinMaxRect(redLeft, richRect.Y, redRight, richRect.YMax), p => p.R > 0.7f && p.G < 0.35f && p.B < 0.35f);
        Assert.True(red > 60, $"red pixels {red}");
        // Looks only to the left of the red run, and stops two pixels short of it so that a soft
        // edge of the first red letter is not counted.
        int redElsewhere = CountPixels(shot, Rect.MinMaxRect(richRect.X, richRect.Y, redLeft - 2, richRect.YMax), p => p.R > 0.7f && p.G < 0.35f && p.B < 0.35f);
        Assert.Equal(0, redElsewhere);
        // Bold strokes are thicker: more ink per glyph in the bold word than in the same word drawn plain inside the tags.
        var boldWidth = glyphs[3].X + glyphs[3].Advance - glyphs[0].X;
        var plainGlyphs = plain.Layout.Glyphs;
        var plainBoldWord = plainGlyphs[6].X + plainGlyphs[6].Advance - plainGlyphs[3].X; // "Bold" inside "<b>Bold</b>"
        Assert.True(boldWidth > plainBoldWord, $"bold {boldWidth} vs regular {plainBoldWord}");
        int plainInk = CountPixels(shot, Ui.FindNode("Plain").ScreenRect, p => p.R < 0.4f);
        Assert.True(plainInk > 300, "the plain label shows its tags as text");

        // The inline sprite is drawn where its placeholder was laid out, one em square.
        var sprite = coins.Layout.Glyphs.ToArray().Single(g => g.Sprite == 0);
        var coinsRect = Ui.FindNode("Coins").ScreenRect;
        // Glyph Y runs down from the label's top, so YMax - Y - Size gives the bottom edge on
        // screen. The box is then drawn in by 4 pixels at the sides and 8 at top and bottom. For a
        // 40 pixel sprite that leaves 32 by 24, or 768 pixels, of which more than 614 must be
        // green.
        var spriteBox = new Rect(coinsRect.X + sprite.X + 4, coinsRect.YMax - sprite.Y - sprite.Size + 8, sprite.Size - 8, sprite.Size - 16);
        int green = CountPixels(shot, spriteBox, p => p.G > 0.6f && p.R < 0.3f);
        Assert.True(green > spriteBox.Width * spriteBox.Height * 0.8f, $"sprite pixels {green}");
        Assert.True(coins.Layout.Glyphs.ToArray().Last().Size == 20, "<size> shrinks its run");
    }

    [WindowFact]
    public void Infinity_Cyrillic_and_accents_draw_their_own_glyphs_not_the_missing_glyph()
    {
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        UiBuilder.Panel("Background", canvas, Color.White).RectTransform.Stretch();
        // The first sample is the mark that stands in for characters the font lacks. It has to
        // stay at index 0, because the others are compared with it.
        string[] samples = ["?", "∞", "Ж", "é", "ł", "►"];
        for (int i = 0; i < samples.Length; i++)
        {
            var t = UiBuilder.Label($"S{i}", canvas, samples[i], 48, TextAnchor.MiddleCenter);
            // Cells are 80 pixels wide and start 90 apart, so no glyph reaches into its
            // neighbour's cell.
            t.RectTransform.SetFixed(Vector2.Zero, new Vector2(40 + i * 90, 300), new Vector2(80, 80), Vector2.Zero);
        }
        // This line serves only the saved picture; no assertion reads it.
        var line = UiBuilder.Label("Line", canvas, "Вход ∞ — Café Łódź <b>Привет</b>", 32, TextAnchor.MiddleLeft);
        line.RectTransform.SetFixed(Vector2.Zero, new Vector2(40, 150), new Vector2(1000, 60), Vector2.Zero);
        bed.Start();
        bed.Step(1);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath("glyphs.png"));
        // Turns a sample's cell into a row by row map of its dark pixels. The size of 80 repeats
        // the label size set above, and the two must change together. Each sample is centred in
        // its own cell, so equal positions in two masks can be compared.
        bool[] Mask(int i)
        {
            var r = Ui.FindNode($"S{i}").ScreenRect;
            var mask = new bool[80 * 80];
            for (int y = 0; y < 80; y++) for (int x = 0; x < 80; x++) mask[y * 80 + x] = shot.GetPixel((int)r.X + x, (int)r.Y + y).R < 0.5f;
            return mask;
        }
        var missing = Mask(0);
        for (int i = 1; i < samples.Length; i++)
        {
            var m = Mask(i);
            // Both numbers are needed. A blank cell would also differ from the question mark, by
            // all of that mark's ink, so the difference alone could not tell a proper glyph from
            // nothing drawn.
            int ink = m.Count(b => b), differs = m.Zip(missing).Count(p => p.First != p.Second);
            Assert.True(ink > 40, $"'{samples[i]}' drew nothing");
            Assert.True(differs > 40, $"'{samples[i]}' looks like the missing-glyph mark");
        }
    }

    // A panel drawn after text (the batch changes texture between them) shows its colour in every pixel, half
    // see-through or opaque, and the text before it keeps its glyphs.
    [WindowFact]
    public void A_panel_drawn_after_text_shows_its_own_colour_in_every_pixel()
    {
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        UiBuilder.Panel("Background", canvas, Color.Black).RectTransform.Stretch();
        var label = UiBuilder.Label("Label", canvas, "Text before 88", 40, TextAnchor.MiddleLeft);
        label.Color = Color.White;
        // The label occupies y 500 to 560 and the panels y 100 to 300, side by side, so neither
        // covers the pixels another check counts.
        label.RectTransform.SetFixed(Vector2.Zero, new Vector2(20, 500), new Vector2(600, 60), Vector2.Zero);
        var opaque = UiBuilder.Panel("Opaque", canvas, new Color(0.2f, 0.6f, 0.4f));
        opaque.RectTransform.SetFixed(Vector2.Zero, new Vector2(20, 100), new Vector2(300, 200), Vector2.Zero);
        var half = UiBuilder.Panel("Half", canvas, new Color(1f, 1f, 1f, 0.5f));
        half.RectTransform.SetFixed(Vector2.Zero, new Vector2(400, 100), new Vector2(300, 200), Vector2.Zero);
        bed.Start();
        bed.Step(1);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath("panel-after-text.png"));
        // Leaves out a two pixel border, where an edge may be blended. A 300 by 200 panel keeps
        // 296 by 196, so 58016 pixels must all match.
        Rect Inside(string node)
        {
            var r = Ui.FindNode(node).ScreenRect;
            return new Rect(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 4);
        }
        var inside = Inside("Opaque");
        Assert.Equal((int)inside.Width * (int)inside.Height, CountPixels(shot, inside, p => Near(p, new Color(0.2f, 0.6f, 0.4f), 1.5f / 255)));
        inside = Inside("Half");
        // White at half alpha over black gives 0.5, which is 127.5 of 255 and has no exact 8-bit
        // value. The tolerance of 2.5 steps accepts roughly 125 to 130.
        Assert.Equal((int)inside.Width * (int)inside.Height, CountPixels(shot, inside, p => Near(p, new Color(0.5f, 0.5f, 0.5f), 2.5f / 255)));
        Assert.True(CountPixels(shot, Ui.FindNode("Label").ScreenRect, p => p.R > 0.7f) > 300, "the text before the panels drew its glyphs");
    }

    [WindowFact]
    public void An_outline_draws_around_white_text_on_white()
    {
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        UiBuilder.Panel("Background", canvas, Color.White).RectTransform.Stretch();
        // Both labels get the same text, colours and outline distance and differ only in the
        // Outline switch. White text on white leaves no dark pixels of its own, so any that are
        // found come from the outline.
        Text Label(string name, float y, bool outline)
        {
            var t = UiBuilder.Label(name, canvas, "Outlined 88", 40, TextAnchor.MiddleLeft);
            t.Color = Color.White;
            t.Outline = outline;
            t.OutlineColor = Color.Black;
            t.OutlineDistance = new Vector2(2, 2);
            t.RectTransform.SetFixed(Vector2.Zero, new Vector2(20, y), new Vector2(600, 60), Vector2.Zero);
            return t;
        }
        Label("With", 400, true);
        Label("Without", 200, false);
        bed.Start();
        bed.Step(1);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath("outline.png"));
        int With(string node) => CountPixels(shot, Ui.FindNode(node).ScreenRect, p => p.R < 0.3f);
        Assert.True(With("With") > 400, $"outline pixels {With("With")}");
        Assert.Equal(0, With("Without"));
    }

    [WindowFact]
    public void Render_texture_reads_back_what_its_camera_saw_and_render_scale_keeps_the_picture()
    {
        var scene = TestScene.Build(bed.Host);
        // This second camera stands three units in front of the red box and looks straight at its
        // centre, so the box fills the middle of the icon while the corners keep the clear colour.
        var iconCam = bed.Host.CreateObject("Icon Camera").AddComponent<Camera>();
        iconCam.ClearColor = Color.Black;
        iconCam.Transform.Position = new Vector3(-1.5f, 0.5f, -3);
        iconCam.Transform.LookAt(new Vector3(-1.5f, 0.5f, 0));
        iconCam.TargetTexture = new RenderTexture(64, 64);
        // Asked for before the first frame, so that the frames stepped below can deliver it.
        // ReadPixels may return null, and the NotNull check shows that the data arrived.
        iconCam.TargetTexture.RequestReadback();
        bed.Host.Application.RenderScale = 0.5f;
        bed.Start();
        bed.Step(2);
        var pixels = iconCam.TargetTexture.ReadPixels();
        Assert.NotNull(pixels);
        var centre = pixels!.GetPixelTopDown(32, 32);
        Assert.True(centre.R > 0.45f && centre.G < 0.25f, $"icon centre {centre}");
        // Alpha is overwritten so that only the colour is compared, whatever alpha the render
        // texture stored.
        Assert.Equal(Color.Black, pixels.GetPixelTopDown(1, 1).WithAlpha(1));
        var path = TestScene.ShotPath("render-scale-half.png");
        // Removes a picture left by an earlier run; otherwise the File.Exists check could pass
        // without anything being written.
        File.Delete(path);
        // The request is met by the next stepped frame, which writes the file and fills
        // LastCapture. PNG loses nothing, so the two must agree byte for byte.
        window.RequestScreenshot(path);
        bed.Step(1);
        var shot = window.LastCapture!;
        Assert.True(File.Exists(path));
        Assert.True(Texture.LoadPng(path).Pixels.SequenceEqual(shot.Rgba), "the file holds the drawn frame");
        Assert.Equal(1280, shot.Width);
        var box = scene.Camera.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 0));
        Assert.True(shot.GetPixel((int)box.X, (int)box.Y).R > 0.45f);
    }

    // 0.5 enlarges by exactly two (copied pixel for pixel), 0.7 and 0.35 by fractions (drawn filtered): each picture
    // stands upright and fills the window as the full-size one does.
    [WindowTheory]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    [InlineData(0.35f)]
    public void A_lower_render_scale_fills_the_window_with_the_same_picture_the_right_way_up(float scale)
    {
        var scene = TestScene.Build(bed.Host);
        // The scene is drawn at 640×360, 896×504 or 448×252, while every check below still uses
        // full window coordinates.
        bed.Host.Application.RenderScale = scale;
        bed.Start();
        bed.Step(2);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath($"render-scale-{scale:F2}.png"));
        var box = scene.Camera.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 0));
        var boxPixel = shot.GetPixel((int)box.X, (int)box.Y);
        Assert.True(boxPixel.R > 0.45f && boxPixel.G < 0.25f && boxPixel.B < 0.25f, $"box pixel {boxPixel}");
        // Row 40 is near the bottom, so a picture drawn upside down would fail here.
        var ground = shot.GetPixel((int)box.X, 40);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground pixel {ground}");
        // The far corners hold scene too (sky or ground, never the black of an undrawn window).
        foreach (var (x, y) in new[] { (2, 2), (1277, 2), (2, 717), (1277, 717) })
        {
            var p = shot.GetPixel(x, y);
            Assert.True(p.R + p.G + p.B > 0.3f, $"corner ({x}, {y}) {p}");
        }
    }

    /// <summary>
    /// Both factors must be whole and equal. 640×360 doubles and 320×180 goes four times into the
    /// window. 427×240 fails because 427 times 3 is 1281, 896×504 because 1280 / 896 is about 1.43,
    /// and 640×240 because it needs 2 across but 3 down.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1280, 720, true)]
    [InlineData(427, 240, 1280, 720, false)]
    [InlineData(896, 504, 1280, 720, false)]
    [InlineData(640, 240, 1280, 720, false)]
    [InlineData(320, 180, 1280, 720, true)]
    public void Only_a_whole_number_enlargement_is_sampled_pixel_for_pixel(int w, int h, int width, int height, bool whole) =>
        Assert.Equal(whole, ScenePainter.WholeEnlargement(w, h, width, height));

    [WindowFact]
    public void The_graphics_driver_stays_loaded_after_the_window_closes_so_the_next_window_finds_it_where_the_first_left_it()
    {
        bed.Start();
        bed.Step(1);
        window.Dispose();
        // Linux lists the process's mapped files here, one mapping to a line with the path last,
        // so GetFileName yields the library's name. The set folds the several mappings of one
        // library into one entry.
        var mapped = File.ReadAllLines("/proc/self/maps").Select(l => Path.GetFileName(l.Trim())).ToHashSet();
        Assert.Contains(mapped, f => f.StartsWith("libGLX", StringComparison.Ordinal) || f.StartsWith("libGL.", StringComparison.Ordinal));
        Assert.Contains(mapped, f => f.EndsWith("_dri.so", StringComparison.Ordinal) || f.StartsWith("libgallium", StringComparison.Ordinal));

        // A second window in the same process draws again.
        using var again = new RaylibWindowHost();
        // Declared after its window, so it is disposed before it: using variables are released in
        // reverse order.
        using var second = new EngineTestBed();
        second.Host.UseWindow(again, new WindowOptions("Scalo again", 320, 200));
        var cam = second.Host.CreateObject("Main Camera").AddComponent<Camera>();
        cam.ClearColor = Color.Red;
        second.Start();
        second.Step(1);
        Assert.True(Near(again.CaptureFrame().GetPixel(10, 10), Color.Red, 0.05f));
    }

    [WindowFact]
    public void A_textured_material_draws_each_mesh_in_the_colour_its_texture_coordinates_point_at_and_plain_ones_stay_plain()
    {
        // A 4×4 palette: the left half red, the right half blue.
        var palette = new Texture(4, 4, Color.Blue, "palette");
        // Columns 0 and 1 are red, 2 and 3 blue. The u of 0.25 used below falls at 0.25 × 4 = 1,
        // between the two red columns, and 0.75 falls at 3, between the two blue ones, so blending
        // neighbouring texels cannot mix the colours.
        for (int y = 0; y < 4; y++) for (int x = 0; x < 2; x++) palette.SetPixel(x, y, Color.Red);
        var shared = new Material(Color.White, "palette") { MainTexture = palette }; // lit, as level geometry is
        var cam = bed.Host.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -6);
        cam.ClearColor = Color.Black;
        PrimitiveRenderer Box(string name, float x, Material material, Vector2? uv)
        {
            var r = bed.Host.CreateObject(name).AddComponent<PrimitiveRenderer>();
            r.Transform.Position = new Vector3(x, 0, 0);
            r.Material = material;
            if (uv is { } at)
            {
                var mesh = MeshData.Of(PrimitiveType.Box);
                // Every vertex gets the same coordinate, so the whole box takes its colour from
                // one point of the palette. Left and right need separate meshes: with a shared
                // one, the second assignment would repaint the first box.
                mesh.Uv = Enumerable.Repeat(at, mesh.VertexCount).ToArray();
                r.SharedMesh = mesh;
            }
            return r;
        }
        var left = Box("Left", -2, shared, new Vector2(0.25f, 0.5f));
        var right = Box("Right", 0, shared, new Vector2(0.75f, 0.5f));
        var plain = Box("Plain", 2, new Material(Color.Green) { Lit = false }, null);
        bed.Start();
        bed.Step(2);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath("palette-boxes.png"));
        // Reads the captured variable shot, not a fixed picture, so after shot is assigned again
        // below the same helper samples the new frame.
        Color At(PrimitiveRenderer r)
        {
            var p = cam.WorldToScreenPoint(r.Transform.Position);
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        // Lets lighting dim the colour but not tint it: (0.6, 0.03, 0.02) passes as red, since the
        // other two channels add up to 0.05.
        static bool Mostly(Color c, Func<Color, float> channel) => channel(c) > 0.3f && c.R + c.G + c.B - channel(c) < 0.1f;
        Assert.True(Mostly(At(left), c => c.R), $"left {At(left)}");
        Assert.True(Mostly(At(right), c => c.B), $"right {At(right)}");
        Assert.True(Near(At(plain), Color.Green, 0.1f), $"plain {At(plain)}");

        // New coordinates reach the card on the next frame.
        right.SharedMesh.Uv = Enumerable.Repeat(new Vector2(0.25f, 0.5f), right.SharedMesh.VertexCount).ToArray();
        bed.Step(1);
        shot = window.CaptureFrame();
        Assert.True(Mostly(At(right), c => c.R), $"repainted right {At(right)}");
    }

    [WindowFact]
    public void Sprites_draw_upright_and_filled_images_show_only_their_part()
    {
        // Top half red, bottom half blue: shows whether texture rows run the right way up.
        var tex = new Texture(8, 8, Color.Blue, "two-tone");
        for (int y = 0; y < 4; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, Color.Red);
        var sprite = new Sprite(tex);
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        UiBuilder.Panel("Background", canvas, Color.White).RectTransform.Stretch();
        Image Make(string name, float x)
        {
            var img = UiBuilder.Panel(name, canvas, Color.White);
            img.Sprite = sprite;
            // Each image is 200 pixels square and spans y 100 to 300, so the sprite's colours meet
            // at y 200.
            img.RectTransform.SetFixed(Vector2.Zero, new Vector2(x, 100), new Vector2(200, 200), Vector2.Zero);
            return img;
        }
        Make("Simple", 50);
        var vertical = Make("Vertical", 300);
        vertical.Type = ImageType.Filled;
        vertical.FillMethod = FillMethod.Vertical;
        vertical.FillAmount = 0.5f;
        var radial = Make("Radial", 550);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        // A quarter of the circle around the image's centre at (650, 200) leaves just the part
        // with x above 650 and y above 200.
        radial.FillAmount = 0.25f;
        bed.Start();
        bed.Step(1);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath("sprites.png"));
        bool Red(Color c) => c.R > 0.8f && c.G < 0.2f && c.B < 0.2f;
        bool Blue(Color c) => c.B > 0.8f && c.R < 0.2f && c.G < 0.2f;
        bool White(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;
        // y counts up from the bottom: 250 is the upper half of each 100..300 image.
        Assert.True(Red(shot.GetPixel(150, 250)) && Blue(shot.GetPixel(150, 150)), "simple sprite upright");
        Assert.True(White(shot.GetPixel(400, 250)) && Blue(shot.GetPixel(400, 150)), "vertical fill from the bottom shows the lower half");
        Assert.True(Red(shot.GetPixel(700, 250)), "radial quarter covers the upper right");
        // White here is the background showing through where the image draws nothing.
        Assert.True(White(shot.GetPixel(600, 250)) && White(shot.GetPixel(700, 150)), "radial quarter leaves the rest");
    }

    [WindowFact]
    public unsafe void Pictures_the_drawing_library_encodes_read_back_the_same()
    {
        TestScene.Build(bed.Host);
        bed.Start();
        bed.Step(1);
        var shot = window.CaptureFrame();
        var path = TestScene.ShotPath("library-encoded.png");
        // The library's encoder uses every row filter; our reader must undo them all.
        fixed (byte* p = shot.Rgba)
        {
            // Describes the capture's own bytes to the library without copying them: four bytes
            // per pixel, one mip level. The pointer is valid only inside the fixed block, so the
            // export has to happen here, and the library must not free this memory.
            var image = new Raylib_cs.Image { Data = p, Width = shot.Width, Height = shot.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
        }
        var back = Texture.LoadPng(path);
        Assert.Equal((shot.Width, shot.Height), (back.Width, back.Height));
        Assert.True(back.Pixels.SequenceEqual(shot.Rgba));
    }

    private Scalo.Engine.InputDevices.InputSystem InputSystemOf() => Scalo.Engine.InputDevices.InputSystem.For(bed.Host);
}
