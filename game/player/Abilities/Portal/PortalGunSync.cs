using Scalo.Engine.Net;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Abilities.Portal;

/// <summary>
/// The portal gun's networked companion on the character: the owner's shot goes to the room, which checks it and
/// passes it to every other client, where the character's copy plays it. The room refuses shots with numbers that
/// are not finite, directions not of unit length, portals beyond range, impossible flight times, and more than
/// five a second; a refusal is logged and goes no further.
/// </summary>
public sealed class PortalGunSync : NetworkBehaviour
{
    private static readonly bool CodecReady = PortalShot.Register();

    /// <summary>The owner's shot, to the room.</summary>
    public static readonly Command<PortalGunSync, PortalShot> Shot =
        Command<PortalGunSync, PortalShot>.Declare("Shot", static (s, shot, from) => s.OnShot(shot, from));

    /// <summary>A checked shot, to every client but the owner's.</summary>
    public static readonly ClientCall<PortalGunSync, PortalShot> RpcShot =
        ClientCall<PortalGunSync, PortalShot>.Declare("RpcShot", static (s, shot) => s.OnRpcShot(shot), excludeOwner: true);

    // An explicit type initializer: the calls above must be declared as soon as the first copy exists, also on a
    // room that has not sent one yet (field initializers alone may wait for a first static access).
    static PortalGunSync() { }

    /// <summary>The character's portal gun.</summary>
    public PortalGunAbillity? abillity;

    // Times of the latest relayed shots, oldest first (a ring of the per-second allowance).
    private readonly double[] recent = new double[AbilityTuning.MaxShotsPerSecond];
    private int recentCount, recentNext;

    /// <summary>Shots refused by this copy as the room.</summary>
    public int Refused { get; private set; }

    /// <summary>Sends a shot from the owner's copy.</summary>
    public void CmdShot(PortalShot shot) => Shot.Send(this, shot);

    private void OnShot(PortalShot shot, NetworkConnection from)
    {
        _ = CodecReady;
        var gun = abillity;
        float distance = gun?.distance ?? AbilityTuning.PortalDistance;
        float speed = gun?.ShotSpeed ?? AbilityTuning.ShotSpeed;
        string? why = shot.Refusal(Transform.Position, distance, speed) ?? RateRefusal();
        if (why is not null)
        {
            Refused++;
            Host.Log.Warning($"Refused a portal shot from {from}: {why}.");
            return;
        }
        RpcShot.Send(this, shot);
    }

    private string? RateRefusal()
    {
        double now = Host.Time.UnscaledTime;
        if (recentCount == recent.Length && now - recent[recentNext] < 1.0)
            return $"more than {recent.Length} shots a second";
        recent[recentNext] = now;
        recentNext = (recentNext + 1) % recent.Length;
        if (recentCount < recent.Length)
            recentCount++;
        return null;
    }

    private void OnRpcShot(PortalShot shot)
    {
        if (!shot.IsFinite)
        {
            Host.Log.Warning("Dropped a portal shot with numbers that are not finite.");
            return;
        }
        abillity?.ShotPortal(shot);
    }
}
