namespace Scalo.Engine.Physics;

/// <summary>Where a <see cref="CharacterController.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>It touched nothing.</summary>
    None = 0,

    /// <summary>It touched something at its sides (walls, steep slopes).</summary>
    Sides = 1,

    /// <summary>It touched something above (a ceiling).</summary>
    Above = 2,

    /// <summary>It stood on walkable ground.</summary>
    Below = 4,
}
