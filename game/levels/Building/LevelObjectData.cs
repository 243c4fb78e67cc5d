using System.Numerics;
using Scalo.Engine.Mathematics;
using Scalo.Engine;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// One placed object of a level file: its shape, pose (position and rotation relative to its parent, size in
/// metres), colour, how it collides, its components and, for an empty point, its children.
/// </summary>
public sealed class LevelObjectData
{
    /// <summary>The id other objects and events refer to (unique in the file), or null.</summary>
    public string? Id { get; init; }

    /// <summary>The object's name in the scene (the id, else the shape and the file position).</summary>
    public required string Name { get; init; }

    /// <summary>The mesh and collider shape.</summary>
    public LevelShape Shape { get; init; }

    /// <summary>Position relative to the parent (the level's origin for top-level objects).</summary>
    public Vector3 Position { get; init; }

    /// <summary>Rotation relative to the parent, Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    /// <summary>Size in metres (unit for an empty point).</summary>
    public Vector3 Size { get; init; } = Vector3.One;

    /// <summary>The mesh's colour (alpha below 1 draws it see-through).</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>How it collides.</summary>
    public LevelCollision Collision { get; init; }

    /// <summary>Whether the mesh is drawn.</summary>
    public bool Visible { get; init; } = true;

    /// <summary>Whether the object starts active.</summary>
    public bool Active { get; init; } = true;

    /// <summary>The physics and render layer.</summary>
    public int Layer { get; init; }

    /// <summary>
    /// An empty point's trigger box: its size and its centre relative to the point (not scaled by it), or null.
    /// </summary>
    public (Vector3 Size, Vector3 Center)? Volume { get; init; }

    /// <summary>The components, in the order they are added.</summary>
    public IReadOnlyList<LevelComponentData> Components { get; init; } = Array.Empty<LevelComponentData>();

    /// <summary>The children (empty points only).</summary>
    public IReadOnlyList<LevelObjectData> Children { get; internal set; } = Array.Empty<LevelObjectData>();

    /// <summary>The parent, or null at the top.</summary>
    public LevelObjectData? Parent { get; internal set; }

    /// <summary>The position in level space (the parents' poses applied).</summary>
    public Vector3 WorldPosition => Parent is null ? Position : Parent.WorldPosition + Vector3.Transform(Position, Parent.WorldRotation);

    /// <summary>The rotation in level space.</summary>
    public Quaternion WorldRotation => Parent is null ? MathUtil.FromEulerDegrees(Rotation) : Parent.WorldRotation * MathUtil.FromEulerDegrees(Rotation);

    /// <summary>The level-space forward (+z) direction.</summary>
    public Vector3 WorldForward => Vector3.Transform(Vector3.UnitZ, WorldRotation);

    /// <summary>The first component of <paramref name="kind"/>, or null.</summary>
    public LevelComponentData? Component(string kind)
    {
        foreach (var c in Components)
            if (string.Equals(c.Kind, kind, StringComparison.OrdinalIgnoreCase))
                return c;
        return null;
    }
}
