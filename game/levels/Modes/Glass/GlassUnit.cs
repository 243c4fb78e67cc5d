using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// One panel of the bridge. Real and fake panels are made from one template, so no client can tell them apart:
/// only the server's copy knows <see cref="IsFake"/>. When a character steps into the panel's trigger volume on the
/// server and the panel is fake, it breaks: <see cref="isBreaked"/> travels to every copy, which hides the glass (its
/// solid collider with it) and plays the break sequence, so the player falls.
/// </summary>
public sealed class GlassUnit : NetworkBehaviour, ITriggerListener
{
    /// <summary>The break sequence, or null.</summary>
    public FeedbackPlayer? breakGlassAnimation;

    /// <summary>The shards flying off, or null.</summary>
    public ParticleSystem? shards;

    /// <summary>The glass itself (solid collider and renderer), hidden when broken.</summary>
    public GameObject? glass;

    /// <summary>The panel's place in its spawner's list: left panels even, right panels odd.</summary>
    public int index;

    /// <summary>The spawner that built it (server).</summary>
    public GlassSpawner? glassSpawner;

    /// <summary>Whether the panel is broken.</summary>
    public readonly SyncVar<bool> isBreaked;

    /// <summary>Declares the synchronized state.</summary>
    public GlassUnit() => isBreaked = Sync(false, OnBreakedSynced, name: nameof(isBreaked));

    /// <summary>Whether the panel gives way (kept on the server, never sent).</summary>
    public bool IsFake { get; internal set; }

    /// <summary>Gives the panel its place and spawner.</summary>
    public void Initialize(int glassIndex, GlassSpawner spawner)
    {
        index = glassIndex;
        glassSpawner = spawner;
    }

    /// <summary>Breaks the panel (server), unless it is broken already.</summary>
    public void BreakGlass()
    {
        if (isBreaked.Value || !ServerOnly(nameof(BreakGlass)))
            return;
        isBreaked.Value = true;
        if (IsServerOnly)
            DestroyGlassAnimation();
    }

    /// <summary>Hides the glass and plays the break sequence at the panel.</summary>
    public void DestroyGlassAnimation()
    {
        glass?.SetActive(false);
        breakGlassAnimation?.Play();
        shards?.Play();
    }

    /// <inheritdoc />
    public override void OnStartClient()
    {
        if (isBreaked.Value)
            glass?.SetActive(false);
    }

    private void OnBreakedSynced(bool old, bool value)
    {
        if (value)
            DestroyGlassAnimation();
    }

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (IsFake && IsServer && !isBreaked.Value && ModePlayers.Find(other) is not null)
            BreakGlass();
    }
}
