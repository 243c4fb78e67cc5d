namespace Scalo.Engine.Rendering;

/// <summary>
/// The drawable things of one host (cameras, lights, renderers), registered while they are enabled so that
/// drawing walks flat lists instead of the object tree.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<PrimitiveRenderer> Renderers = new();
    internal readonly List<LineRenderer> Lines = new();
    internal readonly List<ParticleSystem> Particles = new();
    private readonly List<ParticleSystem> liveParticles = new();
    internal readonly List<BlobShadow> Shadows = new();
    internal readonly List<VirtualCamera> VirtualCameras = new();

    private readonly MeshData?[] builtInMeshes = new MeshData?[Enum.GetValues<PrimitiveType>().Length];

    internal readonly StaticBatching Batching;

    private RenderWorld() => Batching = new StaticBatching(this);

    /// <summary>
    /// Whether renderers that stand still are merged into a few meshes when the world is drawn (on by default; the
    /// picture is the same either way).
    /// </summary>
    public bool StaticBatching { get => Batching.Enabled; set => Batching.Enabled = value; }

    /// <summary>The host's mesh of a built-in primitive, made on first use and shared by its renderers.</summary>
    public MeshData BuiltInMesh(PrimitiveType type) => builtInMeshes[(int)type] ??= MeshData.Of(type);

    /// <summary>The render world of a host (made on first use).</summary>
    public static RenderWorld For(EngineHost host)
    {
        var w = host.GetSystem<RenderWorld>();
        if (w is not null) return w;
        w = new RenderWorld();
        host.AddSystem(w);
        return w;
    }

    /// <summary>Number of enabled primitive renderers.</summary>
    public int RendererCount => Renderers.Count;

    /// <summary>
    /// The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera that draws to the
    /// screen (one drawing into a render texture, such as an icon camera, is never the main one), else null.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras) if (c.GameObject.CompareTag("MainCamera")) return c;
            foreach (var c in Cameras) if (c.TargetTexture is null) return c;
            return null;
        }
    }

    // Particle systems move right after the components' frame callbacks: those that emit or have particles alive.
    void IEngineSystem.AfterUpdate(EngineHost host)
    {
        if (liveParticles.Count == 0)
            return;
        float dt = host.Time.DeltaTime;
        int i = 0;
        while (i < liveParticles.Count)
        {
            var ps = liveParticles[i];
            ps.Step(dt);
            if (ps.Live)
                i++;
            else
                RemoveLive(ps);
        }
    }

    internal void AddLive(ParticleSystem ps)
    {
        ps.LiveSlot = liveParticles.Count;
        liveParticles.Add(ps);
    }

    internal void RemoveLive(ParticleSystem ps)
    {
        int slot = ps.LiveSlot;
        if (slot < 0)
            return;
        int last = liveParticles.Count - 1;
        if (slot != last)
        {
            liveParticles[slot] = liveParticles[last];
            liveParticles[slot].LiveSlot = slot;
        }
        liveParticles.RemoveAt(last);
        ps.LiveSlot = -1;
    }

    void IEngineSystem.Shutdown(EngineHost host)
    {
        foreach (var ps in liveParticles)
            ps.LiveSlot = -1;
        liveParticles.Clear();
        Batching.Clear();
        Cameras.Clear(); Lights.Clear(); Renderers.Clear(); Lines.Clear(); Particles.Clear(); Shadows.Clear(); VirtualCameras.Clear();
    }

    /// <summary>
    /// What the screen's first camera draws, in the drawing library's axes, one line each: "camera" (eye, target, up,
    /// field of view, near and far planes, clear colour, pixel size), "light" (direction, colour, ambient) and "mesh" per visible
    /// renderer (its primitive, or "custom" and the vertex count, lit 1 or 0, colour, and the 16 numbers of its pose
    /// matrix row by row), then "batch" per merged mesh (lit 1 or 0, how many of those renderers it draws, its vertex
    /// count). A bare loop reads it to draw the same meshes from the same place, each on its own.
    /// </summary>
    public string DescribeDrawList()
    {
        var text = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Camera? cam = null;
        foreach (var c in Cameras)
            if (c.TargetTexture is null && (cam is null || c.Depth < cam.Depth)) cam = c;
        if (cam is not null)
        {
            var t = cam.Transform;
            var eye = WorldAxes.ToDrawing(t.Position);
            var at = eye + WorldAxes.ToDrawing(t.Forward);
            var up = WorldAxes.ToDrawing(t.Up);
            var cc = cam.ClearColor;
            text.Append(inv, $"camera {eye.X} {eye.Y} {eye.Z} {at.X} {at.Y} {at.Z} {up.X} {up.Y} {up.Z} {cam.FieldOfView} {cam.NearClipPlane} {cam.FarClipPlane} {cc.R} {cc.G} {cc.B} {cam.PixelWidth} {cam.PixelHeight}\n");
        }
        if (Lights.Count > 0)
        {
            var l = Lights[0];
            var d = WorldAxes.ToDrawing(l.Transform.Forward);
            var c = l.Color * l.Intensity;
            text.Append(inv, $"light {d.X} {d.Y} {d.Z} {c.R} {c.G} {c.B} {l.Ambient.R} {l.Ambient.G} {l.Ambient.B}\n");
        }
        foreach (var r in Renderers)
        {
            if (!r.Visible) continue;
            var mesh = r.Material.MainTexture is null ? null : r.SharedMesh;
            string kind = mesh is null ? r.Primitive.ToString() : mesh.Primitive?.ToString() ?? "custom:" + mesh.VertexCount.ToString(inv);
            var m = WorldAxes.ToDrawingLibrary(r.Transform.LocalToWorldMatrix);
            var col = r.Color;
            text.Append(inv, $"mesh {kind} {(r.Material.Lit ? 1 : 0)} {col.R} {col.G} {col.B} {col.A} ");
            text.Append(inv, $"{m.M11} {m.M12} {m.M13} {m.M14} {m.M21} {m.M22} {m.M23} {m.M24} {m.M31} {m.M32} {m.M33} {m.M34} {m.M41} {m.M42} {m.M43} {m.M44}\n");
        }
        foreach (var b in Batching.Batches)
            if (b.Members.Count > 0)
                text.Append(inv, $"batch {(b.Lit ? 1 : 0)} {b.Members.Count} {b.VertexCount}\n");
        return text.ToString();
    }

    internal static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}
