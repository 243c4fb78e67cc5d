namespace Scalo.Game.Levels.Building;

/// <summary>What a placed object looks like; <see cref="None"/> is an empty point that may hold children.</summary>
public enum LevelShape
{
    /// <summary>An empty point: no mesh, no collider, unit scale; the only shape that may have children.</summary>
    None,
    /// <summary>A box of the object's size.</summary>
    Box,
    /// <summary>A sphere whose diameter is the size's x.</summary>
    Sphere,
    /// <summary>A capsule along y: size x is its diameter, size y its height.</summary>
    Capsule,
    /// <summary>A cylinder along y: size x is its diameter, size y its height (it collides as a box).</summary>
    Cylinder,
}

/// <summary>How a placed shape meets characters.</summary>
public enum LevelCollision
{
    /// <summary>Stood on and bumped into.</summary>
    Solid,
    /// <summary>A volume that tells its components who enters, stays and leaves.</summary>
    Trigger,
    /// <summary>Seen only.</summary>
    None,
}
