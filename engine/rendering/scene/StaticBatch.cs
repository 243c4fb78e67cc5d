using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Renderers that stand still and are shaded alike, drawn as one mesh: their vertices already placed in drawing space,
/// each with its renderer's colour. Kept by <see cref="StaticBatching"/>; the window uploads the mesh again whenever
/// <see cref="Version"/> moves on. Main thread.
/// </summary>
internal sealed class StaticBatch
{
    /// <summary>Corners are 16-bit: one batch holds at most this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private readonly List<PrimitiveRenderer> members = new();
    private bool dirty;

    public StaticBatch(bool lit, bool flatFaced)
    {
        Lit = lit;
        FlatFaced = flatFaced;
    }

    /// <summary>Whether the light shades the batch (all its members are lit, or all unlit).</summary>
    public bool Lit { get; }

    /// <summary>
    /// Whether every member is a box or a plane: each of its faces then takes one shade from a directional light, so
    /// lighting its corners gives the picture that lighting each pixel gives, at a fraction of the cost.
    /// </summary>
    public bool FlatFaced { get; }

    /// <summary>Whether a renderer's primitive has only flat faces (see <see cref="FlatFaced"/>).</summary>
    public static bool HasFlatFaces(PrimitiveType type) => type is PrimitiveType.Box or PrimitiveType.Plane;

    /// <summary>The renderers drawn by this batch.</summary>
    public IReadOnlyList<PrimitiveRenderer> Members => members;

    /// <summary>Vertices of the members, counted as they join and leave (the mesh follows at the next rebuild).</summary>
    public int VertexCount { get; private set; }

    // The merged mesh's arrays, made again only to grow: a member leaving remakes the mesh in place.
    private Vector3[] positions = [], normals = [];
    private byte[] colors = [];
    private ushort[] indices = [];
    private int meshVertices, meshCorners;

    /// <summary>The merged mesh, in drawing space: positions, normals, colours (RGBA bytes) and corners.</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, meshVertices);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, meshVertices);
    public ReadOnlySpan<byte> Colors => colors.AsSpan(0, meshVertices * 4);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, meshCorners);

    /// <summary>Moves on with every rebuild, so the window uploads the mesh again.</summary>
    public int Version { get; private set; }

    internal object? BackendData { get; set; }
    internal int BackendVersion { get; set; } = -1;

    /// <summary>Whether <paramref name="vertices"/> more fit.</summary>
    public bool Fits(int vertices) => VertexCount + vertices <= MaxVertices;

    public void Add(PrimitiveRenderer r, int vertices)
    {
        members.Add(r);
        VertexCount += vertices;
        r.Batch = this;
        r.BatchVertices = vertices;
        dirty = true;
    }

    // The count it joined with: its primitive may have changed since, which is why it leaves.
    public void Remove(PrimitiveRenderer r)
    {
        if (!members.Remove(r)) return;
        VertexCount -= r.BatchVertices;
        r.Batch = null;
        dirty = true;
    }

    /// <summary>Makes the mesh again when members joined or left since the last time.</summary>
    public void RebuildIfChanged(RenderWorld world)
    {
        if (!dirty) return;
        dirty = false;
        int vertices = 0, corners = 0;
        foreach (var r in members)
        {
            var mesh = world.BuiltInMesh(r.Primitive);
            vertices += mesh.VertexCount;
            corners += mesh.Triangles.Length;
        }
        if (positions.Length < vertices)
        {
            positions = new Vector3[vertices];
            normals = new Vector3[vertices];
            colors = new byte[vertices * 4];
        }
        if (indices.Length < corners) indices = new ushort[corners];
        int v = 0, c = 0;
        foreach (var r in members)
        {
            var mesh = world.BuiltInMesh(r.Primitive);
            // The pose the painter would hand the drawing library for this renderer, applied here once.
            var pose = WorldAxes.ToDrawing(r.Transform.LocalToWorldMatrix);
            var turn = Matrix4x4.Invert(pose, out var inverse) ? Matrix4x4.Transpose(inverse) : pose;
            var (cr, cg, cb, ca) = r.Color.ToBytes();
            for (int i = 0; i < mesh.Triangles.Length; i++)
                indices[c++] = (ushort)(v + mesh.Triangles[i]);
            for (int i = 0; i < mesh.VertexCount; i++, v++)
            {
                positions[v] = Vector3.Transform(mesh.Vertices[i], pose);
                var n = Vector3.TransformNormal(mesh.Normals[i], turn);
                normals[v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                colors[v * 4] = cr;
                colors[v * 4 + 1] = cg;
                colors[v * 4 + 2] = cb;
                colors[v * 4 + 3] = ca;
            }
        }
        meshVertices = vertices;
        meshCorners = corners;
        Version++;
    }
}
