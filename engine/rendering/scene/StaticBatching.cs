namespace Scalo.Engine.Rendering;

/// <summary>
/// Merges the renderers of a host that stand still into a few meshes (unlit, lit boxes and planes, other lit shapes), so that a level of a hundred boxes costs a few
/// draws instead of a hundred. Under a software rasteriser each draw costs a fixed setup besides its pixels, and in
/// the Course most meshes are level boxes that never move after it loaded.
/// </summary>
/// <remarks>
/// Nothing has to be marked: an opaque, untextured, visible renderer whose pose, colour, lighting and primitive have
/// not changed for <see cref="SettleFrames"/> drawn frames joins a batch. Every frame before drawing, each member is
/// checked again; one that moved, changed its colour or was hidden leaves its batch at once (the batch's mesh is made
/// again before the frame is drawn), as does one whose object is disabled or destroyed. A renderer that left a batch
/// is drawn on its own from then on: what moved once (a door, a platform that dissolves, a flag that changes colour)
/// may move again, and joining and leaving over and over would remake the mesh each time.
/// </remarks>
internal sealed class StaticBatching
{
    /// <summary>Drawn frames in a row that show a renderer unchanged before it joins a batch.</summary>
    public const int SettleFrames = 30;

    private readonly RenderWorld world;
    private readonly List<StaticBatch> batches = new();
    private bool enabled = true;

    public StaticBatching(RenderWorld world) => this.world = world;

    /// <summary>The batches (some may be empty after their members left).</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>Whether still renderers are merged; turning it off draws every renderer on its own again.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) return;
            foreach (var b in batches)
            {
                for (int i = b.Members.Count - 1; i >= 0; i--)
                {
                    var r = b.Members[i];
                    b.Remove(r);
                    r.StillFrames = 0;
                }
                b.RebuildIfChanged(world); // empty: the painter draws nothing of it
            }
        }
    }

    /// <summary>Renderers drawn by a batch now.</summary>
    public int BatchedCount
    {
        get
        {
            int n = 0;
            foreach (var b in batches) n += b.Members.Count;
            return n;
        }
    }

    /// <summary>What a member must keep to stay in its batch: its place and its look.</summary>
    internal readonly record struct Look(long Pose, Color Color, PrimitiveType Primitive, bool Lit);

    private static Look LookOf(PrimitiveRenderer r) => new(r.Transform.ChainPoseVersion, r.Color, r.Primitive, r.Material.Lit);

    // Only what the painter draws in its opaque pass with the built-in mesh and no picture can be merged.
    private static bool Mergeable(PrimitiveRenderer r) => r.Visible && r.Color.A >= 0.999f && r.Material.MainTexture is null;

    /// <summary>Takes in the renderers that settled and lets go of those that changed; call once per drawn frame.</summary>
    public void Update()
    {
        if (!enabled) return;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Batch is { } batch)
            {
                if (!Mergeable(r) || LookOf(r) != r.Seen)
                    Leave(r, batch);
                continue;
            }
            if (r.LeftBatch) continue;
            if (!Mergeable(r))
            {
                r.StillFrames = 0;
                continue;
            }
            var look = LookOf(r);
            if (look != r.Seen || r.StillFrames == 0)
            {
                r.Seen = look;
                r.StillFrames = 1;
                continue;
            }
            if (++r.StillFrames >= SettleFrames)
                Join(r);
        }
        foreach (var b in batches)
            b.RebuildIfChanged(world);
    }

    /// <summary>
    /// A renderer was disabled or destroyed: its batch no longer draws it, and shown again it is drawn on its own
    /// (what was hidden once may be hidden again).
    /// </summary>
    public void Disabled(PrimitiveRenderer r)
    {
        r.StillFrames = 0;
        if (r.Batch is { } batch) Leave(r, batch);
    }

    private void Join(PrimitiveRenderer r)
    {
        // A pose squashed flat has no normals to light: such a renderer keeps being drawn on its own.
        if (WorldAxes.ToDrawing(r.Transform.LocalToWorldMatrix).GetDeterminant() == 0)
        {
            r.LeftBatch = true;
            return;
        }
        int vertices = world.BuiltInMesh(r.Primitive).VertexCount;
        bool lit = r.Material.Lit, flat = lit && StaticBatch.HasFlatFaces(r.Primitive);
        StaticBatch? target = null;
        foreach (var b in batches)
            if (b.Lit == lit && b.FlatFaced == flat && b.Fits(vertices)) { target = b; break; }
        if (target is null)
        {
            target = new StaticBatch(lit, flat);
            batches.Add(target);
        }
        target.Add(r, vertices);
    }

    private void Leave(PrimitiveRenderer r, StaticBatch batch)
    {
        batch.Remove(r);
        r.LeftBatch = true;
    }

    /// <summary>Forgets every batch (the host shuts down).</summary>
    public void Clear()
    {
        foreach (var b in batches)
            foreach (var r in b.Members)
                r.Batch = null;
        batches.Clear();
    }
}
