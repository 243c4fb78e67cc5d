using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Modes;

/// <summary>
/// The arena's life cycle of the local player: a death (a kill floor's, or one the server asks for) shows for
/// <see cref="respawnDelay"/> seconds, then the player comes back at <see cref="spawnPoint"/>. One per arena scene.
/// Main thread.
/// </summary>
public sealed class ModeArena : Component
{
    /// <summary>Where the local player comes back.</summary>
    public Transform? spawnPoint;

    /// <summary>Seconds between a death and the respawn.</summary>
    public float respawnDelay = 3f;

    private Routine? pending;

    /// <summary>The arena of <paramref name="host"/>'s loaded scenes, or null.</summary>
    public static ModeArena? Of(EngineHost host) => host.FindObjectOfType<ModeArena>();

    /// <summary>Kills the local player with a push and brings it back after the delay (once per death).</summary>
    public void Kill(Controller me, Vector3 force)
    {
        if (me.isDead || pending is { IsRunning: true })
            return;
        me.isDead = true; // no second death while the first is under way
        me.deadSync?.Dead(force);
        pending = StartRoutine(Respawn(me));
    }

    private IEnumerator Respawn(Controller me)
    {
        yield return new WaitForSeconds(respawnDelay);
        pending = null;
        if (!ModePlayers.Alive(me))
            yield break;
        me.Teleport(spawnPoint?.Position ?? Vector3.Zero, false);
        me.isDead = false;
        me.deadSync?.Respawn();
    }
}
