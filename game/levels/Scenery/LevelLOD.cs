using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Shows the detailed object within <see cref="radius"/> of the local player and the cheap one beyond.</summary>
[LevelKind]
public sealed class LevelLOD : Component
{
    /// <summary>The distance within which the detailed object shows.</summary>
    public float radius = 40f;

    /// <summary>The detailed and the cheap object.</summary>
    public GameObject? realObject, fakeObject;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Controller.Instance is not { } local)
            return;
        bool near = Vector3.Distance(Transform.Position, local.Transform.Position) < radius;
        if (realObject is not null && realObject.ActiveSelf != near)
            realObject.SetActive(near);
        if (fakeObject is not null && fakeObject.ActiveSelf == near)
            fakeObject.SetActive(!near);
    }
}
