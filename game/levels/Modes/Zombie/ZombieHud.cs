using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>The team arena's screen, made when the level wakes: the phase timer's line for the <see cref="ZombieModeOperator"/> beside it.</summary>
[LevelKind]
public sealed class ZombieHud : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        var op = GetComponent<ZombieModeOperator>() ?? throw new InvalidOperationException("The team arena's screen needs a ZombieModeOperator beside it.");
        var hud = ArenaKit.Hud(Host, "ZombieHud");
        hud.Title.Value = "";
        if (op.modeTimer is { } timer)
            timer.text = hud.Timer;
    }
}
