using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// What the controller asks of an ability it holds: a speed factor and a gravity factor while activated, a say in
/// extra jumps, and word of landings and jumps. The ability framework derives its abilities from this.
/// </summary>
public abstract class AbilityBase : Component
{
    /// <summary>The ability is in effect now.</summary>
    public bool Activated;

    /// <summary>The item the left hand holds while activated (−1: none).</summary>
    public int leftItemHoldID = -1;

    /// <summary>Factor of the run speed while activated.</summary>
    public virtual float SpeedMultiplier() => 1f;

    /// <summary>Component-wise factor of the gravity step while activated.</summary>
    public virtual Vector3 OnControllerGravity(Controller controller) => Vector3.One;

    /// <summary>Whether this ability grants a jump in the air now.</summary>
    public virtual bool JumpAccess() => false;

    /// <summary>The player landed.</summary>
    public virtual void OnGrounded() { }

    /// <summary>The player jumped.</summary>
    public virtual void OnJumped() { }
}
