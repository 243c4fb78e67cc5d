using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// Spreads a player's death and respawn to every copy. The server keeps whether the player is dead and accepts a
/// death only while alive (its force finite, at most <see cref="MaxForce"/> long) and a respawn only while dead.
/// </summary>
public sealed class DeadSync : NetworkBehaviour
{
    /// <summary>The longest death push the server passes on.</summary>
    public const float MaxForce = 50f;

    /// <summary>The owner died with a push.</summary>
    public static readonly Command<DeadSync, Vector3> CMDdead =
        Command<DeadSync, Vector3>.Declare("CMDdead", static (d, force, from) => d.OnDeadCommand(force, from));

    /// <summary>The owner respawned.</summary>
    public static readonly Command<DeadSync> CMDrespawn =
        Command<DeadSync>.Declare("CMDrespawn", static (d, from) => d.OnRespawnCommand(from));

    /// <summary>Every copy shows the death (the owner's and a host's included, once each).</summary>
    public static readonly ClientCall<DeadSync, Vector3> DeadRPC =
        ClientCall<DeadSync, Vector3>.Declare("DeadRPC", static (d, force) => d.controller?.DeadVisual(force));

    /// <summary>Every copy shows the respawn.</summary>
    public static readonly ClientCall<DeadSync> respawnRPC =
        ClientCall<DeadSync>.Declare("respawnRPC", static d => d.controller?.RespawnVisual());

    /// <summary>The player's controller.</summary>
    public Controller? controller;

    /// <summary>Whether the player is dead (kept on the server).</summary>
    public bool IsDead;

    /// <inheritdoc />
    protected override void Start() => controller ??= GetComponent<Controller>();

    /// <summary>Dies with a push: on the server at once, on the owner through the server.</summary>
    public void Dead(Vector3 force)
    {
        if (IsServer)
            SRVdead(force);
        else
            CMDdead.Send(this, force);
    }

    /// <summary>Respawns: on the server at once, on the owner through the server.</summary>
    public void Respawn()
    {
        if (IsServer)
            SRVrespawn();
        else
            CMDrespawn.Send(this);
    }

    /// <summary>The server's death: every copy, the server's included, shows it.</summary>
    public void SRVdead(Vector3 force)
    {
        if (!ServerOnly(nameof(SRVdead)))
            return;
        IsDead = true;
        Host.Log.Info("Death true");
        if (IsServerOnly)
            controller?.DeadVisual(force);
        DeadRPC.Send(this, force);
    }

    /// <summary>The server's respawn: every copy shows it.</summary>
    public void SRVrespawn()
    {
        if (!ServerOnly(nameof(SRVrespawn)))
            return;
        Host.Log.Info("Death false");
        IsDead = false;
        if (IsServerOnly)
            controller?.RespawnVisual();
        respawnRPC.Send(this);
    }

    /// <summary>The push a client's death may pass on: null for a non-finite one, else clamped to <see cref="MaxForce"/>.</summary>
    public static Vector3? SafeForce(Vector3 force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            return null;
        float len = force.Length();
        if (!float.IsFinite(len))
            return null;
        return len > MaxForce ? force * (MaxForce / len) : force;
    }

    private void OnDeadCommand(Vector3 force, NetworkConnection from)
    {
        if (IsDead)
        {
            Host.Log.Warning($"Refused a death from {from}: the player is dead already.");
            return;
        }
        if (SafeForce(force) is not { } safe)
        {
            Host.Log.Warning($"Refused a death with a non-finite push from {from}.");
            return;
        }
        if (safe != force)
            Host.Log.Warning($"Clamped a death push of length {force.Length()} from {from} to {MaxForce}.");
        SRVdead(safe);
    }

    private void OnRespawnCommand(NetworkConnection from)
    {
        if (!IsDead)
        {
            Host.Log.Warning($"Refused a respawn from {from}: the player is alive.");
            return;
        }
        SRVrespawn();
    }
}
