using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>A slide: the local player entering it goes into sitting physics with its velocity and slides down.</summary>
[LevelKind]
public sealed class SlideTrigger : Component, ITriggerListener
{
    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.Own(other) is { } c && TriggerLookup.IsLocal(c))
            c.SetIsSitting(true, true);
    }
}
