/*
 * Copies a primitive's generated geometry into library-allocated arrays and uploads it, handing
 * the caller a mesh to cache and unload.
 */
using Raylib_cs;

namespace Scalo.Engine.Rendering;

/// <summary>Uploads the built-in meshes to the graphics card.</summary>
internal static class PrimitiveMeshes
{
    public static Mesh Build(PrimitiveType type)
    {
        var g = PrimitiveGeometry.Build(type);
        var mesh = new Mesh(g.Positions.Length, g.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<System.Numerics.Vector3>();
        var nn = mesh.NormalsAs<System.Numerics.Vector3>();
        var ii = mesh.IndicesAs<ushort>();
        g.Positions.CopyTo(v);
        g.Normals.CopyTo(nn);
        g.Indices.CopyTo(ii);
        // Comes after the copies, since it sends the arrays as they stand; false asks for static
        // buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
