using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Plays a colour animation on its renderer's own material: from <see cref="startColor"/> to
/// <see cref="endColor"/> along <see cref="colorCurve"/> over <see cref="duration"/>; playing again starts over.
/// </summary>
[LevelKind]
public sealed class MaterialController : Component
{
    /// <summary>The renderer whose material is coloured (the own object's when not set).</summary>
    public PrimitiveRenderer? targetRenderer;

    /// <summary>The animation's shape over 0..1.</summary>
    public LevelCurve colorCurve = LevelCurve.Linear;

    /// <summary>The colours at the start and at the end.</summary>
    public Color startColor = new(1, 1, 1, 1), endColor = new(1, 0, 0, 1);

    /// <summary>Seconds of the animation.</summary>
    public float duration = 2f;

    /// <summary>The renderer's own material instance.</summary>
    public Material? targetMaterial;

    /// <summary>Seconds played.</summary>
    public float elapsedTime;

    /// <summary>The animation runs.</summary>
    public bool isPlaying;

    /// <inheritdoc />
    protected override void Start()
    {
        targetRenderer ??= GetComponent<PrimitiveRenderer>();
        if (targetRenderer is null)
            return;
        // The own instance, so that other objects sharing the material keep their colour.
        var shared = targetRenderer.Material;
        targetMaterial = new Material(shared.Color, shared.Name) { Lit = shared.Lit };
        targetRenderer.Material = targetMaterial;
    }

    /// <summary>Starts the animation from the start colour.</summary>
    public void Play()
    {
        if (targetMaterial is null)
            return;
        elapsedTime = 0;
        isPlaying = true;
        targetMaterial.Color = startColor;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isPlaying || targetMaterial is null)
            return;
        elapsedTime += Time.DeltaTime;
        float t = duration > 0 ? elapsedTime / duration : 1f;
        float k = Math.Clamp(colorCurve.Evaluate(t), 0f, 1f);
        targetMaterial.Color = new Color(
            startColor.R + (endColor.R - startColor.R) * k,
            startColor.G + (endColor.G - startColor.G) * k,
            startColor.B + (endColor.B - startColor.B) * k,
            startColor.A + (endColor.A - startColor.A) * k);
        if (t >= 1)
            isPlaying = false;
    }
}
