namespace Scalo.Engine.Rendering;

/// <summary>Draws a built-in mesh (box, sphere, capsule, cylinder, plane) at its object's pose with its materials.</summary>
/// <remarks>The first material slot colours the mesh; further slots are kept for figures that colour parts.</remarks>
public sealed class PrimitiveRenderer : Component
{
    private Material[] materials = [new Material()];
    private MeshData? mesh;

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
    /// <summary>
    /// The mesh drawn: the host's built-in mesh of <see cref="Primitive"/> (shared by every renderer of that
    /// primitive) unless one of its own was set. Its texture coordinates matter only under a textured material.
    /// </summary>
    public MeshData SharedMesh
    {
        // A copy of a primitive's mesh serves only while the renderer still draws that primitive.
        get => mesh is not null && (mesh.Primitive is null || mesh.Primitive == Primitive) ? mesh : RenderWorld.For(Host).BuiltInMesh(Primitive);
        set => mesh = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the renderer draws the host's built-in mesh, shared with every renderer of its primitive.</summary>
    public bool DrawsBuiltInMesh => ReferenceEquals(SharedMesh, RenderWorld.For(Host).BuiltInMesh(Primitive));

    /// <summary>Whether it is drawn (the object stays active).</summary>
    public bool Visible { get; set; } = true;

    // Static batching's view of this renderer (see StaticBatching): the batch drawing it, the vertices it brought
    // there, how it looked when last checked, for how many drawn frames it has not changed, and whether it ever left
    // a batch (it is drawn on its own from then on).
    internal StaticBatch? Batch;
    internal int BatchVertices;
    internal StaticBatching.Look Seen;
    internal int StillFrames;
    internal bool LeftBatch;

    /// <inheritdoc />
    protected override void OnEnable() => RenderWorld.Add(RenderWorld.For(Host).Renderers, this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var world = RenderWorld.For(Host);
        world.Renderers.Remove(this);
        world.Batching.Disabled(this);
    }
}
