namespace Scalo.Game.Levels.Building;

/// <summary>
/// Marks a component that level files may place by its kind name (the class name unless given). The level
/// builder's default catalogue finds every marked component of the game; adding a kind needs no change elsewhere.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LevelKindAttribute : Attribute
{
    /// <summary>Marks the class under its own name.</summary>
    public LevelKindAttribute() { }

    /// <summary>Marks the class under <paramref name="name"/>.</summary>
    public LevelKindAttribute(string name) => Name = name;

    /// <summary>The kind name a level file uses, or null for the class name.</summary>
    public string? Name { get; }
}
