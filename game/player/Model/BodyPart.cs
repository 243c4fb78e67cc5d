using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;

namespace Scalo.Game.Player.Model;

/// <summary>
/// One ragdoll piece of a character model: while alive it hides, kinematic, at its rest pose under its bone; a death
/// shows it, frees it into world space and pushes it.
/// </summary>
public sealed class BodyPart : Component
{
    /// <summary>The piece's own rigid body.</summary>
    public Rigidbody? body;

    /// <summary>The bone the piece follows while alive.</summary>
    public Transform? ConncetedBone;

    /// <summary>The rest pose relative to the bone.</summary>
    public Vector3 localPosition;

    /// <summary>The rest rotation relative to the bone.</summary>
    public Quaternion localRotation = Quaternion.Identity;

    /// <inheritdoc />
    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (ConncetedBone is not null && Transform.Parent != ConncetedBone)
            Transform.SetParent(ConncetedBone, true);
        localPosition = Transform.LocalPosition;
        localRotation = Transform.LocalRotation;
        DisableRagdoll();
    }

    /// <summary>Back under the bone at the remembered rest pose.</summary>
    public void RestartPosition()
    {
        if (ConncetedBone is not null)
            Transform.SetParent(ConncetedBone, false);
        Transform.LocalPosition = localPosition;
        Transform.LocalRotation = localRotation;
    }

    /// <summary>At rest: back at the bone, hidden, kinematic.</summary>
    public void DisableRagdoll()
    {
        RestartPosition();
        GameObject.SetActive(false);
        if (body is not null)
            body.IsKinematic = true;
    }

    /// <summary>Shown, freed into world space, simulated and pushed by <paramref name="force"/>.</summary>
    public void EnableRagdoll(Vector3 force)
    {
        GameObject.SetActive(true);
        Transform.SetParent(null, true);
        if (body is null)
            return;
        body.IsKinematic = false;
        // A force for one step, not an impulse: the death's push is the character's velocity times 30, which as an
        // impulse flung a piece at 15 times that speed (a fall into a pit shot the pieces through its floor).
        body.AddForce(force);
    }
}
