using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Draws the level's geometry with one palette material instead of many colour materials: when it starts, each
/// renderer whose material has an adapter points its mesh at that adapter's palette pixel and takes the palette
/// material. Renderers marked <see cref="ignoreUVpainter"/> keep their own. Main thread.
/// </summary>
public sealed class UVpainterManager : Component
{
    /// <summary>The palette material (its picture holds one pixel per adapted colour).</summary>
    public Material? refernceMaterial;

    /// <summary>The colour materials the palette stands for, each with its pixel.</summary>
    public List<UVadapter> UVadapters = new();

    /// <summary>Objects shown once the conversion is done.</summary>
    public List<GameObject> enableAfterConvert = new();

    /// <inheritdoc />
    protected override void Start() => ConverMaterialsToUVpainter();

    /// <summary>Converts every renderer of the loaded scenes that has an adapter, then shows <see cref="enableAfterConvert"/>.</summary>
    public void ConverMaterialsToUVpainter()
    {
        if (refernceMaterial is null)
            Host.Log.Warning($"UVpainterManager on '{GameObject.Name}' has no palette material: nothing is converted.");
        else
            foreach (var renderer in Host.FindObjectsOfType<PrimitiveRenderer>())
                Convert(renderer, refernceMaterial);
        foreach (var go in enableAfterConvert)
            go?.SetActive(true);
    }

    private void Convert(PrimitiveRenderer renderer, Material palette)
    {
        if (renderer.GetComponent<ignoreUVpainter>() is not null || renderer.GetComponent<UVpainter>() is not null)
            return;
        var adapter = Find(renderer.Material);
        if (adapter is null)
            return;
        renderer.GameObject.AddComponent<UVpainter>().Initialize(adapter.uvPosition);
        renderer.Materials = [palette];
    }

    private UVadapter? Find(Material material)
    {
        foreach (var adapter in UVadapters)
            if (ReferenceEquals(adapter.material, material))
                return adapter;
        return null;
    }
}
