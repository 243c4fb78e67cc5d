using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>
/// The vertices a renderer draws, with texture coordinates that a textured material samples. Renderers share the
/// host's built-in mesh of their primitive until given their own; a change of the coordinates is seen by every
/// renderer that draws this mesh. Main thread.
/// </summary>
public sealed class MeshData
{
    private Vector2[] uv;

    /// <summary>A mesh over the given vertices and triangles (texture coordinates all at 0, 0).</summary>
    public MeshData(Vector3[] vertices, Vector3[] normals, ushort[] triangles, string name = "mesh")
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (triangles.Length % 3 != 0) throw new ArgumentException("three corners per triangle", nameof(triangles));
        foreach (var i in triangles)
            if (i >= vertices.Length) throw new ArgumentException($"corner {i} is past the {vertices.Length} vertices", nameof(triangles));
        Vertices = vertices;
        Normals = normals;
        Triangles = triangles;
        uv = new Vector2[vertices.Length];
        Name = name;
    }

    /// <summary>The mesh of a built-in primitive at unit size.</summary>
    public static MeshData Of(PrimitiveType type)
    {
        var g = PrimitiveGeometry.Build(type);
        return new MeshData(g.Positions, g.Normals, g.Indices, type.ToString()) { Primitive = type };
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>The primitive this mesh was made from, or null for one built by hand.</summary>
    public PrimitiveType? Primitive { get; private init; }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Vertex normals.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Triangle corners, three per triangle.</summary>
    public ushort[] Triangles { get; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => Vertices.Length;

    /// <summary>
    /// One texture coordinate per vertex (0..1 across the texture, from its top-left corner). Assigning a list of
    /// another length throws: a caller that may hold one fits it to <see cref="VertexCount"/> first.
    /// </summary>
    public Vector2[] Uv
    {
        get => uv;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != Vertices.Length)
                throw new ArgumentException($"{Name} has {Vertices.Length} vertices, not {value.Length} texture coordinates", nameof(value));
            uv = value;
            Version++;
        }
    }

    /// <summary>Moves on with every change, so the window uploads the mesh again.</summary>
    public int Version { get; private set; }

    internal object? BackendData { get; set; }
    internal int BackendVersion { get; set; } = -1;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Vertices.Length} vertices)";
}
