using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Makes one animator show what another plays: every frame each layer's state and time and weight, and every
/// parameter, are copied over; the copy is driven only by this (its own speed is 0).
/// </summary>
[LevelKind]
public sealed class AnimatorSynchronizer : Component
{
    /// <summary>The animator copied from and the one copied to.</summary>
    public Animator? sourceAnimator, targetAnimator;

    /// <inheritdoc />
    protected override void Update()
    {
        if (sourceAnimator is not { } s || targetAnimator is not { } t)
            return;
        for (int layer = 0; layer < s.LayerCount; layer++)
        {
            var info = s.GetCurrentAnimatorStateInfo(layer);
            if (info.FullPath is { Length: > 0 } state)
                t.Play(state, layer, info.NormalizedTime);
            if (layer < t.LayerCount)
                t.SetLayerWeight(layer, s.GetLayerWeight(layer));
        }
        for (int i = 0; i < s.ParameterCount; i++)
        {
            var p = s.GetParameter(i);
            switch (p.Type)
            {
                case AnimatorParameterType.Float: t.SetFloat(p.Name, s.GetFloat(p.Name)); break;
                case AnimatorParameterType.Int: t.SetInteger(p.Name, s.GetInteger(p.Name)); break;
                case AnimatorParameterType.Bool: t.SetBool(p.Name, s.GetBool(p.Name)); break;
                case AnimatorParameterType.Trigger: if (s.GetBool(p.Name)) t.SetTrigger(p.Name); break;
            }
        }
        t.Speed = 0;
    }
}
