using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Scalo.Engine.Rendering;

/// <summary>Draws the world as the cameras see it: opaque primitives, then see-through ones far to near, shadows, lines, particles.</summary>
internal sealed unsafe class ScenePainter
{
    private struct Pending
    {
        public PrimitiveRenderer Renderer;
        public float Distance;
    }

    // A comparison made once: sorting through an IComparer makes a delegate of it on every call.
    private static readonly Comparison<Pending> FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);
    private Pending[] transparent = new Pending[64];
    private Camera[] order = new Camera[8];
    private RenderTexture2D scaled;
    private int scaledW, scaledH;
    private bool scaledNearest;

    public void DrawTargets(RenderWorld world)
    {
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            var target = cam.TargetTexture;
            if (target is null) continue;
            if (target.BackendData is not RenderTexture2D rt)
            {
                rt = RaylibResources.Target(target.Width, target.Height);
                target.BackendData = rt;
            }
            Raylib.BeginTextureMode(rt);
            DrawView(world, cam, target.Width, target.Height);
            Raylib.EndTextureMode();
            if (target.readRequested)
            {
                target.readRequested = false;
                target.lastRead = Read(rt);
            }
        }
    }

    private static ScreenCapture Read(RenderTexture2D rt)
    {
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image); // render targets are stored bottom row first
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new ScreenCapture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void DrawScreen(RenderWorld world, int width, int height, float renderScale)
    {
        int n = 0;
        var cams = world.Cameras;
        if (order.Length < cams.Count) order = new Camera[cams.Count * 2];
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].TargetTexture is null) order[n++] = cams[i];
        if (n == 0)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        // Few cameras: insertion sort by depth, stable, no allocation.
        for (int i = 1; i < n; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].Depth > c.Depth) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }

        bool scaledDraw = MathF.Abs(renderScale - 1f) > 0.01f;
        if (scaledDraw)
        {
            int w = Math.Max(1, (int)(width * renderScale)), h = Math.Max(1, (int)(height * renderScale));
            if (w != scaledW || h != scaledH)
            {
                if (scaledW > 0) RaylibResources.Release(scaled);
                scaled = RaylibResources.Target(w, h);
                scaledNearest = false;
                scaledW = w;
                scaledH = h;
            }
            Raylib.BeginTextureMode(scaled);
            for (int i = 0; i < n; i++) DrawView(world, order[i], w, h, clear: i == 0);
            Raylib.EndTextureMode();
            Rlgl.DrawRenderBatchActive();
            // Enlarged by a whole number, every window pixel samples the middle of its texel, so the nearest texel is
            // the picture pixel for pixel, at one read per pixel instead of the filter's four; a fraction keeps the
            // filter, which hides the uneven rows.
            bool nearest = WholeEnlargement(w, h, width, height);
            if (nearest != scaledNearest)
            {
                Raylib.SetTextureFilter(scaled.Texture, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
                scaledNearest = nearest;
            }
            // Render targets are upside down: a negative source height flips them back. The picture is opaque and
            // covers the screen, so it is copied without blending, depth test or the default shader's tints: under a
            // software rasteriser this full-size pass costs about as much as the whole scene at a low scale. Measured
            // there at 0.5 in the Course, this quad took 4.8-5.1 ms of the main thread where the graphics library's
            // framebuffer blit took 7.0-7.5.
            Rlgl.DisableColorBlend();
            Rlgl.DisableDepthTest();
            Raylib.BeginShaderMode(RaylibResources.Copy());
            Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
            Rlgl.EnableDepthTest();
            Rlgl.EnableColorBlend();
        }
        else
        {
            for (int i = 0; i < n; i++) DrawView(world, order[i], width, height, clear: i == 0);
        }
        Array.Clear(order, 0, n);
    }

    /// <summary>Whether the window is the picture enlarged by one whole number in both directions.</summary>
    internal static bool WholeEnlargement(int w, int h, int width, int height) =>
        w > 0 && h > 0 && width % w == 0 && height % h == 0 && width / w == height / h;

    private void DrawView(RenderWorld world, Camera cam, int width, int height, bool clear = true)
    {
        if (clear)
        {
            var (r, g, b, a) = cam.ClearColor.ToBytes();
            Raylib.ClearBackground(new RlColor(r, g, b, a));
        }
        var t = cam.Transform;
        var pos = t.Position;
        var eye = WorldAxes.ToDrawing(pos);
        var rl = new Camera3D(eye, eye + WorldAxes.ToDrawing(t.Forward), WorldAxes.ToDrawing(t.Up),
            cam.Orthographic ? cam.OrthographicSize * 2 : cam.FieldOfView,
            cam.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(1e-3, cam.NearClipPlane), Math.Max(cam.NearClipPlane * 2, cam.FarClipPlane));
        Raylib.BeginMode3D(rl);
        // Back faces stay culled: the built-in meshes wind counter-clockwise seen from outside in drawing space, and
        // the mirrored pose matrices keep that winding (see WorldAxes). Drawing them would double the fill work.

        var light = world.Lights.Count > 0 ? world.Lights[0] : null;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)) : WorldAxes.ToDrawing(light.Transform.Forward);
        var lightColor = light is null ? new Vector3(0.8f) : ToVec(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.45f) : ToVec(light.Ambient);
        RaylibResources.SetLight(lightDir, lightColor, ambient);
        var lit = RaylibResources.Lit();
        var unlit = RaylibResources.Unlit();

        DrawBatches(world, unlit);
        int pending = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Batch is not null) continue;
            if (r.Color.A < 0.999f)
            {
                if (pending == transparent.Length) Array.Resize(ref transparent, pending * 2);
                transparent[pending++] = new Pending { Renderer = r, Distance = Vector3.DistanceSquared(r.Transform.Position, pos) };
                continue;
            }
            DrawRenderer(r, lit, unlit);
        }
        DrawShadows(world);
        if (pending > 0)
        {
            transparent.AsSpan(0, pending).Sort(FarToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < pending; i++) DrawRenderer(transparent[i].Renderer, lit, unlit);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Array.Clear(transparent, 0, pending);
        }
        DrawLines(world);
        DrawParticles(world);
        Raylib.EndMode3D();
    }

    private static Vector3 ToVec(Color c) => new(c.R, c.G, c.B);

    // The merged still renderers, first: their vertices are placed and coloured already, and as the level's large
    // surfaces they hide much of what is drawn after them.
    private static void DrawBatches(RenderWorld world, Raylib_cs.Material unlit)
    {
        var batches = world.Batching.Batches;
        if (batches.Count == 0) return;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Indices.Length == 0) continue;
            var mat = !b.Lit ? unlit : b.FlatFaced ? RaylibResources.LitFlat() : RaylibResources.LitColored();
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
            Raylib.DrawMesh(RaylibResources.Mesh(b), mat, Matrix4x4.Identity);
        }
    }

    private static void DrawRenderer(PrimitiveRenderer r, Raylib_cs.Material lit, Raylib_cs.Material unlit)
    {
        // A plain box or plane is lit at its corners, as merged ones are: the same picture for less work per pixel.
        var mat = !r.Material.Lit ? unlit
            : r.Material.MainTexture is null && StaticBatch.HasFlatFaces(r.Primitive) ? RaylibResources.LitFlat() : lit;
        var (cr, cg, cb, ca) = r.Color.ToBytes();
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(cr, cg, cb, ca);
        var matrix = WorldAxes.ToDrawingLibrary(r.Transform.LocalToWorldMatrix);
        if (r.Material.MainTexture is not { } picture)
        {
            Raylib.DrawMesh(RaylibResources.Mesh(r.Primitive), mat, matrix);
            return;
        }
        // A textured surface draws its own mesh with texture coordinates; the map goes back to the library's white
        // texture for the plain draws that follow.
        ref var albedo = ref mat.Maps[(int)MaterialMapIndex.Albedo];
        var plain = albedo.Texture;
        albedo.Texture = RaylibResources.Upload(picture);
        Raylib.DrawMesh(RaylibResources.Mesh(r.SharedMesh), mat, matrix);
        albedo.Texture = plain;
    }

    private static void DrawShadows(RenderWorld world)
    {
        var shadows = world.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.Transform.Position;
            float ground = s.FindGround?.Invoke(p) ?? s.GroundHeight;
            float above = p.Y - ground;
            if (above < -0.01f || above > s.MaxDistance) continue;
            // Fades and shrinks with height; three discs give a soft edge.
            float k = 1f - Math.Clamp(above / s.MaxDistance, 0f, 1f);
            var at = WorldAxes.ToDrawing(new Vector3(p.X, ground + 0.01f, p.Z));
            for (int ring = 0; ring < 3; ring++)
            {
                float radius = s.Size * 0.5f * k * (1f - ring * 0.22f);
                byte alpha = (byte)Math.Clamp(s.Opacity * 255f * k / 3f, 0, 255);
                Raylib.DrawCylinder(at + new Vector3(0, ring * 0.002f, 0), radius, radius, 0.001f, 24, new RlColor((byte)0, (byte)0, (byte)0, alpha));
            }
        }
    }

    private static void DrawLines(RenderWorld world)
    {
        var lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var (r, g, b, a) = l.Color.ToBytes();
            var col = new RlColor(r, g, b, a);
            for (int k = 0; k + 1 < l.PositionCount; k++)
            {
                var p0 = WorldAxes.ToDrawing(l.WorldPosition(k));
                var p1 = WorldAxes.ToDrawing(l.WorldPosition(k + 1));
                Raylib.DrawCylinderEx(p0, p1, l.Width * 0.5f, l.Width * 0.5f, 6, col);
            }
        }
    }

    private static void DrawParticles(RenderWorld world)
    {
        var systems = world.Particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var (r, g, b, a) = ps.StartColor.ToBytes();
            foreach (ref readonly var p in ps.Alive)
            {
                byte fade = (byte)(a * Math.Clamp(1f - p.Age / p.Life, 0f, 1f));
                Raylib.DrawCube(WorldAxes.ToDrawing(p.Position), ps.StartSize, ps.StartSize, ps.StartSize, new RlColor(r, g, b, fade));
            }
        }
    }
}
