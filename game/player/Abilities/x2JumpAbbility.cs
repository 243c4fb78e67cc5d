using System.Numerics;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Abilities;

/// <summary>The double jump (id 1): one jump from the ground and one in the air, the air jump with a flip.</summary>
public sealed class x2JumpAbbility : AbilityBase
{
    /// <summary>Jumps since the last landing (run time).</summary>
    public int jumpCount;

    /// <inheritdoc />
    public override Vector3 OnControllerGravity(Controller controller) => Vector3.One;

    /// <inheritdoc />
    public override bool JumpAccess() => jumpCount < 2;

    /// <inheritdoc />
    public override void OnJumped()
    {
        if (jumpCount > 1)
            return;
        bool inAir = jumpCount == 1;
        jumpCount++;
        if (inAir)
            Owner?.TriggerAnimation(AnimationTrigger.flip);
    }

    /// <inheritdoc />
    public override void OnGrounded() => jumpCount = 0;

    /// <inheritdoc />
    public override void OnDeactivated() { }
}
