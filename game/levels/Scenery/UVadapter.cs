using System.Numerics;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Scenery;

/// <summary>A colour material and the pixel of the palette picture that stands for it.</summary>
public sealed class UVadapter
{
    /// <summary>The colour material renderers carry before the conversion.</summary>
    public Material? material;

    /// <summary>The palette pixel (column, row from the top-left corner).</summary>
    public Vector2 uvPosition;
}
