using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlMaterial = Raylib_cs.Material;
using UiFont = Scalo.Engine.UI.Font;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Everything the window keeps on the graphics card: glyph atlases, the primitive meshes, the lit material and the
/// textures of sprites and render targets. Made on first use while the window is open, released when it closes.
/// </summary>
internal static class RaylibResources
{
    /// <summary>Pixel size the glyph atlases are rendered at; text is drawn scaled from it.</summary>
    public const int AtlasSize = 48;

    private sealed class FontAtlases
    {
        public RlFont Regular, Bold;
        public float EmPerAtlasSize; // the library sizes fonts by ascender+descender; we size them by the em
    }

    private static readonly List<UiFont> LoadedFonts = new();
    private static readonly Mesh[] Meshes = new Mesh[5];
    private static readonly bool[] MeshMade = new bool[5];
    private static LitVariant litPlain = new(LitShader.Vertex, LitShader.Fragment, "lit primitives");
    private static LitVariant litColored = new(LitShader.ColoredVertex, LitShader.ColoredFragment, "merged meshes");
    private static LitVariant litFlat = new(LitShader.FlatVertex, LitShader.VertexColor, "merged boxes");
    private static Shader copyShader, uiFlatShader, uiTexturedShader;
    private static readonly List<Texture> Uploaded = new();
    private static readonly List<MeshData> UploadedMeshes = new();
    private static readonly List<StaticBatch> UploadedBatches = new();
    private static readonly List<RenderTexture2D> Targets = new();

    /// <summary>Code points the atlases hold: Latin with accents, Greek, Cyrillic, punctuation, arrows and a few symbols.</summary>
    internal static int[] AtlasCodepoints(UI.FontMetrics face)
    {
        var ranges = new (int From, int To)[]
        {
            (0x20, 0x7E), (0xA0, 0x17F), (0x370, 0x3FF), (0x400, 0x4FF), (0x2010, 0x2044), (0x20AC, 0x20AC),
            (0x2190, 0x21FF), (0x2200, 0x22FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2713, 0x2718), (0xFFFD, 0xFFFD),
        };
        var list = new List<int>();
        foreach (var (from, to) in ranges)
            for (int c = from; c <= to; c++)
                if (face.HasGlyph(c)) list.Add(c);
        return list.ToArray();
    }

    // A font whose faces are still being rasterised on worker threads (see Prebake).
    private sealed class PendingAtlases(FontAtlasBake regular, FontAtlasBake? bold)
    {
        public readonly FontAtlasBake Regular = regular;
        public readonly FontAtlasBake? Bold = bold;

        public bool Baked => Regular.IsBaked && (Bold is null || Bold.IsBaked);

        public Task Work => Bold is null ? Regular.Work : Task.WhenAll(Regular.Work, Bold.Work);

        public void Discard()
        {
            Regular.Discard();
            Bold?.Discard();
        }
    }

    /// <summary>
    /// Starts rasterising a font's faces on worker threads, so that the first frame that draws its text only
    /// uploads the atlases (main thread, window open).
    /// </summary>
    public static void Prebake(UiFont font)
    {
        if (font.BackendData is not null) return;
        font.BackendData = Bake(font);
        LoadedFonts.Add(font);
    }

    private static PendingAtlases Bake(UiFont font) => new(
        FontAtlasBake.Start(font.RegularPath, font.Regular, AtlasSize),
        ReferenceEquals(font.Bold, font.Regular) ? null : FontAtlasBake.Start(font.BoldPath, font.Bold, AtlasSize));

    /// <summary>
    /// Puts on the graphics card the atlases of the fonts whose rasterising (see <see cref="Prebake"/>) has finished,
    /// once per frame until none waits: the upload then falls in a frame of the start-up screen instead of the
    /// first frame that draws text, which is the frame that ends the start-up fade (some 20 ms under software
    /// drawing). A face that failed, or an upload that fails, is left to that first text, which reports it as before.
    /// </summary>
    public static void UploadBakedFonts()
    {
        for (int i = 0; i < LoadedFonts.Count; i++)
        {
            var font = LoadedFonts[i];
            if (font.BackendData is not PendingAtlases { Baked: true })
                continue;
            try
            {
                Font(font);
            }
            catch (InvalidOperationException)
            {
                // The font was set back to load from its files when its text is first drawn.
            }
            return; // one font's upload per frame
        }
    }

    /// <summary>The rasterising of a font's faces while they wait for their upload, else null.</summary>
    internal static Task? Baking(UiFont font) => font.BackendData is PendingAtlases pending ? pending.Work : null;

    /// <summary>The atlases of a font (made on first use, or taken from <see cref="Prebake"/>).</summary>
    public static (RlFont Regular, RlFont Bold, float Scale) Font(UiFont font)
    {
        if (font.BackendData is not FontAtlases atlases)
        {
            var pending = font.BackendData as PendingAtlases ?? Bake(font);
            RlFont regular = default;
            try
            {
                regular = Finish(pending.Regular);
                atlases = new FontAtlases
                {
                    Regular = regular,
                    Bold = pending.Bold is null ? regular : Finish(pending.Bold),
                    EmPerAtlasSize = (float)(font.Regular.Ascender + font.Regular.Descender) / font.Regular.UnitsPerEm,
                };
            }
            catch
            {
                // The next text drawn with this font tries again from the files.
                if (regular.Texture.Id != 0) Raylib.UnloadFont(regular);
                pending.Discard();
                font.BackendData = null;
                LoadedFonts.Remove(font);
                throw;
            }
            if (font.BackendData is null) LoadedFonts.Add(font);
            font.BackendData = atlases;
        }
        return (atlases.Regular, atlases.Bold, atlases.EmPerAtlasSize);
    }

    private static RlFont Finish(FontAtlasBake bake)
    {
        var f = bake.Finish(AtlasSize);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>The unit mesh of a primitive (made on first use).</summary>
    public static Mesh Mesh(PrimitiveType type)
    {
        int i = (int)type;
        if (!MeshMade[i])
        {
            Meshes[i] = PrimitiveMeshes.Build(type);
            MeshMade[i] = true;
        }
        return Meshes[i];
    }

    /// <summary>A mesh with its texture coordinates on the graphics card, uploaded on first use and again after a change.</summary>
    public static Mesh Mesh(MeshData data)
    {
        if (data.BackendData is Mesh onCard)
        {
            if (data.BackendVersion == data.Version) return onCard;
            Raylib.UnloadMesh(onCard);
            UploadedMeshes.Remove(data);
        }
        var mesh = new Mesh(data.VertexCount, data.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        data.Uv.CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Triangles.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        data.BackendData = mesh;
        data.BackendVersion = data.Version;
        UploadedMeshes.Add(data);
        return mesh;
    }

    /// <summary>
    /// A merged mesh on the graphics card (positions, normals, colours), uploaded on first use and again after each
    /// rebuild of the batch.
    /// </summary>
    public static Mesh Mesh(StaticBatch batch)
    {
        if (batch.BackendData is Mesh onCard)
        {
            if (batch.BackendVersion == batch.Version) return onCard;
            Raylib.UnloadMesh(onCard);
            UploadedBatches.Remove(batch);
        }
        var mesh = new Mesh(batch.Positions.Length, batch.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        batch.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        batch.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        batch.Colors.CopyTo(mesh.ColorsAs<byte>());
        batch.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        batch.BackendData = mesh;
        batch.BackendVersion = batch.Version;
        UploadedBatches.Add(batch);
        return mesh;
    }

    /// <summary>The lit material of merged meshes, whose colour comes with each vertex (see <see cref="LitShader.ColoredVertex"/>).</summary>
    public static RlMaterial LitColored() => litColored.Material();

    /// <summary>The lit material of merged boxes and planes, lit at their corners (see <see cref="LitShader.FlatVertex"/>).</summary>
    public static RlMaterial LitFlat() => litFlat.Material();

    // A lit material: made on first use with the light last set, unloaded with the window.
    private struct LitVariant(string vertex, string fragment, string what)
    {
        private RlMaterial material;
        private int dirLoc, colorLoc, ambientLoc;
        private bool made;

        public RlMaterial Material()
        {
            if (made) return material;
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (shader.Id == 0) throw new InvalidOperationException("the lighting shader of " + what + " did not compile");
            dirLoc = Raylib.GetShaderLocation(shader, "lightDir");
            colorLoc = Raylib.GetShaderLocation(shader, "lightColor");
            ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            made = true;
            SetLight(light);
            return material;
        }

        public readonly void SetLight((Vector3 Direction, Vector3 Color, Vector3 Ambient) l)
        {
            if (made) RaylibResources.SetLight(material.Shader, dirLoc, colorLoc, ambientLoc, l);
        }

        public void Unload()
        {
            if (made) Raylib.UnloadShader(material.Shader);
            made = false;
        }
    }

    /// <summary>The material of lit primitives: one directional light plus ambient.</summary>
    public static RlMaterial Lit() => litPlain.Material();

    private static RlMaterial unlitMaterial;
    private static bool unlitMade;

    /// <summary>
    /// The shader that copies a picture as it is (opaque, no tint): the scaled scene onto the screen. The library's
    /// default shader multiplies by two colours per pixel, which a software rasteriser pays for at every pixel.
    /// </summary>
    public static Shader Copy() => Fragment(ref copyShader, LitShader.Copy, "copy");

    /// <summary>The shader of the UI's plain quads: the vertex colour as it is, no texture read.</summary>
    public static Shader UiFlat() => Fragment(ref uiFlatShader, LitShader.VertexColor, "plain UI");

    /// <summary>The shader of the UI's pictures and glyphs: the texture times the vertex colour.</summary>
    public static Shader UiTextured() => Fragment(ref uiTexturedShader, LitShader.UiTextured, "textured UI");

    private static Shader Fragment(ref Shader slot, string source, string what)
    {
        if (slot.Id != 0) return slot;
        slot = Raylib.LoadShaderFromMemory(null, source);
        if (slot.Id == 0) throw new InvalidOperationException("the " + what + " shader did not compile");
        return slot;
    }

    /// <summary>The material of unlit primitives (the library's default shader), made once.</summary>
    public static RlMaterial Unlit()
    {
        if (!unlitMade)
        {
            unlitMaterial = Raylib.LoadMaterialDefault();
            unlitMade = true;
        }
        return unlitMaterial;
    }

    /// <summary>Sets the light of the lit material for this frame (direction in drawing space, towards the light's travel).</summary>
    public static void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        light = (direction, color, ambient);
        Lit(); // made here if not yet, with this light
        litPlain.SetLight(light);
        litColored.SetLight(light);
        litFlat.SetLight(light);
    }

    // The light last set, for the materials made after it.
    private static (Vector3 Direction, Vector3 Color, Vector3 Ambient) light;

    private static unsafe void SetLight(Shader shader, int dirLoc, int colorLoc, int ambLoc, (Vector3 Direction, Vector3 Color, Vector3 Ambient) l)
    {
        Raylib.SetShaderValue(shader, dirLoc, &l.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, colorLoc, &l.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambLoc, &l.Ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The texture on the graphics card, uploaded on first use and again after its pixels changed.</summary>
    public static unsafe Texture2D Upload(Texture texture)
    {
        if (texture.BackendData is Texture2D onCard && texture.BackendVersion == texture.Version) return onCard;
        fixed (byte* p = texture.Pixels)
        {
            if (texture.BackendData is Texture2D old)
            {
                Raylib.UpdateTexture(old, p);
                texture.BackendVersion = texture.Version;
                return old;
            }
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var made = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(made, TextureWrap.Clamp); // no bleeding of the opposite edge into sprite borders
            texture.BackendData = made;
            texture.BackendVersion = texture.Version;
            Uploaded.Add(texture);
            return made;
        }
    }

    /// <summary>A render target that lives until the window closes (or <see cref="Release(RenderTexture2D)"/>).</summary>
    public static RenderTexture2D Target(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Targets.Add(target);
        return target;
    }

    /// <summary>Frees a render target early (its size changed).</summary>
    public static void Release(RenderTexture2D target)
    {
        for (int i = 0; i < Targets.Count; i++)
        {
            if (Targets[i].Id != target.Id) continue;
            Raylib.UnloadRenderTexture(target);
            Targets.RemoveAt(i);
            return;
        }
    }

    /// <summary>Frees everything (the window is closing).</summary>
    public static void UnloadAll()
    {
        foreach (var font in LoadedFonts)
        {
            if (font.BackendData is PendingAtlases pending)
                pending.Discard();
            if (font.BackendData is FontAtlases a)
            {
                Raylib.UnloadFont(a.Regular);
                if (a.Bold.Texture.Id != a.Regular.Texture.Id) Raylib.UnloadFont(a.Bold);
            }
            font.BackendData = null;
        }
        LoadedFonts.Clear();
        for (int i = 0; i < Meshes.Length; i++)
        {
            if (MeshMade[i]) Raylib.UnloadMesh(Meshes[i]);
            MeshMade[i] = false;
        }
        foreach (var m in UploadedMeshes)
        {
            if (m.BackendData is Mesh onCard) Raylib.UnloadMesh(onCard);
            m.BackendData = null;
            m.BackendVersion = -1;
        }
        UploadedMeshes.Clear();
        foreach (var b in UploadedBatches)
        {
            if (b.BackendData is Mesh onCard) Raylib.UnloadMesh(onCard);
            b.BackendData = null;
            b.BackendVersion = -1;
        }
        UploadedBatches.Clear();
        litPlain.Unload();
        litColored.Unload();
        litFlat.Unload();
        foreach (var shader in new[] { copyShader, uiFlatShader, uiTexturedShader })
            if (shader.Id != 0) Raylib.UnloadShader(shader);
        copyShader = uiFlatShader = uiTexturedShader = default;
        unlitMade = false; // its maps go with the window's memory; the default shader is the library's
        foreach (var t in Uploaded)
        {
            if (t.BackendData is Texture2D onCard) Raylib.UnloadTexture(onCard);
            t.BackendData = null;
            t.BackendVersion = -1;
        }
        Uploaded.Clear();
        foreach (var t in Targets) Raylib.UnloadRenderTexture(t);
        Targets.Clear();
    }
}
