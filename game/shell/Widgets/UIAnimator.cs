using Scalo.Engine;
using Scalo.Engine.Animation;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Puts a view's animator in its first pose at once, before the first frame draws. Main thread.</summary>
public sealed class UIAnimator : Component
{
    /// <summary>The animator.</summary>
    public Animator? m_Animator;

    /// <inheritdoc />
    protected override void Awake() => m_Animator?.Advance(0f);
}
