using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Copies the main camera's field of view to another camera every frame.</summary>
[LevelKind]
public sealed class fovSync : Component
{
    /// <summary>The camera copied from and the one copied to.</summary>
    public Camera? mainCamera, targetCamera;

    /// <inheritdoc />
    protected override void Update()
    {
        if (mainCamera is not null && targetCamera is not null)
            targetCamera.FieldOfView = mainCamera.FieldOfView;
    }
}
