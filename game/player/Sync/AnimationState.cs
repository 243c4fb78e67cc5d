namespace Scalo.Game.Player.Sync;

/// <summary>The character's main animation state.</summary>
public enum AnimationState : ushort
{
    /// <summary>Standing.</summary>
    idle = 0,
    /// <summary>Running.</summary>
    run = 1,
    /// <summary>Sprinting.</summary>
    sprint = 2,
    /// <summary>In the air.</summary>
    fall = 3,
    /// <summary>Sitting.</summary>
    sit = 4,
    /// <summary>Climbing up.</summary>
    climbUp = 5,
    /// <summary>Climbing down.</summary>
    climbDown = 6,
    /// <summary>Hanging on a climb.</summary>
    climbStop = 7,
    /// <summary>Grinding a rail.</summary>
    onRail = 8,
}

/// <summary>One-shot animations.</summary>
public enum AnimationTrigger : ushort
{
    /// <summary>Into a cannon.</summary>
    jumpInCannon = 0,
    /// <summary>Out of a cannon.</summary>
    exitCannon = 1,
    /// <summary>A flip.</summary>
    flip = 2,
    /// <summary>A jump.</summary>
    jump = 3,
    /// <summary>The ultimate.</summary>
    ulta = 4,
    /// <summary>A shot.</summary>
    shot = 5,
}
