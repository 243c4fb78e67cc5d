namespace Scalo.Engine.Rendering;

/// <summary>Draws a built-in mesh (box, sphere, capsule, cylinder, plane) at its object's pose with its materials.</summary>
/// <remarks>The first material slot colours the mesh; further slots are kept for figures that colour parts.</remarks>
public sealed class PrimitiveRenderer : Component
{
    private Material[] materials = [new Material()];

    /// <summary>The mesh.</summary>
    public PrimitiveType Primitive { get; set; } = PrimitiveType.Box;
    /// <summary>The material slots (at least one).</summary>
    public Material[] Materials
    {
        get => materials;
        set => materials = value is { Length: > 0 } ? value : throw new ArgumentException("a renderer needs at least one material");
    }
    /// <summary>The first slot's material.</summary>
    public Material Material { get => materials[0]; set => materials[0] = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The first slot's colour.</summary>
    public Color Color { get => materials[0].Color; set => materials[0].Color = value; }
    /// <summary>Whether it is drawn (the object stays active).</summary>
    public bool Visible { get; set; } = true;

    /// <inheritdoc />
    protected override void OnEnable() => RenderWorld.Add(RenderWorld.For(Host).Renderers, this);
    /// <inheritdoc />
    protected override void OnDisable() => RenderWorld.For(Host).Renderers.Remove(this);
}
