using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Shows <see cref="objectLOD"/> (a sign, a label) only while the main camera is nearer than <see cref="radiusLOD"/>.</summary>
[LevelKind]
public sealed class CanvasLOD : Component
{
    /// <summary>The distance within which the object shows.</summary>
    public float radiusLOD = 20f;

    /// <summary>The object shown only when near.</summary>
    public GameObject? objectLOD;

    /// <summary>The main camera (found again while missing).</summary>
    public Camera? camera;

    /// <inheritdoc />
    protected override void Update()
    {
        if (camera is null || camera.IsDestroyed)
            camera = Camera.Main;
        if (camera is null || objectLOD is null)
            return;
        bool near = Vector3.Distance(objectLOD.Transform.Position, camera.Transform.Position) < radiusLOD;
        if (objectLOD.ActiveSelf != near)
            objectLOD.SetActive(near);
    }
}
