/*
 * Turns a primitive type into plain vertex, normal and index arrays that hold no drawing
 * resources. Build creates three empty lists, passes them through the helpers that append to them,
 * and freezes them into an instance. Face makes flat quads, Lathe sweeps a profile (often from
 * Arc) around Y, and Disc caps a cylinder. The helpers read the current vertex count as their
 * index base before appending, so parts can be chained in one mesh. Triangles wind
 * counter-clockwise seen from outside, and indices are 16-bit, which limits a mesh to 65,536
 * vertices.
 */
using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>Vertices, normals and triangles of the built-in meshes (without the drawing library).</summary>
public sealed class PrimitiveGeometry
{
    /// <summary>Vertex positions.</summary>
    public Vector3[] Positions { get; }
    /// <summary>Vertex normals (unit, outwards).</summary>
    public Vector3[] Normals { get; }
    /// <summary>Triangle corner indices, three per triangle.</summary>
    public ushort[] Indices { get; }

    private PrimitiveGeometry(List<Vector3> p, List<Vector3> n, List<ushort> i)
    {
        Positions = p.ToArray();
        Normals = n.ToArray();
        Indices = i.ToArray();
    }

    /// <summary>The geometry of a primitive at its unit size.</summary>
    public static PrimitiveGeometry Build(PrimitiveType type, int slices = 24)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        switch (type)
        {
            case PrimitiveType.Box:
                Face(p, n, idx, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
                // Opposite sides flip v along with the normal, so u × v still points outwards: Y ×
                // -Z = -X.
                Face(p, n, idx, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
                Face(p, n, idx, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
                Face(p, n, idx, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX);
                Face(p, n, idx, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
                Face(p, n, idx, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY);
                break;
            case PrimitiveType.Plane:
                p.AddRange([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)]);
                for (int k = 0; k < 4; k++) n.Add(Vector3.UnitY);
                // The corners run clockwise seen from above, so the triangles take them in reverse
                // to face +Y.
                idx.AddRange([0, 2, 1, 0, 3, 2]);
                break;
            case PrimitiveType.Sphere:
                // The default 24 slices give 12 arc steps, so 13 rings of 25 vertices: 325 in
                // total.
                Lathe(p, n, idx, Arc(0.5f, 0f, -90, 90, slices / 2), slices);
                break;
            case PrimitiveType.Capsule:
            {
                var profile = Arc(0.5f, -0.5f, -90, 0, slices / 4);
                // Both arcs contain the 0 degree point, at heights -0.5 and 0.5, and the band
                // Lathe puts between those two rings is the straight side.
                profile.AddRange(Arc(0.5f, 0.5f, 0, 90, slices / 4));
                Lathe(p, n, idx, profile, slices);
                break;
            }
            case PrimitiveType.Cylinder:
                Lathe(p, n, idx, [(0.5f, -1f, new Vector2(1, 0)), (0.5f, 1f, new Vector2(1, 0))], slices);
                // The caps bring their own rim vertices because their normals point along Y while
                // the side's point outwards; sharing them would smooth the edge.
                Disc(p, n, idx, 1f, 1, slices);
                Disc(p, n, idx, -1f, -1, slices);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive");
        }
        return new PrimitiveGeometry(p, n, idx);
    }

    // One side of the unit box: normal, and two in-plane axes u, v with u × v = normal (counter-clockwise seen from outside).
    private static void Face(List<Vector3> p, List<Vector3> n, List<ushort> idx, Vector3 normal, Vector3 u, Vector3 v)
    {
        var c = normal * 0.5f;
        ushort b = (ushort)p.Count;
        p.AddRange([c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f]);
        for (int k = 0; k < 4; k++) n.Add(normal);
        idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
    }

    // Profile points of a circular arc (radius r around height cy) from angle a0 to a1 degrees, with normals.
    private static List<(float R, float Y, Vector2 N)> Arc(float r, float cy, float a0, float a1, int steps)
    {
        var list = new List<(float, float, Vector2)>();
        // Keeps a middle point in the arc when few slices are asked for: a capsule with 4 slices
        // would otherwise get one step per cap, a plain cone.
        steps = Math.Max(2, steps);
        for (int s = 0; s <= steps; s++)
        {
            float a = (a0 + (a1 - a0) * s / steps) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            list.Add((r * dir.X, cy + r * dir.Y, dir));
        }
        return list;
    }

    // Revolves a profile (radius, height, normal in the r-y plane) about the Y axis.
    private static void Lathe(List<Vector3> p, List<Vector3> n, List<ushort> idx, List<(float R, float Y, Vector2 N)> profile, int slices)
    {
        ushort b = (ushort)p.Count;
        for (int i = 0; i < profile.Count; i++)
        {
            // The last column repeats the first position at a full turn, so the quads need no
            // index wrap at the seam.
            for (int j = 0; j <= slices; j++)
            {
                float t = 2 * MathF.PI * j / slices;
                float cos = MathF.Cos(t), sin = MathF.Sin(t);
                var (r, y, nr) = profile[i];
                p.Add(new Vector3(r * cos, y, r * sin));
                // The tiny upward nudge gives even a zero profile normal a length, so Normalize
                // cannot return NaN.
                n.Add(Vector3.Normalize(new Vector3(nr.X * cos, nr.Y, nr.X * sin) + new Vector3(0, 1e-6f, 0)));
            }
        }
        int row = slices + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                // a is a vertex in this row and c the one directly above it, one row of slices + 1
                // vertices later.
                ushort a = (ushort)(b + i * row + j), c = (ushort)(a + row);
                idx.AddRange([a, c, (ushort)(a + 1), (ushort)(a + 1), c, (ushort)(c + 1)]);
            }
        }
    }

    /// <summary>
    /// Adds a flat cap of radius 0.5 as a triangle fan; facing is 1 or -1 and sets both the normal
    /// and the winding.
    /// </summary>
    private static void Disc(List<Vector3> p, List<Vector3> n, List<ushort> idx, float y, int facing, int slices)
    {
        ushort centre = (ushort)p.Count;
        p.Add(new Vector3(0, y, 0));
        n.Add(new Vector3(0, facing, 0));
        for (int j = 0; j <= slices; j++)
        {
            float t = 2 * MathF.PI * j / slices;
            p.Add(new Vector3(0.5f * MathF.Cos(t), y, 0.5f * MathF.Sin(t)));
            n.Add(new Vector3(0, facing, 0));
        }
        for (int j = 0; j < slices; j++)
        {
            ushort a = (ushort)(centre + 1 + j);
            // Growing angle runs from +X towards +Z, which is clockwise seen from above, so the
            // upward cap swaps its rim corners.
            if (facing > 0) idx.AddRange([centre, (ushort)(a + 1), a]);
            else idx.AddRange([centre, a, (ushort)(a + 1)]);
        }
    }
}
