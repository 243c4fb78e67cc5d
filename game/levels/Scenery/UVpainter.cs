using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Points every vertex of its object's mesh at one pixel of the palette picture, so the object draws in that
/// pixel's colour under the single palette material. Main thread.
/// </summary>
public sealed class UVpainter : Component
{
    /// <summary>The palette pixel (column, row).</summary>
    public Vector2 uvPixelPos;

    /// <summary>The palette's size in pixels: a pixel position over it is the texture coordinate.</summary>
    public float xMaxPixels = 15;

    /// <summary>Sets the palette pixel and paints.</summary>
    public void Initialize(Vector2 position)
    {
        uvPixelPos = position;
        Paint();
    }

    /// <summary>Gives every vertex of the mesh the texture coordinate of <see cref="uvPixelPos"/>.</summary>
    /// <remarks>
    /// The mesh itself changes, so every object that draws the same mesh sees the new coordinates. A renderer that
    /// still draws the host's built-in primitive first gets a copy of its own: the built-in box is shared by every box
    /// of the level, and painting it would give them all the last painted colour.
    /// </remarks>
    public void Paint()
    {
        if (GetComponent<PrimitiveRenderer>() is not { } renderer)
        {
            Host.Log.Warning($"UVpainter on '{GameObject.Name}' has no mesh to paint.");
            return;
        }
        if (renderer.DrawsBuiltInMesh)
            renderer.SharedMesh = MeshData.Of(renderer.Primitive);
        var mesh = renderer.SharedMesh;
        var uv = mesh.Uv.Length == mesh.VertexCount ? (Vector2[])mesh.Uv.Clone() : new Vector2[mesh.VertexCount];
        var at = uvPixelPos / xMaxPixels;
        Array.Fill(uv, at);
        mesh.Uv = uv;
    }
}
