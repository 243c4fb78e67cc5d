using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Movers;

/// <summary>
/// Combines the world bounds of the meshes under its object and places <see cref="center"/> at the object's
/// position plus the combined centre (a pivot in the middle of a built platform).
/// </summary>
[LevelKind]
public sealed class BoundsCalc : Component
{
    /// <summary>The combined bounds (kept as the start when there are no meshes).</summary>
    public Bounds combinedBounds;

    /// <summary>The transform placed at the centre.</summary>
    public Transform? center;

    /// <inheritdoc />
    protected override void Start() => CalculateBounds();

    /// <summary>Combines the bounds, places the centre and logs the result (also the level builder's "CentrizePivot").</summary>
    public void CalculateBounds()
    {
        var renderers = GameObject.GetComponentsInChildren<PrimitiveRenderer>();
        var b = renderers.Count > 0 ? MeshBounds.World(renderers[0]) : combinedBounds;
        for (int i = 1; i < renderers.Count; i++)
            b = b.Encapsulate(MeshBounds.World(renderers[i]));
        combinedBounds = b;
        if (center is not null)
            center.Position = Transform.Position + b.Center;
        Host.Log.Info("Combined Bounds: " + b);
    }
}
