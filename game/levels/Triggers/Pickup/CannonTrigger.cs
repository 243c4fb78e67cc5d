using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Audio;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Course;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Analytics;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>
/// A cannon the player rides (the character's cannon ride reads its points and force); its barrel turns half a
/// circle about the vertical axis, fires and turns back. The local player entering it is offered a card: the ride
/// costs <see cref="adPrice"/> watched ads, counted for all cannons together. Trigger events on the main thread.
/// </summary>
[LevelKind]
public class CannonTrigger : Component, ITriggerListener
{
    private sealed class Shared
    {
        public int AdCount;
    }
    /// <summary>Seconds the barrel turns towards the shot.</summary>
    public const float TurnSeconds = 0.9f;

    /// <summary>Seconds from the end of the turn to the shot.</summary>
    public const float FireDelay = 0.2f;

    /// <summary>Seconds from the shot until the barrel turns back.</summary>
    public const float AfterShot = 0.4f;

    /// <summary>Seconds of the turn back.</summary>
    public const float ReturnSeconds = 1f;

    /// <summary>Where the player jumps into the barrel.</summary>
    public Transform? jumpPoint;

    /// <summary>Where the player leaves the barrel; its forward is the shot's direction.</summary>
    public Transform? shotPosition;

    /// <summary>Impulse of the shot.</summary>
    public float force = 20f;

    /// <summary>The turning part.</summary>
    public Transform? cannonGroup;

    /// <summary>The cannon's animator (trigger "shot").</summary>
    public Animator? cannonAnimator;

    /// <summary>The muzzle burst.</summary>
    public ParticleSystem? cannonParticleSystem;

    /// <summary>The loading and shot sounds.</summary>
    public AudioSource? loadInCannonSFX, shotCannonSFX;

    /// <summary>The barrel is turning, firing or turning back.</summary>
    public bool isShooting;

    /// <summary>Watched ads a ride costs.</summary>
    public int adPrice;

    /// <summary>The card's picture.</summary>
    public Sprite? CannonSprite;

    /// <summary>Played as the player jumps in.</summary>
    public AudioSource? jumpInCannonSFX;

    /// <summary>The character that entered last (run time).</summary>
    public Controller? controller;

    /// <summary>
    /// Ads watched for cannons and not spent yet, shared by every cannon of this game session (kept in memory only,
    /// so a restart starts again at 0).
    /// </summary>
    public static int adCount
    {
        get => PerHost<Shared>.Current?.AdCount ?? 0;
        set
        {
            if (PerHost<Shared>.Current is { } s)
                s.AdCount = value;
        }
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (isShooting || TriggerLookup.Parent(other) is not { } c)
            return;
        controller = c;
        if (TriggerLookup.IsLocal(c))
        {
            CannonSprite ??= CardPictures.Cannon();
            BankDisplay.instance?.OpenTicketsShop([new CannonData(this)]);
        }
    }

    /// <summary>
    /// The card's use: short of ads, one more rewarded ad (its reward counts for every cannon and refreshes the
    /// card) and false; else the price is spent and the player rides.
    /// </summary>
    public bool TryRide()
    {
        if (adCount < adPrice)
        {
            AdManager.ShowRewardedAd(static () =>
            {
                adCount++;
                BankDisplay.instance?.UpdateTicketsShop();
            });
            return false;
        }
        adCount -= adPrice;
        var rider = controller is { IsDestroyed: false } c && TriggerLookup.IsLocal(c) ? c : Controller.Instance;
        rider?.EnterCannon(this);
        jumpInCannonSFX?.Play();
        AnalyticsManager.SendEvent((InputSpawn.Instance?.AnalyticsPrefix ?? "") + "Gameplay", "Canon", GameObject.Name);
        return true;
    }

    /// <summary>Turns the barrel, fires and turns it back (the cannon ride calls it once the player is in).</summary>
    public void StartRotateCannon() => StartRoutine(RotateCannon());

    private IEnumerator RotateCannon()
    {
        isShooting = true;
        loadInCannonSFX?.Play();
        cannonAnimator?.SetTrigger("shot");
        var group = cannonGroup ?? Transform;
        var start = group.Rotation;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * start;
        float elapsed = 0;
        while (elapsed < TurnSeconds)
        {
            group.Rotation = MathUtil.Slerp(group.Rotation, turned, Time.DeltaTime * 10f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        group.Rotation = turned;
        yield return new WaitForSeconds(FireDelay);
        cannonParticleSystem?.Play();
        shotCannonSFX?.Play();
        yield return new WaitForSeconds(AfterShot);
        elapsed = 0;
        while (elapsed < ReturnSeconds)
        {
            group.Rotation = MathUtil.Slerp(group.Rotation, start, Time.DeltaTime * 4f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        group.Rotation = start;
        isShooting = false;
    }
}
