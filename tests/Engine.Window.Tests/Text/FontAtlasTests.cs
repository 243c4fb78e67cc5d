/*
 * Checks the font atlases that are rasterised on worker threads, from the bake itself to the text
 * finally drawn with them. One test bakes both faces and compares the result with the library's
 * own; the other two follow the default font's pending bake through a window closed early and
 * through a frame without text. Open creates a test bed with a window and records both for
 * Dispose. The default font is shared by the windows opened here, so its backend data must be
 * dropped with one window before the next can use it.
 */
using System.Numerics;
using Raylib_cs;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using UiFont = Scalo.Engine.UI.Font;

namespace Scalo.Engine.Window.Tests.Typesetting;

/// <summary>
/// The glyph atlases a window rasterises on worker threads as it opens: the same atlas the library bakes itself,
/// and nothing half made left behind by a window that closes before it drew any text.
/// </summary>
[Collection("window")]
public sealed unsafe class FontAtlasTests : IDisposable
{
    /// <summary>
    /// Holds what Open created, in order of creation; Dispose walks it backwards, so a later window
    /// goes before an earlier one.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    public FontAtlasTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
    }

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
    }

    private (EngineTestBed Bed, RaylibWindowHost Window) Open()
    {
        var bed = new EngineTestBed();
        var window = new RaylibWindowHost();
        // Disposed in reverse: the host first, then its window.
        owned.Add(window);
        owned.Add(bed);
        bed.Host.UseWindow(window, new WindowOptions("Scalo", 640, 360));
        return (bed, window);
    }

    [WindowFact]
    public void Each_face_baked_on_a_worker_has_the_glyphs_boxes_and_pixels_the_library_bakes_itself()
    {
        // The result is not needed, but loading textures requires the graphics context an open
        // window provides.
        Open();
        var font = UiFont.Default;
        foreach (var (path, face) in new[] { (font.RegularPath, font.Regular), (font.BoldPath, font.Bold) })
        {
            var ours = FontAtlasBake.Start(path, face, RaylibResources.AtlasSize).Finish(RaylibResources.AtlasSize);
            // Both bakes work from the same list of characters, so index i means the same glyph in
            // either font.
            var codepoints = RaylibResources.AtlasCodepoints(face);
            var library = Raylib.LoadFontEx(path, RaylibResources.AtlasSize, codepoints, codepoints.Length);
            try
            {
                string name = Path.GetFileName(path);
                // The counts are compared first because the glyphs and boxes below are read
                // through raw pointers, with no bounds check to stop an overrun.
                Assert.Equal((library.BaseSize, library.GlyphCount, library.GlyphPadding), (ours.BaseSize, ours.GlyphCount, ours.GlyphPadding));
                Assert.Equal((library.Texture.Width, library.Texture.Height, library.Texture.Format), (ours.Texture.Width, ours.Texture.Height, ours.Texture.Format));
                for (int i = 0; i < ours.GlyphCount; i++)
                {
                    GlyphInfo a = library.Glyphs[i], b = ours.Glyphs[i];
                    Assert.True((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX) == (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), $"{name}: glyph {i} (U+{a.Value:X4}) differs");
                    Rectangle r = library.Recs[i], s = ours.Recs[i];
                    Assert.True((r.X, r.Y, r.Width, r.Height) == (s.X, s.Y, s.Width, s.Height), $"{name}: the box of U+{a.Value:X4} differs");
                }
                Assert.True(Pixels(library.Texture).AsSpan().SequenceEqual(Pixels(ours.Texture)), $"{name}: the atlases' pixels differ");
            }
            finally
            {
                // The fonts hold native and graphics memory the garbage collector does not free,
                // so they are released even when an assertion fails.
                Raylib.UnloadFont(library);
                Raylib.UnloadFont(ours);
            }
        }
    }

    [WindowFact]
    public void A_window_closed_before_it_drew_text_drops_its_unfinished_atlases_and_the_next_window_draws_text()
    {
        var (_, first) = Open();
        Assert.NotNull(UiFont.Default.BackendData); // rasterising since the window opened
        // Closes the window while its host is still alive. Dispose will dispose it a second time
        // at the end of the test, so disposing twice has to be harmless.
        first.Dispose();
        Assert.Null(UiFont.Default.BackendData);

        var (bed, second) = Open();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        UiBuilder.Panel("Background", canvas, Color.White).RectTransform.Stretch();
        // Cyrillic and an accented Latin letter make the label depend on glyphs beyond plain
        // ASCII.
        var label = UiBuilder.Label("Word", canvas, "Жизнь и Café", 48, TextAnchor.MiddleLeft);
        label.RectTransform.SetFixed(Vector2.Zero, new Vector2(20, 150), new Vector2(600, 80), Vector2.Zero);
        bed.Start();
        bed.Step(1);
        int ink = Ink(second.CaptureFrame(), UiSystem.For(bed.Host).FindNode("Word").ScreenRect);
        Assert.True(ink > 800, $"the label drew {ink} dark pixels");
    }

    [WindowFact]
    public void Atlases_rasterised_before_any_text_go_up_in_a_frame_without_text_and_the_later_text_is_drawn()
    {
        var (bed, window) = Open();
        // Taken before the first frame, as a frame drawn after the bake has finished uploads the
        // atlases and clears this.
        var baking = RaylibResources.Baking(UiFont.Default);
        Assert.NotNull(baking);
        // Without the wait the next step could run before the bake is done, upload nothing and
        // make the check after it fail at random.
        Assert.True(baking.Wait(TimeSpan.FromMinutes(1)), "the faces were not rasterised");
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        UiBuilder.Panel("Background", canvas, Color.White).RectTransform.Stretch();
        bed.Start();
        bed.Step(1);
        Assert.Null(RaylibResources.Baking(UiFont.Default)); // uploaded by the frame that drew no text

        var label = UiBuilder.Label("Word", canvas, "Жизнь и Café", 48, TextAnchor.MiddleLeft);
        label.RectTransform.SetFixed(Vector2.Zero, new Vector2(20, 150), new Vector2(600, 80), Vector2.Zero);
        // The label was added after the upload, so this frame draws it from atlases already in
        // place.
        bed.Step(1);
        Assert.True(Ink(window.CaptureFrame(), UiSystem.For(bed.Host).FindNode("Word").ScreenRect) > 800, "the label drew too few dark pixels");
    }

    /// <summary>
    /// Counts pixels whose red is below half, which finds dark text on the white panel. The edges
    /// are cut to whole pixels, the right and bottom ones excluded, and the rectangle must lie
    /// within the capture.
    /// </summary>
    private static int Ink(ScreenCapture shot, Rect r)
    {
        int ink = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (shot.GetPixel(x, y).R < 0.5f) ink++;
        return ink;
    }

    /// <summary>
    /// Reads the texture back from the graphics card and copies the bytes into a managed array
    /// before the native image is freed; a span over the image would dangle.
    /// </summary>
    private static byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            return new ReadOnlySpan<byte>(image.Data, size).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
