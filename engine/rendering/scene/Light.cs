namespace Scalo.Engine.Rendering;

/// <summary>A directional light shining along its object's forward (+Z) axis, plus the scene's ambient light.</summary>
/// <remarks>Only the first enabled light is used: the look is simple on purpose.</remarks>
public sealed class Light : Component
{
    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    /// <summary>Strength of the light.</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>Light that reaches every face regardless of direction.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <inheritdoc />
    protected override void OnEnable() => RenderWorld.Add(RenderWorld.For(Host).Lights, this);
    /// <inheritdoc />
    protected override void OnDisable() => RenderWorld.For(Host).Lights.Remove(this);
}
