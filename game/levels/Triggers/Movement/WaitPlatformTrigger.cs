using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Movers;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>While any character stands in it, its path platform hurries to the path's start and waits there.</summary>
[LevelKind]
public sealed class WaitPlatformTrigger : Component, ITriggerListener
{
    /// <summary>The platform that waits.</summary>
    public Rotation? platform;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.Parent(other) is not null)
            platform?.SetFlyToStart(true);
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (TriggerLookup.Parent(other) is not null)
            platform?.SetFlyToStart(false);
    }
}
