using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>
/// The red-green arena (level file "RedGreen"): the start area walled on three sides with the spawn point facing the
/// entry doors, the ready zone marked green on the floor between the entry doors (open in the warm-up) and the field
/// doors (open in the round), a 30 m field with the finish zone marked gold at its end, the doll on its stand beyond
/// the finish (a tall figure that turns to the field on red, with two guns), the coin area in the finish zone and a
/// kill floor; <see cref="RedGreenHud"/> adds the light sign, the prediction bar and the round's lines.
/// </summary>
public static class RedGreenArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "RedGreen";

    /// <summary>Where players appear and where the last game's players are put at the warm-up (their feet).</summary>
    public static readonly Vector3 WarmupPoint = new(0, 0, -13);

    /// <summary>The middle of the ready zone.</summary>
    public static readonly Vector3 ReadyZone = new(0, 0, -3.5f);

    /// <summary>A point of the finish zone 2 m past its line, 30 m down the field (the zone reaches to the wall at its end).</summary>
    public static readonly Vector3 FinishZone = new(0, 0, 30.2f);

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>; returns the operator.</summary>
    public static RedGreenLightOperator Build(EngineHost host) => ArenaKit.Build<RedGreenLightOperator>(host, SceneName);
}
