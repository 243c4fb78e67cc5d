using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// The speed boost: the run speed times <see cref="m_Speed"/>, after a start animation that holds the player still
/// for 2 s; a burst when it ends.
/// </summary>
public class SpeedAbillity : AbilityBase
{
    /// <summary>The factor of the run speed.</summary>
    public float m_Speed = AbilityTuning.SpeedBoost;

    /// <summary>The burst on ending, the trail while running (optional) and the start effect (optional).</summary>
    public ParticleSystem? burpParticle, speedParticle, startParticle;

    /// <summary>The burst's and the start's sounds.</summary>
    public AudioSource? burpSound, startSound;

    /// <summary>Play the burst when the ability ends.</summary>
    public bool burp = true;

    /// <summary>Play the start animation when it begins.</summary>
    public bool startAnimation = true;

    /// <summary>The start animation runs (the player stands still).</summary>
    public bool isStarting;

    /// <inheritdoc />
    public override Vector3 OnControllerGravity(Controller controller) => Vector3.One;

    /// <inheritdoc />
    public override float SpeedMultiplier() => isStarting ? 0f : m_Speed;

    /// <inheritdoc />
    public override void OnActivated()
    {
        if (!isStarting && startAnimation)
            StartRoutine(StartAnimation());
        speedParticle?.Play();
    }

    /// <inheritdoc />
    public override void OnDeactivated()
    {
        if (burp)
        {
            burpParticle?.Play();
            burpSound?.Play();
        }
        speedParticle?.Stop();
    }

    private IEnumerator StartAnimation()
    {
        isStarting = true;
        startParticle?.Play();
        startSound?.Play();
        Owner?.TriggerAnimation(AnimationTrigger.ulta);
        yield return new WaitForSeconds(AbilityTuning.StartAnimationSeconds);
        startParticle?.Stop();
        isStarting = false;
    }
}
