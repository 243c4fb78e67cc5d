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

    // Where the platform is in its cycle; the end-of-frame pass moves it on (no routine, so a touch allocates
    // nothing). Fading counts the frame's time from the frame of the touch on, as a routine resumed at the end of
    // each frame would.
    private enum Phase : byte { Idle, Fading, Gone }

    private Phase phase;
    private float elapsed;
    private double backAt;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (isDissolving || TriggerLookup.Parent(other) is null)
            return;
        isDissolving = true;
        phase = Phase.Fading;
        elapsed = 0;
    }

    /// <inheritdoc />
    protected override void OnEndOfFrame()
    {
        switch (phase)
        {
            case Phase.Fading:
                elapsed += Time.DeltaTime;
                SetAlpha(1 - Math.Clamp(elapsed / time, 0f, 1f));
                if (elapsed < time)
                    return;
                if (collider is not null)
                    collider.Enabled = false;
                phase = Phase.Gone;
                backAt = Time.Time + GoneSeconds;
                return;
            case Phase.Gone:
                // A tick's tolerance: the sum and the clock's time may differ in the last bit.
                if (Time.Time + 1e-7 < backAt)
                    return;
                if (collider is not null)
                    collider.Enabled = true;
                SetAlpha(1);
                isDissolving = false;
                phase = Phase.Idle;
                return;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        phase = Phase.Idle;
        if (collider is not null)
            collider.Enabled = true;
        SetAlpha(1);
        isDissolving = false;
    }

    private void SetAlpha(float alpha)
    {
        if (meshRenderer is not null)
            meshRenderer.Color = meshRenderer.Color.WithAlpha(alpha);
    }
}
