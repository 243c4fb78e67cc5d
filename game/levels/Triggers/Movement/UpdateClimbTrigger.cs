using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Movers;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>
/// Fits a climb wall's two boxes to its mesh when the level is built: the first (the wall itself) to the mesh's
/// bounds; the second (the climb volume) to the same bounds lowered by half of <see cref="upSubstract"/>, 0.3
/// wider and deeper and <see cref="upSubstract"/> lower. A wall with one box gets the second as a trigger.
/// </summary>
[LevelKind]
public sealed class UpdateClimbTrigger : Component
{
    /// <summary>How much lower the climb volume ends than the wall.</summary>
    public float upSubstract = 0.1f;

    /// <inheritdoc />
    protected override void Awake()
    {
        // A placed wall has its solid box; the climb volume is the trigger box beside it.
        if (GetComponents<BoxCollider>().Count < 2)
            GameObject.AddComponent(new BoxCollider { IsTrigger = true });
        if (!Fit(GameObject))
            Host.Log.Warning($"Climb wall '{GameObject.Name}' has no mesh to fit its boxes to.");
    }

    /// <summary>Fits the boxes of <paramref name="wall"/> (a level builder step); false when it lacks a mesh or two boxes.</summary>
    public static bool Fit(GameObject wall)
    {
        var fit = wall.GetComponent<UpdateClimbTrigger>();
        var mesh = wall.GetComponent<PrimitiveRenderer>();
        var boxes = wall.GetComponents<BoxCollider>();
        if (fit is null || mesh is null || boxes.Count < 2)
            return false;
        var t = wall.Transform;
        var bounds = MeshBounds.World(mesh);
        var scale = t.LossyScale;
        var center = t.InverseTransformPoint(bounds.Center);
        boxes[0].Center = center;
        boxes[0].Size = bounds.Size / scale;
        boxes[1].Center = center - new Vector3(0, fit.upSubstract / 2 / scale.Y, 0);
        boxes[1].Size = new Vector3((bounds.Size.X + 0.3f) / scale.X, (bounds.Size.Y - fit.upSubstract) / scale.Y, (bounds.Size.Z + 0.3f) / scale.Z);
        return true;
    }
}
