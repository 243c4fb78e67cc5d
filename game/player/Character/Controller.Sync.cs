using System.Numerics;
using Scalo.Engine.Net;
using Scalo.Game.Player.Model;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>The master connection's peer id of the owning device (0 offline).</summary>
    public readonly SyncVar<int> PeerID;

    /// <summary>The model's facing, Euler angles in degrees (each 0..360), written by the owner.</summary>
    public readonly SyncVar<Vector3> RotationSync;

    /// <summary>The owning client's version (−1 unknown).</summary>
    public readonly SyncVar<int> Version;

    /// <summary>The checkpoint the player reached.</summary>
    public readonly SyncVar<int> CheckpointIndex;

    /// <summary>The server places the owner at a point (its rail ride ends).</summary>
    public static readonly TargetCall<Controller, Vector3> TeleportCall =
        TargetCall<Controller, Vector3>.Declare("Teleport", static (c, pos) =>
        {
            c.EndRail();
            c.Teleport(pos, false);
        });

    /// <summary>The visible death of this copy: ragdoll at full detail, the model hidden. Raises <see cref="OnPlayerDead"/>.</summary>
    public void DeadVisual(Vector3 force)
    {
        // The local player's own death state belongs to Dead and Respawn (its timer runs on it).
        if (!IsInstance)
            isDead = true;
        Mine.Dead?.Invoke(this);
        if (characterLod is null)
            return;
        characterLod.RenderLodModels = false;
        characterLod.Refresh();
        var v = characterController?.Velocity ?? Vector3.Zero;
        if (characterLod.currentLodLevel != 0)
            return;
        if (bodyParts.Count == 0)
            deathParticle?.Play();
        foreach (var p in bodyParts)
            p.EnableRagdoll((force + v) * 30f);
        model?.SetActive(false);
        shadow?.SetActive(false);
    }

    /// <summary>The visible respawn of this copy: detail levels on, every body part back at its bone, the model shown.</summary>
    public void RespawnVisual()
    {
        if (!IsInstance)
            isDead = false;
        if (characterLod is not null)
        {
            characterLod.RenderLodModels = true;
            characterLod.Refresh();
        }
        foreach (BodyPart p in bodyParts)
            p.DisableRagdoll();
        model?.SetActive(true);
        animatorSync?.ApplyAnimation();
        if (IsInstance)
            shadow?.SetActive(true);
    }

    private void RotationSyncLoop(Vector3 old, Vector3 value) { }

    private bool CheckRotation(ref Vector3 value)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
            return true;
        Host.Log.Warning($"Refused a non-finite facing from {ConnectionToClient} for '{GameObject.Name}'.");
        return false;
    }
}
