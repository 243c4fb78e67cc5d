using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;

namespace Scalo.Game.Player.Props;

/// <summary>
/// A level swing whose physics (a rigid body on a hinge) runs only where the room is served: a pure client removes
/// both when its copy starts, and its swing follows the transform the level synchronizes.
/// </summary>
public sealed class KacheliSync : NetworkBehaviour
{
    /// <summary>The swing's body.</summary>
    public Rigidbody? rb;

    /// <summary>The swing's hinge.</summary>
    public HingeJoint? joint;

    /// <inheritdoc />
    public override void OnStartClient()
    {
        if (!IsClientOnly)
            return;
        // The joint goes first: it holds the body.
        if (joint is not null)
            Destroy(joint);
        if (rb is not null)
            Destroy(rb);
        joint = null;
        rb = null;
    }
}
