namespace Scalo.Game.Player.Core;

/// <summary>
/// The player template's tuning in one place: a 1.8 m figure that runs about 6 m/s and clears a 3 m gap with a
/// run-up. Movement values are displacements per physics step (0.02 s).
/// </summary>
public static class PlayerTuning
{
    /// <summary>Run displacement per step at full speed (6 m/s).</summary>
    public const float SpeedK = 0.12f;

    /// <summary>Jump impulse added to twice the gravity step.</summary>
    public const float JumpK = 5f;

    /// <summary>Sprint factor of the run speed.</summary>
    public const float SprintK = 1.5f;

    /// <summary>Ground probe length from 2 m above the feet.</summary>
    public const float RayLength = 2.15f;

    /// <summary>Layers that count as ground: all but ignore-raycast, the ragdoll parts and the players themselves.</summary>
    public const int GroundMask = ~((1 << BodyPartLayer) | (1 << 2) | (1 << PlayerLayer));

    /// <summary>The players' capsules (the probe starts inside the own one).</summary>
    public const int PlayerLayer = 8;

    /// <summary>The capsule's height (the figure's) and radius.</summary>
    public const float Height = 1.8f, Radius = 0.35f;

    /// <summary>The ragdoll parts' layer.</summary>
    public const int BodyPartLayer = 6;

    /// <summary>Field of view while sprinting.</summary>
    public const float SprintFov = 70f;

    /// <summary>The run animation's speed value.</summary>
    public const float RunSpeed = 1f;

    /// <summary>The sprint animation's speed value.</summary>
    public const float SprintRunSpeed = 1.5f;

    /// <summary>Seconds without a heartbeat before a dedicated room server drops the player.</summary>
    public const float TimeoutDisconnection = 20f;

    /// <summary>
    /// The fastest a player's own client may move it between two of its updates, m/s of the room's clock: a sprint is
    /// 9, a cannon's shot about 20 and a 300 m fall ends near 77, so only a forged update goes beyond it.
    /// </summary>
    public const float MaxSyncedSpeed = 80f;

    /// <summary>How far from the origin (m) a player may be put, every level included with room to fall.</summary>
    public const float WorldExtent = 5000f;

    /// <summary>Camera distance behind the player.</summary>
    public const float CameraDistance = 6f;
}
