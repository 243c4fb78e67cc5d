using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Shell;

namespace Scalo.Game.Levels.Triggers;

/// <summary>A coffee-break zone: the local player entering asks for a break.</summary>
[LevelKind]
public sealed class InterstitialTrigger : Component, ITriggerListener
{
    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is not null)
            LevelShell.For(Host).ShowCoffeeBreak(0);
    }
}
