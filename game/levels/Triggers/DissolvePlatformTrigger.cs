using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// A platform that fades away under any character: over <see cref="time"/> seconds it turns see-through, then
/// lets everyone through for a second and comes back; touching it while it fades changes nothing.
/// </summary>
[LevelKind]
public sealed class DissolvePlatformTrigger : Component, ITriggerListener
{
    /// <summary>Seconds the platform stays away once faded.</summary>
    public const float GoneSeconds = 1f;

    /// <summary>The platform's mesh.</summary>
    public PrimitiveRenderer? meshRenderer;

    /// <summary>The platform's solid collider.</summary>
    public Collider? collider;

    /// <summary>The fade is running or the platform is away.</summary>
    public bool isDissolving;

    /// <summary>Seconds of the fade.</summary>
    public float time = 1.5f;

    private Routine? running;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (isDissolving || TriggerLookup.Parent(other) is null)
            return;
        isDissolving = true;
        running = StartRoutine(Dissolve());
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        StopRoutine(running);
        running = null;
        if (collider is not null)
            collider.Enabled = true;
        SetAlpha(1);
        isDissolving = false;
    }

    private IEnumerator Dissolve()
    {
        float elapsed = 0;
        while (elapsed < time)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
            SetAlpha(1 - Math.Clamp(elapsed / time, 0f, 1f));
        }
        if (collider is not null)
            collider.Enabled = false;
        yield return new WaitForSeconds(GoneSeconds);
        if (collider is not null)
            collider.Enabled = true;
        SetAlpha(1);
        isDissolving = false;
        running = null;
    }

    private void SetAlpha(float alpha)
    {
        if (meshRenderer is not null)
            meshRenderer.Color = meshRenderer.Color.WithAlpha(alpha);
    }
}
