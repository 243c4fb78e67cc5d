using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Gives its object's mesh a material picked at random from a list when it starts.</summary>
[LevelKind]
public sealed class RandomMaterialSelector : Component
{
    /// <summary>The materials to pick from.</summary>
    public Material[] materials = Array.Empty<Material>();

    /// <inheritdoc />
    protected override void Start()
    {
        if (materials.Length == 0)
        {
            Host.Log.Warning("Список материалов пуст или не назначен.");
            return;
        }
        if (GetComponent<PrimitiveRenderer>() is not { } renderer)
        {
            Host.Log.Warning($"No mesh renderer found on '{GameObject.Name}'.");
            return;
        }
        renderer.Material = materials[Host.Random.Range(0, materials.Length)];
    }
}
