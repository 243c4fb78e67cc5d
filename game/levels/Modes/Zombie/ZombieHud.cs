using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>The team arena's screen, made when the level wakes: the phase's title and timer and the winners' line for the <see cref="ZombieModeOperator"/> beside it.</summary>
[LevelKind]
public sealed class ZombieHud : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        var op = GetComponent<ZombieModeOperator>() ?? throw new InvalidOperationException("The team arena's screen needs a ZombieModeOperator beside it.");
        var hud = ArenaKit.Hud(Host, "ZombieHud");
        var winner = ArenaKit.Line("WinnerText", hud.Canvas, 40);
        winner.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(600, 56));
        winner.GameObject.SetActive(false);
        op.titleText = hud.Title;
        op.winnerText = winner;
        if (op.modeTimer is { } timer)
            timer.text = hud.Timer;
    }
}
