using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Player.Abilities.Portal;

/// <summary>
/// The portal gun: the local player aims with the HUD's crosshair and shoots two portals onto walls, blue and
/// orange in turn; walking into one puts any local player out of the other. The shot plays at once here and goes
/// through the room to the other clients, whose copies of the character play it the same way. The two portals
/// leave the character when it is made and stay where they were placed until the next of their colour.
/// </summary>
public sealed class PortalGunAbillity : AbilityBase
{
    /// <summary>The flying shot's effect; its start speed is the shot's speed.</summary>
    public ParticleSystem? shotParticle;

    /// <summary>Layers a shot and the placement probes hit.</summary>
    public int collisionMask = PlayerTuning.GroundMask;

    /// <summary>The two portals.</summary>
    public GameObject? blueportal, orangeportal;

    /// <summary>How far in front of the wall a portal stands.</summary>
    public float forwardPostalOffset = AbilityTuning.PortalForwardOffset;

    /// <summary>The shot's range.</summary>
    public float distance = AbilityTuning.PortalDistance;

    /// <summary>The character's portal-gun sync.</summary>
    public PortalGunSync? sync;

    /// <summary>Where the shot leaves from (unset: the shown model's right hand).</summary>
    public Transform? hand;

    /// <summary>A portal's size, used to move it clear of nearby edges.</summary>
    public float portalWidth = AbilityTuning.PortalWidth, portalHeight = AbilityTuning.PortalHeight;

    /// <summary>The colour of the last placed portal (run time).</summary>
    public bool isBluePortal;

    /// <summary>Set for a second after a pass through a portal (run time).</summary>
    public bool Cooldown;

    /// <summary>The shot's speed in metres a second.</summary>
    public float ShotSpeed => shotParticle is { StartSpeed: > 0 } p ? p.StartSpeed : AbilityTuning.ShotSpeed;

    private Routine? blueArrival, orangeArrival;

    /// <summary>Shots this copy played (own and relayed).</summary>
    public int ShotsPlayed { get; private set; }

    /// <summary>Raised on the main thread with each shot this copy plays.</summary>
    public event Action<PortalShot>? ShotPlayed;

    /// <inheritdoc />
    public override Vector3 OnControllerGravity(Controller controller) => Vector3.One;

    /// <inheritdoc />
    public override void OnActivated()
    {
        if (!IsLocal() || ShotHud.Of(Host) is not { } hud)
            return;
        hud.SetShotButtonEnabled(true, Shot);
        hud.SetCrosshair(true);
    }

    /// <inheritdoc />
    public override void OnDeactivated()
    {
        if (!IsLocal() || ShotHud.Of(Host) is not { } hud)
            return;
        hud.SetShotButtonEnabled(false, null);
        hud.SetCrosshair(false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (var portal in Portals())
        {
            portal.Transform.SetParent(null);
            portal.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var portal in Portals())
            if (IsAlive(portal))
                Destroy(portal);
    }

    /// <summary>The shot button: a shot through the crosshair, played here and sent to the others.</summary>
    public void Shot()
    {
        var camera = RenderWorld.For(Host).MainCamera;
        if (camera is null || ShotHud.Of(Host) is not { } hud)
            return;
        var ray = camera.ScreenPointToRay(hud.CrosshairScreenPoint);
        var shooter = Owner?.Transform.Position ?? Transform.Position;
        Vector3 pos, facing;
        float time;
        // A hit farther than the range from the player (the camera stands behind it) counts as a miss.
        if (Host.Physics.Raycast(ray, out var hit, distance + Vector3.Distance(ray.Origin, shooter), collisionMask)
            && Vector3.Distance(hit.Point, shooter) <= distance)
        {
            CanPlacePortal(hit.Point, hit.Normal, out var adjusted);
            time = hit.Distance / ShotSpeed;
            pos = adjusted + hit.Normal * forwardPostalOffset;
            facing = -hit.Normal;
            isBluePortal = !isBluePortal;
        }
        else
        {
            time = PortalShot.Miss;
            pos = shooter;
            facing = -ray.Direction;
        }
        SoundManager.PlaySound(SoundItem.shotportal);
        Owner?.TriggerAnimation(AnimationTrigger.shot);
        ShotPortalAll(new PortalShot(isBluePortal, ray.Direction, pos, facing, time));
    }

    /// <summary>
    /// Moves a portal's place on a wall clear of nearby edges: probes up, down, right and left along the wall, a
    /// portal's width in front of it, push the point away from what they hit; the point then goes back onto the
    /// wall. Always true.
    /// </summary>
    public bool CanPlacePortal(Vector3 position, Vector3 normal, out Vector3 adjustedPosition)
    {
        var right = SafeNormalize(Vector3.Cross(normal, Vector3.UnitY));
        var up = SafeNormalize(Vector3.Cross(right, normal));
        var point = position + normal * portalWidth;
        var physics = Host.Physics;
        Probe(physics, ref point, up, portalHeight / 2);
        Probe(physics, ref point, -up, portalHeight / 2);
        Probe(physics, ref point, right, portalWidth / 2);
        Probe(physics, ref point, -right, portalWidth / 2);
        // Back onto the wall: the probes ran in front of it only so as not to start inside it.
        adjustedPosition = point - normal * portalWidth;
        return true;
    }

    /// <summary>Sends the shot to the room, then plays it here.</summary>
    public void ShotPortalAll(PortalShot shot)
    {
        sync?.CmdShot(shot);
        ShotPortal(shot);
    }

    /// <summary>Plays a shot: the effect in the portal's colour from the hand, and the portal placed once the shot arrives.</summary>
    public void ShotPortal(PortalShot shot)
    {
        ShotsPlayed++;
        ShotPlayed?.Invoke(shot);
        var color = shot.IsBluePortal ? new Color(0, 0, 1, 1) : new Color(1, 0.6431373f, 0, 1);
        if (shot.PortalTime != PortalShot.Miss && (shot.IsBluePortal ? blueportal : orangeportal) is { } portal)
        {
            portal.Transform.Position = shot.PortalPos;
            portal.Transform.Rotation = Facing(shot.PortalNormal);
            ref var arrival = ref shot.IsBluePortal ? ref blueArrival : ref orangeArrival;
            StopRoutine(arrival);
            arrival = StartRoutine(Arrive(portal, shot.PortalTime - 0.1f));
        }
        if (shotParticle is not null)
        {
            shotParticle.StartColor = color;
            shotParticle.Transform.Position = (hand ?? Owner?.GetComponent<SkinManager>()?.GetHand() ?? Transform).Position;
            shotParticle.Transform.Rotation = Facing(shot.Dir);
            shotParticle.Emit(1);
        }
    }

    /// <summary>Puts the local player out of <paramref name="trigger"/>'s portal, facing away from its wall; then a second of rest.</summary>
    public void Teleport(PortalGunTrigger trigger)
    {
        if (Cooldown || LocalPlayer() is not { } player)
            return;
        Cooldown = true;
        var t = trigger.Transform;
        player.Teleport(t.Position - t.Forward, true);
        player.SetDirection(-t.Forward);
        SoundManager.PlaySound(SoundItem.portalenter);
        StartRoutine(CooldownLater());
    }

    /// <summary>Ends the rest after a pass.</summary>
    public void SetCooldown() => Cooldown = false;

    private IEnumerator CooldownLater()
    {
        yield return new WaitForSeconds(AbilityTuning.PortalCooldownSeconds);
        SetCooldown();
    }

    private IEnumerator Arrive(GameObject portal, float flight)
    {
        portal.SetActive(false);
        if (flight > 0)
            yield return new WaitForSeconds(flight);
        shotParticle?.Stop(clear: true);
        if (IsLocal())
            SoundManager.PlaySound(SoundItem.openportal);
        portal.SetActive(true);
        portal.GetComponentInChildren<ParticleSystem>()?.Play();
    }

    private void Probe(PhysicsWorld physics, ref Vector3 point, Vector3 dir, float length)
    {
        if (dir == Vector3.Zero || !physics.Raycast(point, dir, out var hit, length, collisionMask))
            return;
        point += hit.Normal * (length - hit.Distance);
    }

    private bool IsLocal() => Owner is { IsLocalPlayer: true };

    // The local player of this host: the owner's copy where it is local, else the host's player list's local one.
    private Controller? LocalPlayer()
    {
        foreach (var c in Controller.PlayersOf(Host))
            if (c.IsLocalPlayer && !c.IsDestroyed)
                return c;
        return null;
    }

    private IEnumerable<GameObject> Portals()
    {
        if (blueportal is not null)
            yield return blueportal;
        if (orangeportal is not null)
            yield return orangeportal;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    private static Quaternion Facing(Vector3 forward) => MathUtil.LookRotation(forward, Vector3.UnitY);
}
