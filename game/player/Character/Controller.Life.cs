using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>Seconds between a death and the respawn.</summary>
    public const float DeathSeconds = 3f;

    /// <summary>How far below its last grounded point a falling player is brought back.</summary>
    public const float FallDepth = 15f;

    /// <summary>Seconds after its first frame when the server drops a player that reported no version.</summary>
    public const float VersionCheckSeconds = 10f;

    /// <summary>The pacing range of the respawn's coffee break.</summary>
    public const float RespawnBreakRange = 40f;

    /// <summary>Present on templates that may spawn without a save record (the level's start is then taken).</summary>
    public Transform? spawnTransform;

    /// <summary>Played at the player when it respawns.</summary>
    public ParticleSystem? respawnParticle;

    /// <summary>The player stands in a zone where a fall does not bring it back.</summary>
    public bool BlockRespawning;

    /// <summary>Seconds left until the respawn while dead.</summary>
    public float deadTimer;

    /// <summary>Qualifying respawns left until the next coffee break (3 after initialization).</summary>
    public int respawnAdCount = 3;

    /// <summary>Raised on the main thread after every respawn of the local player.</summary>
    public event Action? OnRespawn;

    /// <summary>
    /// Raised on the main thread when the local player has taken its place from the save record (or from the
    /// level's start when there is none): HUDs that read the restored checkpoint hook here, so they always run
    /// after the character's own restore.
    /// </summary>
    public static event Action? OnSaveRestored { add => Require().Restored += value; remove => Require().Restored -= value; }

    /// <summary>The server's order to the owning client: die with a push.</summary>
    public static readonly TargetCall<Controller, Vector3> DeadCall =
        TargetCall<Controller, Vector3>.Declare("Dead", static (c, force) => c.Dead(force));

    /// <summary>The HUD's run timer (set at initialization when the HUD has one).</summary>
    public IRunTimer? timer;

    /// <summary>Starts or stops the run timer.</summary>
    public void SetTimer(bool state)
    {
        if (timer is not null)
            timer.isEnabled = state;
    }

    /// <summary>Kills the local player without a push.</summary>
    public void Dead() => Dead(Vector3.Zero);

    /// <summary>
    /// Kills the local player (nothing while dead): vibration, the death sound, the camera on the death point, and
    /// <see cref="DeathSeconds"/> later the respawn; every copy shows the ragdoll flung by <paramref name="force"/>.
    /// </summary>
    public void Dead(Vector3 force)
    {
        if (isDead)
            return;
        DeviceVibration.For(Host).Vibrate(100);
        SoundManager.PlaySound(SoundItem.death);
        AimCamera(deathCameraPoint);
        isDead = true;
        deadTimer = DeathSeconds;
        respawnPending = true;
        deadSync?.Dead(force);
    }

    /// <summary>The server's call that kills <paramref name="connection"/>'s player on its owning client.</summary>
    public void Dead(NetworkConnection connection, Vector3 force) => DeadCall.Send(this, connection, force);

    /// <summary>
    /// Puts the local player back at its checkpoint, facing along it; unless <paramref name="withoutAd"/>, a
    /// qualifying respawn counts towards a coffee break (the third after initialization, then every second).
    /// </summary>
    public void Respawn(bool withoutAd)
    {
        var at = spawnpoint?.Position ?? Transform.Position;
        if (spawnpoint is not null && InputSpawn.For(Host) is { SpawnSpread: > 0 } spread)
            at += Vector3.Transform(Scalo.Game.Levels.Modes.ModePlayers.Row((int)(NetId % 9), spread.SpawnSpread), spawnpointRotation);
        lastGroundedPoint = at;
        AimCamera(mainCameraPoint);
        climbCount = 0;
        isDead = false;
        respawnPending = false;
        deadSync?.Respawn();
        respawnParticle?.Play();
        // Off a seat into free sitting without the seat's throw: the player is to stay at its flag, not fly
        // from it with the swing's velocity; from free sitting or a slide this stands the player up.
        SetIsSitting(false, false);
        isClimbing = false;
        if (characterController is not null)
            characterController.Enabled = false;
        Transform.Position = at + Vector3.UnitY;
        // A teleport for every copy: they snap to the flag, and the room takes the jump as one.
        if (GetComponent<Scalo.Engine.Net.NetworkTransform>() is { HasAuthority: true } synced)
            synced.Teleport(Transform.Position);
        if (connectedCamera is not null)
            connectedCamera.HorizontalAxis.Value = MathUtil.Yaw(Vector3.Transform(Vector3.UnitZ, spawnpointRotation));
        // In free sitting the body alone moves the player: an enabled capsule would shove the body along for
        // good. The body keeps nothing of the seat's motion.
        if (characterController is not null)
            characterController.Enabled = !isSitting;
        if (isSitting && rigidbody is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (model is not null)
            model.Transform.Rotation = spawnpointRotation;
        if (selectedItemTrigger is not null)
            PickDownObject();
        else if ((itemSync ?? GetComponent<Sync.ItemSync>()) is { } items && animatorSync is not null)
            animatorSync.SetHand(items.itemID.Value != -1);
        SoundManager.PlaySound(SoundItem.respawn);
        OnRespawn?.Invoke();
        if (withoutAd || !LevelShell.For(Host).GetInterstitialAccess(RespawnBreakRange))
            return;
        if (respawnAdCount-- <= 1)
        {
            LevelShell.For(Host).ShowCoffeeBreak(RespawnBreakRange);
            respawnAdCount = 2;
        }
    }

    /// <summary>Enters or leaves a zone where falls are not answered; the current position becomes the fall check's reference.</summary>
    public void SetBlockRespawning(bool state)
    {
        BlockRespawning = state;
        lastGroundedPoint = Transform.Position;
    }

    /// <summary>The save record was read: the level's saved checkpoint (kept within the level's flags) and a respawn there.</summary>
    public void OnLoadedData(SaveSystemData data)
    {
        var level = InputSpawn.For(Host);
        if (level is not null && level.spawnpoints.Count > 0)
        {
            int saved = data.GetLevelData(Host.Scenes.ActiveSceneName).checkpointIndex;
            int index = Math.Clamp(saved, 0, level.spawnpoints.Count - 1);
            if (index != saved)
                Host.Log.Warning($"The saved checkpoint {saved} of {Host.Scenes.ActiveSceneName} is not one of its {level.spawnpoints.Count} flags: starting at {index}.");
            TrySetSpawnpoint(index, false);
            Respawn(true);
        }
        Mine.Restored?.Invoke();
    }

    /// <summary>No save record is stored: the level's start, or a point far below when the template cannot spawn without one.</summary>
    public void OnLoadedFailed()
    {
        if (spawnTransform is not null && InputSpawn.For(Host) is { spawnpoints.Count: > 0 })
        {
            TrySetSpawnpoint(0, true);
            Respawn(true);
        }
        else
            lastGroundedPoint = new Vector3(0, -50, 0);
        Mine.Restored?.Invoke();
    }

    /// <summary>The change hook of <see cref="Version"/>: on the server a client of another version is dropped.</summary>
    private void VersionSync(int old, int value)
    {
        if (!IsServer || value == -1)
            return;
        int room = PerHost<RoomGameVersion>.For(Host).Value;
        if (room == -1 || room == value || ConnectionToClient is not { IsLocal: false } connection)
            return;
        Host.Log.Warning($"Dropping {connection}: it plays game version {value}, this room runs {room}.");
        connection.Disconnect();
    }

    /// <summary>Run once, <see cref="VersionCheckSeconds"/> after the first frame: the server drops a player that never reported a version.</summary>
    public void CheckVersion()
    {
        if (!IsServer || Version.Value != -1 || PerHost<RoomGameVersion>.For(Host).Value == -1)
            return;
        if (ConnectionToClient is not { IsLocal: false } connection)
            return;
        Host.Log.Warning($"Dropping {connection}: it reported no game version within {VersionCheckSeconds} s.");
        connection.Disconnect();
    }

    /// <inheritdoc />
    protected override void Start() => StartRoutine(VersionCheckLater());

    private IEnumerator VersionCheckLater()
    {
        yield return new WaitForSeconds(VersionCheckSeconds);
        CheckVersion();
    }

    // Whether the death came through Dead, whose timer brings the respawn (a party mode that marks its players
    // dead itself brings them back itself).
    private bool respawnPending;

    // The death timer (per frame, while dead): the respawn follows when it runs out.
    private void DeathTimerStep()
    {
        if (!respawnPending)
            return;
        deadTimer -= Time.DeltaTime;
        if (deadTimer < 0)
            Respawn(false);
    }

    // The end-of-frame fall check of the local player.
    private void FallCheck()
    {
        if (InputSpawn.For(Host) is not { DieIfFall: true } || BlockRespawning)
            return;
        bool moving = isFalling || (rigidbody is { } body && body.Velocity.Length() > 1f);
        if (Transform.Position.Y < lastGroundedPoint.Y - FallDepth && moving)
            Respawn(false);
    }

    private void AimCamera(Transform? target)
    {
        if (connectedCamera is null || target is null)
            return;
        connectedCamera.LookAt = target;
        connectedCamera.Follow = target;
    }

    private void SubscribeSave()
    {
        SaveSystem.OnSaveLoaded += OnLoadedData;
        SaveSystem.OnSaveLoadFailed += OnLoadedFailed;
    }

    private void UnsubscribeSave()
    {
        SaveSystem.OnSaveLoaded -= OnLoadedData;
        SaveSystem.OnSaveLoadFailed -= OnLoadedFailed;
    }
}
