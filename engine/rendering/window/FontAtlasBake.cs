using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Scalo.Engine.Rendering;

/// <summary>
/// One face's glyph atlas, rasterised on a worker thread and put on the graphics card on the main thread. The
/// rasterising of some 1,400 glyphs per face is most of what loading a font costs (30–80 ms a face on a loaded
/// machine); it needs no graphics context, so the window starts it as it opens and the client's start-up screen
/// hides it, where it used to stall the first frame that drew text. Only the upload touches the context.
/// </summary>
internal sealed unsafe class FontAtlasBake
{
    // The library's own padding between glyphs of a TrueType atlas, so atlases look as they did when it baked them.
    private const int GlyphPadding = 4;

    private readonly Task<Baked> work;
    private bool taken;

    private readonly struct Baked(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly Image Atlas = atlas;
    }

    private FontAtlasBake(Task<Baked> work) => this.work = work;

    /// <summary>Whether the face is rasterised and waits, untaken, for its upload.</summary>
    public bool IsBaked => !taken && work.IsCompletedSuccessfully;

    /// <summary>The rasterising, done when the face is (or failed).</summary>
    internal Task Work => work;

    /// <summary>Starts rasterising the face in <paramref name="path"/> at <paramref name="size"/> pixels.</summary>
    public static FontAtlasBake Start(string path, UI.FontMetrics face, int size) =>
        new(Task.Run(() => Bake(path, face, size)));

    private static Baked Bake(string path, UI.FontMetrics face, int size)
    {
        var file = File.ReadAllBytes(path);
        var codepoints = RaylibResources.AtlasCodepoints(face);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
            throw new InvalidOperationException($"could not load the font {path}");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null) Raylib.MemFree(recs);
            throw new InvalidOperationException($"could not lay out the glyphs of the font {path}");
        }
        return new Baked(glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>
    /// The face as the library's font, its atlas uploaded (main thread, window open); waits for the rasteriser
    /// when it is still at work. The font is the caller's to unload.
    /// </summary>
    public RlFont Finish(int size)
    {
        if (taken) throw new InvalidOperationException("the atlas was already taken");
        taken = true;
        var baked = work.GetAwaiter().GetResult();
        var font = new RlFont
        {
            BaseSize = size,
            GlyphCount = baked.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = baked.Glyphs,
            Recs = baked.Recs,
            Texture = Raylib.LoadTextureFromImage(baked.Atlas),
        };
        Raylib.UnloadImage(baked.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidOperationException("the font's atlas could not be put on the graphics card");
        }
        return font;
    }

    /// <summary>
    /// Frees what was rasterised and never taken (the window closed before any text was drawn). A rasteriser still
    /// at work is not waited for: it frees its own result when it is done (plain memory, any thread), so a window
    /// that closes at once is not held up; one that failed left nothing to free.
    /// </summary>
    public void Discard()
    {
        if (taken) return;
        taken = true;
        work.ContinueWith(static done => Free(done.Result), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Free(Baked baked)
    {
        Raylib.UnloadImage(baked.Atlas);
        Raylib.UnloadFontData(baked.Glyphs, baked.Count);
        Raylib.MemFree(baked.Recs);
    }
}
