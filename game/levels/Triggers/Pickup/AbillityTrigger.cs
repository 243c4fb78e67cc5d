using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Abilities;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>A zone that switches one of the local player's abilities off (a balloon taken away). Main thread.</summary>
[LevelKind]
public sealed class AbillityTrigger : Component, ITriggerListener
{
    /// <summary>The ability switched off (−1: none).</summary>
    public int disableAbillity = -1;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (disableAbillity == -1 || TriggerLookup.LocalByOwn(other) is null)
            return;
        AbilityManager.GetAbility(disableAbillity)?.Deactivate();
    }
}
