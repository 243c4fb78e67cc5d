using System.Numerics;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Abilities;

/// <summary>The balloon (id 0): the player falls at a fifth of the vertical gravity; the other hand holds its string.</summary>
public sealed class BallonAbiility : AbilityBase
{
    private static readonly Vector3 Factor = new(1f, 0.2f, 1f);

    /// <summary>Holds the balloon's string in the other hand.</summary>
    public BallonAbiility() => leftItemHoldID = AbilityTuning.BalloonHandItem;

    /// <inheritdoc />
    public override Vector3 OnControllerGravity(Controller controller) => Factor;

    /// <inheritdoc />
    public override void OnDeactivated() { }
}
