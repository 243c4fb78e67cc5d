using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>A polyline through points (world space, or the object's local space), drawn as a flat band.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] positions = [];

    /// <summary>Colour of the line.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.1f;
    /// <summary>Whether the points are world positions (else local to the object).</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Number of points.</summary>
    public int PositionCount
    {
        get => positions.Length;
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    /// <summary>Sets a point.</summary>
    public void SetPosition(int index, Vector3 position) => positions[index] = position;
    /// <summary>A point.</summary>
    public Vector3 GetPosition(int index) => positions[index];
    /// <summary>Replaces all points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points) => positions = points.ToArray();

    /// <summary>The point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    /// <inheritdoc />
    protected override void OnEnable() => RenderWorld.Add(RenderWorld.For(Host).Lines, this);
    /// <inheritdoc />
    protected override void OnDisable() => RenderWorld.For(Host).Lines.Remove(this);
}
