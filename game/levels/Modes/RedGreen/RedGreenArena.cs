using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>
/// The red-green arena (level file "RedGreen"): a 40 m field with the ready zone behind doors at one end and the
/// finish zone at the other, the doll on its stand beyond the finish (a tall figure that turns to the field on red,
/// with two guns), the warm-up point, the coin area in the finish zone and a kill floor; <see cref="RedGreenHud"/>
/// adds the light sign, the prediction bar and the round's lines.
/// </summary>
public static class RedGreenArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "RedGreen";

    /// <summary>Where players appear and where the last game's players are put at the warm-up (their feet).</summary>
    public static readonly Vector3 WarmupPoint = new(0, 0, -9);

    /// <summary>The middle of the ready zone.</summary>
    public static readonly Vector3 ReadyZone = new(0, 0, -3);

    /// <summary>The middle of the finish zone, 40 m down the field.</summary>
    public static readonly Vector3 FinishZone = new(0, 0, 40);

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>; returns the operator.</summary>
    public static RedGreenLightOperator Build(EngineHost host) => ArenaKit.Build<RedGreenLightOperator>(host, SceneName);
}
