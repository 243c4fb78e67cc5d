using System.Collections;
using Scalo.Engine;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Nudges a layout after its content appeared: two frames after start or enable, switches a component off for two frames. Main thread.</summary>
public sealed class ContentFix : Component
{
    /// <summary>The component nudged.</summary>
    public Component? Behaviour;

    /// <inheritdoc />
    protected override void Start() => StartRoutine(Nudge());

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Time.FrameCount > 0)
            StartRoutine(Nudge());
    }

    private IEnumerator Nudge()
    {
        yield return null;
        yield return null;
        if (Behaviour is null || Behaviour.IsDestroyed)
            yield break;
        Behaviour.Enabled = false;
        yield return null;
        yield return null;
        if (!Behaviour.IsDestroyed)
            Behaviour.Enabled = true;
    }
}
